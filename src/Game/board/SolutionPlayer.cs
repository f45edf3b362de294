using System.Collections;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;
using Colorlace.Puzzle;
using Velkit.Utils.Math;

namespace Colorlace.Board;

/// <summary>
/// Plays the level's recorded solution the way a player would: it presses on each tip and drags the pointer
/// from tile centre to tile centre through the engine's input, so every step goes through the real input path.
/// Releases and presses again where the drag ends by itself (a teleport) or jumps (a warp).
/// </summary>
public sealed class SolutionPlayer : Component
{
    /// <summary>Pointer moves per step; the first must pass the drag threshold.</summary>
    public int movesPerStep = 4;
    /// <summary>Frames to wait for a step to commit before giving up.</summary>
    public int stepTimeoutFrames = 60;
    public int pointerId = 7;

    public bool Finished { get; private set; }
    public string? Failure { get; private set; }
    public int StepsPlayed { get; private set; }

    public void Play() => StartRoutine(PlayRoutine());

    IEnumerator PlayRoutine()
    {
        // the board appears in the first frames (a searched level later)
        while (GameplayController.instance?.levelView == null || GameplayController.instance.gameplayModel == null)
        {
            if (GameplayController.instance?.Error is { } error)
            {
                Fail(error);
                yield break;
            }
            yield return null;
        }
        var controller = GameplayController.instance!;
        var model = controller.gameplayModel!;
        var level = model.levelModel;
        var view = controller.levelView!;
        // let the board settle into the published safe area before aiming
        yield return null;
        yield return null;

        foreach (var pair in level.hints)
        {
            var tip = level.tips[pair.Key];
            var steps = pair.Value;
            var pressed = false;
            Vector2 pointer = default;
            foreach (var step in steps)
            {
                if (!pressed)
                {
                    yield return WaitForIdle(view.tips[tip.id]);
                    pointer = Screen(view.GetTileView(level.GetTile(tip.position))!.rootTransform.Position);
                    Push(PointerEventKind.Down, pointer);
                    yield return null;
                    pressed = true;
                }
                var destination = level.GetTile(step.destinationID);
                var source = level.GetTile(step.sourceID);
                if (destination == null || source == null)
                {
                    Fail("the solution names a tile that does not exist (" + step.sourceID + " → " + step.destinationID + ")");
                    yield break;
                }
                var adjacent = destination.position == source.position + step.direction;
                var sourceView = view.GetTileView(source)!;
                // a warp leaves the board: drag most of a tile beyond the edge; else to the next tile's centre
                var aim = adjacent
                    ? view.GetTileView(destination)!.rootTransform.Position
                    : sourceView.rootTransform.Position + new Vector2(step.direction.x, step.direction.y) * 0.8f * view.Node.LocalScale.X;
                var target = Screen(aim);
                for (var i = 1; i <= movesPerStep; i++)
                {
                    Push(PointerEventKind.Move, Vector2.Lerp(pointer, target, (float)i / movesPerStep));
                    yield return null;
                }
                pointer = target;
                var expected = step.secondaryDestinationID >= 0 ? level.GetTile(step.secondaryDestinationID) : destination;
                var waited = 0;
                while (tip.position != expected?.position)
                {
                    if (++waited > stepTimeoutFrames)
                    {
                        Push(PointerEventKind.Up, pointer);
                        Fail("tip " + tip.id + " did not reach " + expected + " from " + source);
                        yield break;
                    }
                    yield return null;
                }
                StepsPlayed++;
                if (!adjacent || step.secondaryDestinationID >= 0)
                {
                    Push(PointerEventKind.Up, pointer);
                    yield return null;
                    pressed = false;
                }
            }
            if (pressed)
            {
                Push(PointerEventKind.Up, pointer);
                yield return null;
            }
        }
        Finished = true;
    }

    /// <summary>Until the board's sequences ended and the tip came to rest (a teleport runs on after its sequence).</summary>
    IEnumerator WaitForIdle(TipView tip)
    {
        var sequencer = AnimationSequencer.Instance;
        var frames = 0;
        while ((sequencer is { IsRunning: true } || tip.isMoving || Runtime.Tweens.IsTweening(tip.Node)) && frames++ < 120) yield return null;
    }

    void Fail(string reason)
    {
        Failure = reason;
        Finished = true;
        Log.Error("[Autoplay] " + reason);
    }

    // where the board shows a world point: through the screen's camera, or through the gameplay tab's picture
    Vector2 Screen(Vector2 world) => PointerTargets.ScreenPointOf(Runtime, world) ?? world;

    void Push(PointerEventKind kind, Vector2 screen) => Runtime.Input.Push(new RawPointerEvent(kind, screen, pointerId));
}
