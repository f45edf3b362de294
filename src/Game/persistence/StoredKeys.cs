namespace Colorlace.Persistence;

/// <summary>
/// Every preference key the game stores, by the feature that owns it. Features name their keys through
/// these constants, so two wrappers of one key can never drift apart.
/// </summary>
public static class StoredKeys
{
    public static class LevelPacks { public const string SAVE = "LevelPacks.Save"; }
    public static class StarPack { public const string SAVE = "StarPack.Save"; }
    /// <summary>The daily puzzles solved and the latest date seen.</summary>
    public static class DailyPuzzle
    {
        public const string SAVE = "DailyPuzzle.Save";
        /// <summary>Today's puzzle as this build found it, so the next starts of the day need not search again.</summary>
        public const string FOUND = "DailyPuzzle.Found";
    }
    /// <summary>The player's record: moves and marks per level, time played, hints used, wins per day.</summary>
    public static class PlayRecord { public const string SAVE = "PlayRecord.Save"; }

    public static class Economy
    {
        public const string SAVE = "Economy.Save";
        public const string IS_NEW = "Economy.IsNew";
    }

    public static class DailyBonus
    {
        public const string CLAIMED_REWARD_INDEX = "DailyBonus.ClaimedRewardIndex";
        public const string CLAIMED_DAY = "DailyBonus.ClaimedDay";
        public const string DAY_OF_YEAR = "DailyBonus.DayOfYear";
    }

    public static class Ads { public const string IS_NEW = "Ads.IsNew"; }

    public static class NoAds
    {
        public const string NO_ADS = "NoAds.NoAds";
        public const string TRY_COUNT = "NoAds.TryCount";
        public const string SHOW_DAY = "NoAds.ShowDay";
    }

    public static class OrbisAnalytics { public const string SAVE = "OrbisAnalytics.Save"; }

    /// <summary>The collection switches that consent turns on, kept as the platform services keep theirs.</summary>
    public static class DataCollection
    {
        public const string ANALYTICS_ENABLED = "FirebaseAnalytics.CollectionEnabled";
        public const string CRASH_REPORTS_ENABLED = "Crashlytics.CollectionEnabled";
    }
    public static class Localization { public const string CURRENT_LANGUAGE = "LocalizationModel.CurrentLanguage"; }

    public static class Audio
    {
        public const string MUSIC_ENABLED = "Velkit.Audio.MusicEnabled";
        public const string SFX_ENABLED = "Velkit.Audio.SfxEnabled";
    }

    /// <summary>Settings of this edition beyond sound and vibration.</summary>
    public static class Settings { public const string COLOUR_SYMBOLS = "Settings.ColourSymbols"; }

    public static class Vibration
    {
        public const string VIBRATION_ENABLED = "Velkit.Vibration.VibrationEnabled";
        public const string FTUE_VIBRATION = "Velkit.Vibration.FTUEVibration";
    }

    public static class CrossPromo { public const string SAVE = "CrossPromo.Save"; }

    public static class Rater
    {
        public const string RATE_CLICKED = "Rater.RateClicked";
        public const string TRY_COUNT = "Rater.TryCount";
        public const string SHOW_DAY = "Rater.ShowDay";
    }

    public static class DeepLinks { public const string INSTALL_ORIGIN = "DeepLinks.InstallOrigin"; }
    public static class BackToGame { public const string VIEW_COUNTER = "BackToGame.ViewCounter"; }

    public static class Consent
    {
        public const string GDPR_ACCEPTED = "GDPR.isAccepted";
        public const string ADS_CONSENT = "ads-consent";
        public const string LANGUAGE = "Language";
    }

    /// <summary>0 on a fresh installation, 1 once the consent screen has been answered.</summary>
    public const string FIRST_BOOT = "first_boot";
}
