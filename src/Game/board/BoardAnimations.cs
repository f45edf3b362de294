/*
 * Packs single view calls into objects: each class keeps the arguments of one call, and Execute
 * makes that call on the tip, tile or connection it is given. The constructor values sit in
 * readonly fields, so executing an animation leaves the object unchanged. The float that Execute
 * returns comes from the view's own method, or is fixed here where that result is not used.
 */
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Utils.Math;

namespace Colorlace.Board;

/// <summary>Slides a tip to a world point.</summary>
public sealed class MoveAnimation(Vector2 target, float duration, float reportedDuration) : BaseAnimation<TipView>
{
    public readonly Vector2 target = target;
    public readonly float duration = duration;
    /// <summary>
    /// Passed to the view beside duration; the two are separate values and are not compared or
    /// adjusted here.
    /// </summary>
    public readonly float reportedDuration = reportedDuration;

    public override float Execute(TipView tip) => tip.Move(target, duration, reportedDuration);
}

/// <summary>Teleports a tip to a world point.</summary>
public sealed class TeleportAnimation(Vector2 target, float duration, float reportedDuration) : BaseAnimation<TipView>
{
    public readonly Vector2 target = target;
    public readonly float duration = duration;
    public readonly float reportedDuration = reportedDuration;

    public override float Execute(TipView tip) => tip.Teleport(target, duration, reportedDuration);
}

/// <summary>The tip stops following the finger and breathes again.</summary>
public sealed class MoveEndedAnimation : BaseAnimation<TipView>
{
    public override float Execute(TipView tip)
    {
        tip.MovementEnded();
        // The call above supplies no duration here, so zero is reported.
        return 0f;
    }
}

public sealed class TipWinAnimation : BaseAnimation<TipView>
{
    public override float Execute(TipView tip) => tip.AnimateWin();
}

public sealed class FillAnimation(Color color) : BaseAnimation<TileView>
{
    public readonly Color color = color;

    public override float Execute(TileView tile) => tile.Fill(color, true);
}

/// <summary>
/// Empties a tile; layer2 has an effect only when the tile is a MultilayerTileView.
/// </summary>
public sealed class UnfillAnimation(bool layer2) : BaseAnimation<TileView>
{
    public readonly bool layer2 = layer2;

    public override float Execute(TileView tile)
    {
        // This test has to come before the general call, which takes no layer and would lose
        // layer2.
        if (tile is MultilayerTileView multilayer)
        {
            multilayer.UnFill(layer2);
            return 0f;
        }
        return tile.UnFill();
    }
}

public sealed class TileWinAnimation(Point2D direction, bool layer2) : BaseAnimation<TileView>
{
    public readonly Point2D direction = direction;
    public readonly bool layer2 = layer2;

    public override float Execute(TileView tile)
    {
        if (tile is MultilayerTileView multilayer)
        {
            multilayer.AnimateWin(direction, layer2);
            // The multilayer call's result is not used, so a constant stands for its length; other
            // tiles return their own value below.
            return AnimationConstants.TILE_WIN_REPORTED_DURATION;
        }
        return tile.AnimateWin(direction);
    }
}

/// <summary>A path segment fades out and goes back to the pool.</summary>
public sealed class DisableAnimation : BaseAnimation<ConnectionView>
{
    public override float Execute(ConnectionView connection) => connection.DisableAnimation();
}
