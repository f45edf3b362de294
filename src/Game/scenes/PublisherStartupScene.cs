using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Publisher;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Scenes;

/// <summary>
/// The publisher's start-up screen. Until its logos and game-ready loop are built, this stand-in shows the
/// studio's mark, starts the publisher library (every checkpoint of the game goes through it) and steps on
/// to the next scene of the build order after the scene loader's wait, once the library reported itself ready.
/// </summary>
public sealed class PublisherStartupScene : Scene
{
    public const string NAME = "PublisherStartup";

    public override string Name => NAME;

    protected override void Build()
    {
        StartupScreens.Screen("PublisherCanvas",
            Ui.At("StudioMark", new Vector2(0, 60), new Vector2(420, 420)).Children(
                Ui.Stretch("Disc").Fill(ColorType.Panel, SpriteShape.Circle),
                Ui.At("Ring", Vector2.Zero, new Vector2(300, 300)).Fill(ColorType.Gold, SpriteShape.Ring(26)),
                PlayTriangle(150, C(ColorType.Ink))).With<ShowOnEnable>(s => s.duration = 0.6f)).Build();
        Create("PublisherStartup").Add<PublisherStartupPlaceholder>();
    }
}

/// <summary>Starts the publisher library, then loads the next scene after the scene loader's wait.</summary>
public sealed class PublisherStartupPlaceholder : Component
{
    /// <summary>How long the screen waits at most for the library to report itself ready.</summary>
    public const float INIT_LIMIT = 10f;

    bool initialized;

    protected override void Start()
    {
        InitializePublisher(() => initialized = true);
        StartRoutine(LoadNext());
    }

    IEnumerator LoadNext()
    {
        yield return Wait.Seconds(IntroSettings.Delay(Runtime, SceneLoader.DELAY));
        var waited = 0f;
        while (!initialized && waited < INIT_LIMIT)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        if (!initialized) Log.Warning("[VTSDK] The publisher library did not report itself initialized; going on.");
        Runtime.Scenes.Load(Runtime.Scenes.ActiveScene.BuildIndex + 1);
    }

    /// <summary>Starts the publisher library with the default app configuration (everything may proceed).</summary>
    public static void InitializePublisher(Action? initialized = null) =>
        VantorSDK.initialize(new Colorlace.Publisher.Config { onInitialized = initialized ?? (() => { }) });
}
