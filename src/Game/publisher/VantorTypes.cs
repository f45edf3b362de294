using System.Globalization;

namespace Colorlace.Publisher;

/// <summary>The points of the game where the publisher's library decides (one byte on the native side).</summary>
public enum CheckpointId : byte
{
    Unknown = 0, GameReady = 1, MainMenu = 2, MapScene = 3, LoginButton = 4, LogoutButton = 5, PaywallButton = 6,
    VTAppButton = 7, SupportButton = 8, PrivacyOptionsButton = 9, StartPurchaseButton = 10, RestorePurchasesButton = 11,
    RewardedAdButton = 12, LevelStart = 13, LevelFinish = 14, ContentFinish = 15, DeleteAccount = 16, ManageAccount = 17,
    ManageMyData = 18,
}

/// <summary>What the library expects to do at a checkpoint.</summary>
public enum ActionType : byte
{
    None = 0, OpenVTApp = 1, ShowWebView = 2, ShowAd = 3, ShowAdPrivacyOptions = 4, OpenURL = 5, ShowAppOverlay = 6,
    RequestReview = 7, StartPurchase = 8, RestorePurchases = 9, Logout = 10,
}

public enum ResultCode : byte
{
    Unknown = 0, Success = 1, NotInitialized = 2, NetworkError = 3, AlreadyDisplayed = 4, PromotionNotAvailable = 5,
    ProductNotAvailable = 6, AdsDisabled = 7, PlacementNotAvailable = 8, CapReached = 9, NotLoadedYet = 10, NoFill = 11,
    ConsentDialogError = 12, LogInDialogError = 13, UserNotLoggedIn = 14, CheckpointNotQueryable = 15, CheckpointNotRunnable = 16,
}

/// <summary>The library's own log levels (not the game's).</summary>
public enum LogLevel : byte { None = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5, All = 6 }

public enum LevelStatus : byte { Unknown = 0, Won = 1, Lost = 2, Skipped = 3 }

public enum IAPEventType : byte
{
    PurchaseStarted = 0, PurchaseSucceeded = 1, PurchaseFailed = 2, ProductRestored = 3, RestoreProcessSucceeded = 4, RestoreProcessFailed = 5,
}

/// <summary>Extra data of a checkpoint: text keys to text values, in the order they were added.</summary>
public sealed class KeyValueMap : Dictionary<string, string>
{
    public KeyValueMap() { }
    public KeyValueMap(KeyValueMap other) : base(other) { }
}

/// <summary>A checkpoint to query or run, with its extra data.</summary>
public sealed class Checkpoint
{
    public const string CHECKPOINT_KEY_LEVEL_NAME = "level_name";
    public const string CHECKPOINT_KEY_LEVEL_STATUS = "level_status";

    public CheckpointId id;
    public KeyValueMap? data;

    public Checkpoint(CheckpointId id, KeyValueMap? data = null)
    {
        this.id = id;
        this.data = data;
    }

    public static Checkpoint gameReady(KeyValueMap? extra = null) => new(CheckpointId.GameReady, extra);
    public static Checkpoint mainMenu(KeyValueMap? extra = null) => new(CheckpointId.MainMenu, extra);
    public static Checkpoint mapScene(KeyValueMap? extra = null) => new(CheckpointId.MapScene, extra);
    public static Checkpoint loginButton(KeyValueMap? extra = null) => new(CheckpointId.LoginButton, extra);
    public static Checkpoint logoutButton(KeyValueMap? extra = null) => new(CheckpointId.LogoutButton, extra);
    public static Checkpoint paywallButton(KeyValueMap? extra = null) => new(CheckpointId.PaywallButton, extra);
    public static Checkpoint vtAppButton(KeyValueMap? extra = null) => new(CheckpointId.VTAppButton, extra);
    public static Checkpoint supportButton(KeyValueMap? extra = null) => new(CheckpointId.SupportButton, extra);
    public static Checkpoint privacyOptionsButton(KeyValueMap? extra = null) => new(CheckpointId.PrivacyOptionsButton, extra);
    public static Checkpoint startPurchaseButton(KeyValueMap? extra = null) => new(CheckpointId.StartPurchaseButton, extra);
    public static Checkpoint restorePurchasesButton(KeyValueMap? extra = null) => new(CheckpointId.RestorePurchasesButton, extra);
    public static Checkpoint rewardedAdButton(KeyValueMap? extra = null) => new(CheckpointId.RewardedAdButton, extra);
    public static Checkpoint contentFinish(KeyValueMap? extra = null) => new(CheckpointId.ContentFinish, extra);
    public static Checkpoint deleteAccount(KeyValueMap? extra = null) => new(CheckpointId.DeleteAccount, extra);
    public static Checkpoint manageAccount(KeyValueMap? extra = null) => new(CheckpointId.ManageAccount, extra);
    public static Checkpoint manageMyData(KeyValueMap? extra = null) => new(CheckpointId.ManageMyData, extra);

    /// <summary>Level start: a copy of the extra data with "level_name".</summary>
    public static Checkpoint levelStart(string levelName, KeyValueMap? extra = null)
    {
        var data = extra == null ? new KeyValueMap() : new KeyValueMap(extra);
        data[CHECKPOINT_KEY_LEVEL_NAME] = levelName;
        return new Checkpoint(CheckpointId.LevelStart, data);
    }

    /// <summary>Level finish: a copy of the extra data with "level_name" and "level_status".</summary>
    public static Checkpoint levelFinish(string levelName, LevelStatus levelStatus, KeyValueMap? extra = null)
    {
        var data = extra == null ? new KeyValueMap() : new KeyValueMap(extra);
        data[CHECKPOINT_KEY_LEVEL_NAME] = levelName;
        data[CHECKPOINT_KEY_LEVEL_STATUS] = StatusText(levelStatus);
        return new Checkpoint(CheckpointId.LevelFinish, data);
    }

    /// <summary>"won", "lost" or "skipped"; "unknown" for anything else.</summary>
    public static string StatusText(LevelStatus status) => (byte)status switch
    {
        1 => "won",
        2 => "lost",
        3 => "skipped",
        _ => "unknown",
    };

    /// <summary>
    /// The extra data of a level checkpoint: "pack" and "level" as 1-based numbers, and the level's name
    /// made of the two ("2-15"); the address counts both from 0. A daily puzzle's checkpoints carry its date instead.
    /// </summary>
    public static (string Name, KeyValueMap Data) LevelData(int packID, int levelID)
    {
        // a daily puzzle is named by its date, not by a pack
        if (packID == Progression.DailyPuzzle.PACK_ID)
        {
            var date = Progression.DailyPuzzle.Name(levelID);
            return (date, new KeyValueMap { ["daily"] = date });
        }
        var pack = (packID + 1).ToString(CultureInfo.InvariantCulture);
        var level = (levelID + 1).ToString(CultureInfo.InvariantCulture);
        return (pack + "-" + level, new KeyValueMap { ["pack"] = pack, ["level"] = level });
    }

    public override string ToString() => data is { Count: > 0 } ? $"{id} ({string.Join(", ", data.Select(p => p.Key + "=" + p.Value))})" : id.ToString();
}

/// <summary>What the library would do at a checkpoint.</summary>
public sealed record QueryResult(ActionType expectedAction, ResultCode resultCode, string extraPayload)
{
    /// <summary>The answer of a library that expects nothing anywhere.</summary>
    public static QueryResult Nothing => new(ActionType.None, ResultCode.Success, "");
}

/// <summary>The library's answer to a run.</summary>
public sealed record CheckpointResult(
    CheckpointId checkpointId,
    bool canProceed,
    bool shouldNotifyUser,
    string notificationTitle,
    string notificationDescription,
    ResultCode resultCode,
    string extraPayload)
{
    /// <summary>The answer of a library that allows everything.</summary>
    public static CheckpointResult Proceed(CheckpointId id) => new(id, true, false, "", "", ResultCode.Success, "");
}

public sealed record AccountInfo(string id, string accessToken, string refreshToken, string email, bool emailValidated, string name);

public sealed record InAppPurchaseEvent(IAPEventType type, string productId, double price, string currency, int errorCode, string data);

/// <summary>A product as the library describes it.</summary>
public sealed record InAppPurchaseProduct(
    string id, string title, string description, double price, string localizedPrice, string currencySymbol,
    string currencyCode, bool isPurchased, bool isSubscription);

/// <summary>Options of the iOS build; none on this platform.</summary>
public sealed class iOSConfig;

/// <summary>The options <see cref="VantorSDK.initialize"/> starts the library with.</summary>
public sealed class Config
{
    /// <summary>The app configuration (JSON), handed to the library verbatim.</summary>
    public string defaultAppConfig = "";
    public iOSConfig ios = new();
    public string languageCode = "";
    public bool gdprFlowEnabled = true;
    public bool consentFlowEnabled = true;
    public bool debugMode;
    public LogLevel logLevel = LogLevel.Fatal;
    public LogLevel crashlyticsLogLevel = LogLevel.Warn;
    public Action<LogLevel, string, string>? onMessageLogged;
    public Action? onInitialized;
    public Action<string>? onGlobalIdUpdated;
    public Action<InAppPurchaseEvent>? onIAPEventTriggered;
    public Action<bool>? onAudioChangeRequested;
}

/// <summary>Readable texts of the library's result codes.</summary>
public static class Types
{
    public static string toHumanReadable(ResultCode resultCode) => VantorSDK.HumanReadable(resultCode);
}
