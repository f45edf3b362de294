using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>
/// Says that progress from the cloud moved the player on, and offers to go to where it stands now; closing
/// it keeps the level being played.
/// </summary>
public sealed class CloudSaveLoadedWindow : Window
{
    public static CloudSaveLoadedWindow Build(Node parent)
    {
        var panel = Ui.At("CloudSaveLoadedWindow", Vector2.Zero, new Vector2(860, 700)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>()
            .Children(
                Ui.At("Badge", new Vector2(0, 360), new Vector2(150, 150)).Fill(ColorType.Primary, SpriteShape.Circle).Children(
                    Ui.At("Cloud", new Vector2(0, -6), new Vector2(96, 50)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(25)),
                    Ui.At("Puff", new Vector2(-8, 16), new Vector2(56, 56)).Fill(ColorType.Cover, SpriteShape.Circle)),
                Ui.At("Title", new Vector2(0, 200), new Vector2(780, 90)).Label("IDS_CLOUD_SAVE", 60, ColorType.Ink, configure: ShrinkToFit(34, 60)),
                Ui.At("Body", new Vector2(0, 50), new Vector2(740, 170)).Label("IDS_CLOUD_SAVE_TEXT", 40, ColorType.Ink, FontWeights.SemiBold),
                Button<LoadCloudLevelButton>("LoadButton", Middle, new Vector2(0, -160), new Vector2(480, 112), ColorType.Primary, "IDS_LOAD", ColorType.Cover, 50),
                Button<CloseWindowButton>("CloseButton", Middle, new Vector2(0, -285), new Vector2(420, 100), ColorType.Secondary, "IDS_CLOSE", ColorType.Ink, 42)
                    .With<BackHandler>())
            .With<CloudSaveLoadedWindow>(w => w.hideOnFadeClick = true)
            .Build(parent);
        return panel.Get<CloudSaveLoadedWindow>()!;
    }
}

/// <summary>Loads the level the cloud progress stands at.</summary>
public sealed class LoadCloudLevelButton : TapButton;

public sealed class LoadCloudLevelButtonMediator : TapButtonMediator<LoadCloudLevelButton>
{
    [Inject] public LevelPacksModel? levelPacksModel;
    [Inject] public WindowModel windowModel = null!;

    public override void OnClick()
    {
        if (levelPacksModel == null) Log.Error("levelPacksModel is null");
        else levelPacksModel.LoadLastSavedLevel();
        windowModel.Hide(view.Node.GetInParent<Window>());
    }
}
