using System.Collections;
using System.Globalization;
using System.Numerics;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Persistence;
using Velkit.Gameplay;

namespace Colorlace.Economy;

public enum DailyBonusRewardType { Hints = 0, Skin = 1 }

/// <summary>One reward of the daily bonus; <see cref="day"/> and <see cref="rewardIndex"/> are filled when it is offered.</summary>
public sealed class DailyBonusRewardData
{
    public DailyBonusRewardType type;
    public string skinID = "";
    public int hintsAmount;
    public int day;
    public int rewardIndex;
}

/// <summary>The daily bonus's rewards in offer order and the most claims ever granted (asset "DailyBonusConfig.json").</summary>
public sealed class DailyBonusConfig : AbstractConfig
{
    public int totalDays;
    public List<DailyBonusRewardData> rewards = [];

    public int NumRewards => rewards.Count;
    public int TotalDays => totalDays;

    public DailyBonusRewardData? GetReward(int index) => index >= 0 && index < rewards.Count ? rewards[index] : null;

    /// <summary>Claims are counted in days of one year at most; a reward grants a count of hints the balance can hold.</summary>
    public const int MAX_DAYS = 366;

    public override void Validate(List<string> problems)
    {
        base.Validate(problems);
        CheckCount(totalDays, MAX_DAYS, nameof(totalDays), problems);
        for (var i = 0; i < rewards.Count; i++)
        {
            CheckCount(rewards[i].hintsAmount, EconomySave.MAX_HINTS, $"{nameof(rewards)}[{i}].hintsAmount", problems);
            if (!Enum.IsDefined(rewards[i].type)) problems.Add($"{nameof(rewards)}[{i}].type: {(int)rewards[i].type} is not a reward type");
        }
    }
}

/// <summary>The device's local date, as the daily bonus reads it; tests turn their own calendar.</summary>
public interface ILocalCalendar
{
    DateTime Today { get; }
}

public sealed class DeviceCalendar : ILocalCalendar
{
    /// <summary>Days added to the device's date (the --daily-bonus look at tomorrow's bonus).</summary>
    public int daysAhead;

    public DateTime Today => DateTime.Now.AddDays(daysAhead);
}

/// <summary>
/// One reward per calendar day on which the player claims it: the next entry of the list (skins the player
/// owns already are passed over), until the configured number of claims is reached. A fresh install offers
/// nothing on its first day. Days compare by the local day of the year, so a claim made exactly one year
/// later on the same day of the year waits for the next day.
/// </summary>
public class DailyBonusModel
{
    [Inject] public DailyBonusConfig config = null!;
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public ILocalCalendar calendar = null!;

    public readonly IntPP claimedRewardIndex = new(StoredKeys.DailyBonus.CLAIMED_REWARD_INDEX, -1);
    public readonly IntPP claimedDay = new(StoredKeys.DailyBonus.CLAIMED_DAY, 0);
    public readonly IntPP dayOfYear = new(StoredKeys.DailyBonus.DAY_OF_YEAR, 0);

    DailyBonusRewardData? currentReward;

    [PostConstruct]
    public void Init()
    {
        if (dayOfYear.Value == 0) dayOfYear.Value = CurrentDayOfYearOf(calendar);
    }

    public static int CurrentDayOfYear => DateTime.Now.DayOfYear;

    static int CurrentDayOfYearOf(ILocalCalendar calendar) => calendar.Today.DayOfYear;

    public bool IsAvailable
    {
        get
        {
            if (CurrentDayOfYearOf(calendar) == dayOfYear.Value) return false;
            if (claimedDay.Value >= config.TotalDays) return false;
            return claimedRewardIndex.Value + 1 < config.NumRewards;
        }
    }

    public int Day => IsAvailable ? claimedDay.Value + 1 : -1;

    public int TotalDays => config.TotalDays;

    public DailyBonusRewardData? GetReward()
    {
        if (!IsAvailable) return null;
        if (currentReward != null) return currentReward;
        for (var i = Math.Max(0, claimedRewardIndex.Value + 1); i < config.NumRewards; i++)
        {
            var entry = config.rewards[i];
            if (entry.type == DailyBonusRewardType.Skin && economyModel.IsSkinUnlocked(entry.skinID)) continue;
            entry.day = claimedDay.Value + 1;
            entry.rewardIndex = i;
            currentReward = entry;
            break;
        }
        return currentReward;
    }

    /// <summary>Claims the reward offered by <see cref="GetReward"/>; false when none was looked up.</summary>
    public bool ClaimReward()
    {
        if (currentReward == null) return false;
        var reward = currentReward;
        currentReward = null;
        ClaimReward(reward);
        return true;
    }

    public void ClaimReward(DailyBonusRewardData data)
    {
        switch (data.type)
        {
            case DailyBonusRewardType.Skin:
                if (economyModel.TryUnlockSkin(data.skinID)) economyModel.SetActiveSkin(data.skinID);
                break;
            case DailyBonusRewardType.Hints:
                economyModel.AddHints(data.hintsAmount);
                break;
        }
        dayOfYear.Value = CurrentDayOfYearOf(calendar);
        claimedDay.Value = data.day;
        claimedRewardIndex.Value = data.rewardIndex;
    }
}

/// <summary>The row of day bullets over a progress line; the next day lights up when the window opens.</summary>
public sealed class DailyBonusTimeline : Component
{
    public const float STEP = 0.2f, DELAY = 0.1f, BULLET_SCALE = 1.7f;

    public RectTransform bulletTemplate = null!;
    public RectTransform bulletContainer = null!;
    public Image progressImage = null!;
    public readonly List<Image> bullets = [];
    public int day;
    public int totalDays;
    public Color activeColor = Color.White;

    public static float GetFillAmount(int day, int totalDays) =>
        totalDays <= 1 ? (day > 0 ? 1f : 0f) : Math.Clamp((day - 1) / (float)(totalDays - 1), 0f, 1f);

    public void SetData(int claimed, int total, Color color)
    {
        day = claimed;
        totalDays = total;
        activeColor = color;
        progressImage.FillAmount = GetFillAmount(claimed, total);
        foreach (var bullet in bullets) bullet.Node.Destroy();
        bullets.Clear();
        var width = bulletContainer.SizeDelta.X;
        for (var i = 0; i < total; i++)
        {
            var copy = bulletTemplate.Node.Clone(bulletContainer.Node);
            copy.SetActive(true);
            copy.LocalScale = Vector2.One;
            var rect = copy.Get<RectTransform>()!;
            rect.AnchoredPosition = new Vector2(total <= 1 ? 0f : -width * 0.5f + width * i / (total - 1), 0f);
            var image = copy.Get<Image>()!;
            image.Color = i < claimed ? color : Color.White;
            bullets.Add(image);
        }
    }

    public void AnimateNextDay()
    {
        var fill = totalDays <= 1 ? 1f : Math.Clamp(day / (float)(totalDays - 1), 0f, 1f);
        progressImage.FillTo(fill, STEP);
        if (day >= 0 && day < bullets.Count)
        {
            var bullet = bullets[day];
            bullet.Node.ScaleTo(BULLET_SCALE, STEP).SetEase(Ease.OutBack).SetDelay(DELAY);
            bullet.ColorTo(activeColor, STEP).SetDelay(DELAY);
        }
        day++;
    }
}

/// <summary>The daily-bonus window: the days so far, the day number and the reward, revealed in a short animation.</summary>
public sealed class DailyBonusWindow : Window
{
    public DailyBonusTimeline timeline = null!;
    public Text dayText = null!;
    public RectTransform rewardContainer = null!;
    public Image animationCircle = null!;
    public Node? rewardVisual;
    int day;

    public DailyBonusWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
        hideOnFadeClick = false;
    }

    public int Day => day;

    public void SetData(int day, int totalDays, Node? visual, Color activeColor)
    {
        this.day = day;
        timeline.SetData(day - 1, totalDays, activeColor);
        SetDayText(day - 1);
        rewardVisual = visual;
        if (visual == null) return;
        visual.SetParent(rewardContainer.Node);
        visual.LocalPosition = Vector2.Zero;
        visual.LocalScale = Vector2.Zero;
    }

    public void SetDayText(int shown) => dayText.Value = shown.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        base.Start();
        StartRoutine(Opening());
    }

    IEnumerator Opening()
    {
        yield return Wait.Seconds(0.5f);
        timeline.AnimateNextDay();
        SetDayText(day);
        yield return Wait.Seconds(0.3f);
        rewardVisual?.ScaleTo(1f, 0.2f).SetEase(Ease.OutBack);
        animationCircle.Node.ScaleTo(5f, 0.5f);
        animationCircle.FadeTo(0f, 0.5f).SetEase(Ease.InQuad);
    }
}

/// <summary>Makes the picture of a reward: a hint count ("x3") or a skin's preview.</summary>
public sealed class DailyBonusRewardFactory : Component
{
    public Func<int, Node> hintsRewardTemplate = null!;
    public Func<string, Node> skinRewardTemplate = null!;
    public EconomyConfig? economyConfig;

    public Node? CreateReward(DailyBonusRewardData? data) => data?.type switch
    {
        DailyBonusRewardType.Hints => CreateHintsReward(data.hintsAmount),
        DailyBonusRewardType.Skin => CreateSkinReward(data.skinID),
        _ => null,
    };

    public Node CreateHintsReward(int amount) => hintsRewardTemplate(amount);

    public Node CreateSkinReward(string skinID) => skinRewardTemplate(skinID);

    public static string HintsText(int amount) => "x" + amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Fills the daily-bonus window with the reward offered today.</summary>
public sealed class DailyBonusWindowConstructor(DailyBonusModel model, DailyBonusRewardFactory factory, Color activeColor)
    : IWindowConstructor<DailyBonusWindow>
{
    public void Construct(DailyBonusWindow window)
    {
        var reward = model.GetReward();
        window.SetData(reward?.day ?? model.claimedDay.Value + 1, model.TotalDays, factory.CreateReward(reward), activeColor);
    }
}

/// <summary>Claims the day's reward and closes the window.</summary>
public sealed class ClaimDailyBonusButton : CloseWindowButton
{
    public ClaimDailyBonusButton()
    {
        animationStrength = 0.2f;
        cta = true;
    }
}

public sealed class ClaimDailyBonusButtonMediator : TapButtonMediator<ClaimDailyBonusButton>
{
    [Inject] public DailyBonusModel model = null!;
    [Inject] public WindowModel windowModel = null!;
    [Inject] public Colorlace.Analytics.IAnalyticsService analyticsService = null!;

    public override void OnClick()
    {
        analyticsService.LogEvent(Colorlace.Analytics.AnalyticsDataHelper.Event("DailyBonusClaim").Parameter("day", model.Day));
        model.ClaimReward();
        windowModel.Hide(view.parentWindow);
    }
}

/// <summary>Opens the daily-bonus window when a reward is offered today; true when it opened.</summary>
public sealed class ShowDailyBonusCommand : TapCommand
{
    [Inject] public DailyBonusModel model = null!;
    [Inject] public WindowFactory windowFactory = null!;
    [Inject] public WindowModel windowModel = null!;

    public static bool Show(DailyBonusModel model, WindowFactory factory, WindowModel windows)
    {
        if (model.GetReward() == null || windows.Find<DailyBonusWindow>() != null) return false;
        var rewards = Runtime.Current?.Scenes.FindObjectOfType<DailyBonusRewardFactory>(includeInactive: true);
        if (rewards == null)
        {
            Log.Error("[DailyBonus] No reward factory: the window cannot show its reward.");
            return false;
        }
        // the highlight accent: the palette's first accent is white, which the bullets already are before they light
        factory.CreateWindow(new DailyBonusWindowConstructor(model, rewards, UIColorConfig.Current.Get(ColorType.Accent3))).Show();
        return true;
    }

    public override void Execute() => Show(model, windowFactory, windowModel);
}

/// <summary>Request: show the daily bonus (no flow of the game sends it; tools and tests do).</summary>
public sealed class ShowDailyBonusSignal : TapSignal;
