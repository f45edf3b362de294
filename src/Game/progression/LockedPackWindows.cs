using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>Tells the player how many stars the next star level still needs.</summary>
public sealed class StarPackLockedWindow : Window
{
    public Text counter = null!;

    /// <summary>The counter as a line of text, "(★ 5/20)".</summary>
    public string CounterText { get; private set; } = "";

    public StarPackLockedWindow() => hideOnFadeClick = true;

    /// <summary>The message with a large star above it and the stars still needed, a star icon before the numbers.</summary>
    public static StarPackLockedWindow Build(Node parent)
    {
        var counter = new Ref<Text>();
        return MessageWindow("StarPackLockedWindow", "IDS_STAR_PACK_LOCKED", "IDS_STAR_PACK_LOCKED_TEXT",
                Star("Star", new Vector2(0, 330), 150, ColorType.Gold),
                // the shipped faces have no star sign: the counter's star is an icon before the numbers
                Star("CounterStar", new Vector2(-70, -70), 56, ColorType.Gold),
                Ui.Rect("Counter", Middle, new Vector2(-30, -70), new Vector2(400, 70), new Vector2(0f, 0.5f))
                    .Value("", 54, ColorType.Gold, alignment: Alignment.Left, into: counter))
            .With<StarPackLockedWindow>(w => w.counter = counter)
            .Build(parent).Get<StarPackLockedWindow>()!;
    }

    public void SetData(int stars, int totalStars)
    {
        var progress = stars.ToString(CultureInfo.InvariantCulture) + "/" + totalStars.ToString(CultureInfo.InvariantCulture);
        CounterText = "(★ " + progress + ")";
        // the star is drawn as an icon beside the numbers: the game's faces have no star sign
        counter.Value = progress;
    }
}

public sealed class StarPackLockedWindowConstructor(int stars, int totalStars) : IWindowConstructor<StarPackLockedWindow>
{
    public void Construct(StarPackLockedWindow window) => window.SetData(stars, totalStars);
}

/// <summary>Tells the player that a pack opens once the packs before it are finished; its badge wears the pack's colour.</summary>
public sealed class LevelPackLockedWindow : Window
{
    public Image accent = null!;

    public LevelPackLockedWindow() => hideOnFadeClick = true;

    /// <summary>The look of every window; the pack's colour is on the badge with the lock above it.</summary>
    public static LevelPackLockedWindow Build(Node parent)
    {
        var accent = new Ref<Image>();
        return MessageWindow("LevelPackLockedWindow", "IDS_LEVEL_PACK_LOCKED", "IDS_LEVEL_PACK_LOCKED_TEXT",
                Ui.At("Badge", new Vector2(0, 330), new Vector2(150, 150)).Fill(Color.White, SpriteShape.Circle, into: accent)
                    .Children(Lock(80, C(ColorType.Cover))))
            .With<LevelPackLockedWindow>(w => w.accent = accent)
            .Build(parent).Get<LevelPackLockedWindow>()!;
    }
}

public sealed class LevelPackLockedWindowConstructor(int packID) : IWindowConstructor<LevelPackLockedWindow>
{
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public void Construct(LevelPackLockedWindow window)
    {
        if (levelPacksConfig.GetPack(packID) is { } pack) window.accent.Color = pack.color;
    }
}

/// <summary>Shows the window that fits the locked pack the player tapped.</summary>
public sealed class ShowLevelPackLockedCommand : TapCommand
{
    [Inject] public int packID;
    [Inject] public StarPackModel starPackModel = null!;
    [Inject] public WindowFactory windowFactory = null!;

    public override void Execute()
    {
        if (packID == StarPack.ID)
            windowFactory.CreateWindow(new StarPackLockedWindowConstructor(starPackModel.CurrentStarsToNextLevel, starPackModel.TotalStarsToNextLevel)).Show();
        else windowFactory.CreateWindow(new LevelPackLockedWindowConstructor(packID)).Show();
    }
}

/// <summary>The "OK" of a small window: closes the window it sits in.</summary>
public sealed class WindowCloseButton : TapButton;

public sealed class WindowCloseButtonMediator : TapButtonMediator<WindowCloseButton>
{
    [Inject] public WindowModel windowModel = null!;

    public override void OnClick() => windowModel.Hide(view.Node.GetInParent<Window>());
}
