using Colorlace.Board;
using Colorlace.Game.Tests.Board;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;

namespace Colorlace.Game.Tests.Progression;

/// <summary>
/// What a window would draw while the player does nothing: a static screen draws no frame at all, a level
/// draws only its ambient particles, and at a lower rate once the player has been idle a few seconds.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class IdleDrawingTests
{
    [Fact]
    public void TheLevelPacksTabLeftAloneDrawsNothingUntilThePlayerActs()
    {
        // this player has seen the back-to-game prompt as often as it comes, so nothing slides in on the tab
        var store = new MemoryPreferenceStore();
        store.SetInt(Colorlace.Persistence.StoredKeys.BackToGame.VIEW_COUNTER, Colorlace.Engagement.BackToGameModel.NUM_VIEWS);
        using var game = AppGame.Start(store);
        game.Host.Tap(game.Host.Find<BackButton>().Node);
        game.Host.Advance(1.5f);
        Assert.Equal(TabType.LevelPacks, game.Get<TabModel>().currentTab);

        game.Host.TrackDrawing();
        game.Host.Step(); // the first tracked frame is always drawn
        var drawing = game.Host.Drawing!;
        var before = drawing.FramesDrawn;
        game.Host.Advance(5f);
        Assert.Equal(0, drawing.FramesDrawn - before);

        // the back key slides back to the gameplay tab: frames are drawn again at once
        game.Host.PressKey(Key.Escape);
        game.Host.Advance(0.2f);
        Assert.True(drawing.FramesDrawn - before >= 10, $"{drawing.FramesDrawn - before} frames drawn during the slide");
    }

    [Fact]
    public void ALevelLeftAloneDrawsItsAmbientParticlesAtTheIdleRateAndAtFullRateOnInput()
    {
        // a level past the tutorials: no hint arrow moves on it
        using var game = AppGame.Start(new MemoryPreferenceStore(), new Velkit.Utils.Structures.Tuple<int, int>(2, 4));
        Assert.NotEmpty(game.Host.Find<GameplayBackground>().particleInstances);
        game.Host.TrackDrawing();
        var drawing = game.Host.Drawing!;
        game.Host.Advance(drawing.IdleAfterSeconds + 0.5f);

        var start = drawing.FramesDrawn;
        game.Host.Advance(4f);
        var idleRate = (drawing.FramesDrawn - start) / 4f;
        Assert.InRange(idleRate, drawing.IdleAmbientFrameRate * 0.8f, drawing.IdleAmbientFrameRate * 1.1f);

        // a pointer moving over the board wakes it: every frame is drawn again while particles move
        game.Host.PointerMove(new System.Numerics.Vector2(10, 10));
        start = drawing.FramesDrawn;
        game.Host.Advance(1f);
        Assert.True(drawing.FramesDrawn - start >= 55, $"{drawing.FramesDrawn - start} frames drawn in the second after input");
    }
}
