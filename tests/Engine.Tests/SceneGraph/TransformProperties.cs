/*
 * Checks transform rules on random hierarchies with CsCheck: Sample draws inputs, runs the lambda
 * and fails the test when it returns false. Two properties build nested nodes with Chain from
 * random placements and compare world positions before and after a change. The third draws
 * anchors, a pivot and offsets for a rectangle under a fixed canvas. Results go through Near,
 * because float errors grow with depth and distance.
 */
using System.Numerics;
using CsCheck;

namespace Colorlace.Engine.Tests;

public class TransformProperties
{
    static readonly Gen<float> Coordinate = Gen.Float[-50f, 50f];
    /// <summary>
    /// Kept away from zero, since a parent scaled to nothing has no inverse and a world position
    /// could not be read back.
    /// </summary>
    static readonly Gen<float> Scale = Gen.Float[0.2f, 4f];
    static readonly Gen<(Vector2 Position, float Rotation, float Scale)> Placement =
        Gen.Select(Coordinate, Coordinate, Gen.Float[-360f, 360f], Scale, (x, y, r, s) => (new Vector2(x, y), r, s));

    /// <summary>
    /// Nests the placements from root to leaf and returns the deepest node. It needs at least one
    /// placement, as an empty array would return null; the generators draw one or more.
    /// </summary>
    static Node Chain((Vector2 Position, float Rotation, float Scale)[] placements)
    {
        Node? node = null;
        foreach (var (position, rotation, scale) in placements)
        {
            var next = node == null ? new Node("N") : new Node("N", node);
            next.LocalPosition = position;
            next.LocalRotation = rotation;
            // One factor for both axes: unequal scales under a rotation would produce a skew,
            // which position, rotation and scale cannot express after reparenting.
            next.LocalScale = new Vector2(scale);
            node = next;
        }
        return node!;
    }

    /// <summary>
    /// The tolerance grows with the length of the first argument: 0.001 up to length 1, and 0.05 at
    /// length 50.
    /// </summary>
    static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= 1e-3f * MathF.Max(1f, a.Length());

    [Fact]
    public void AWorldPositionSetUnderAnyHierarchyReadsBack() =>
        Gen.Select(Placement.Array[1, 4], Coordinate, Coordinate).Sample((chain, x, y) =>
        {
            var node = Chain(chain);
            node.Position = new Vector2(x, y);
            return Near(new Vector2(x, y), node.Position);
        });

    [Fact]
    public void ReparentingWithWorldPositionStaysKeepsTheWorldPlacement() =>
        Gen.Select(Placement.Array[1, 3], Placement.Array[1, 3]).Sample((from, to) =>
        {
            var node = Chain(from);
            var target = Chain(to);
            // Together with the node's position, this second point also exposes a change in
            // rotation or scale, which the position alone would miss.
            var probe = new Vector2(1, 0);
            var before = node.TransformPoint(probe);
            var position = node.Position;
            node.SetParent(target, worldPositionStays: true);
            return Near(position, node.Position) && Near(before, node.TransformPoint(probe));
        });

    [Fact]
    public void OffsetsReadBackUnderAnyPivotAndAnchors() =>
        // margins that keep the size positive: the lower-left offset points out or in by at most what the upper-right gives back
        Gen.Select(Gen.Float[0f, 1f].Array[6], Gen.Float[-50f, 0f].Array[2], Gen.Float[0f, 50f].Array[2]).Sample((unit, low, high) =>
        {
            var canvas = new Node("Canvas").Add<RectTransform>(r => r.SizeDelta = new Vector2(300, 500));
            var child = new Node("Child", canvas.Node).Add<RectTransform>(r =>
            {
                // Two random values per axis are sorted, so the minimum anchor never passes the
                // maximum; the last two values serve as the pivot.
                r.SetAnchors(new Vector2(MathF.Min(unit[0], unit[1]), MathF.Min(unit[2], unit[3])),
                             new Vector2(MathF.Max(unit[0], unit[1]), MathF.Max(unit[2], unit[3])));
                r.Pivot = new Vector2(unit[4], unit[5]);
            });
            var offsetMin = new Vector2(low[0], low[1]);
            var offsetMax = new Vector2(high[0], high[1]);
            child.OffsetMin = offsetMin;
            child.OffsetMax = offsetMax;
            var world = child.WorldRect;
            // Works out the anchor points independently of the child. With a canvas 300 wide
            // starting at -150, an anchor of 0.2 lies at -150 + 300 × 0.2 = -90, and a lower
            // offset of -10 puts the edge at -100.
            var anchorMin = canvas.Rect.Min + canvas.Rect.Size * child.AnchorMin;
            var anchorMax = canvas.Rect.Min + canvas.Rect.Size * child.AnchorMax;
            return Near(offsetMin, child.OffsetMin)
                && Near(offsetMax, child.OffsetMax)
                && Near(anchorMin + offsetMin, world.Min)
                && Near(anchorMax + offsetMax, world.Max);
        });
}
