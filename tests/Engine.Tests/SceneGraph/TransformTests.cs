/*
 * Checks how nodes combine local position, rotation and scale into world values, and how tree
 * changes affect placement, order and activity. Parents and children are built directly, without a
 * host, and the expected numbers are small enough to work out by hand. Angles are in degrees,
 * counter-clockwise. The later tests change parents, sibling order and active flags, and read the
 * result back through the tree.
 */
using System.Numerics;

namespace Colorlace.Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The tolerance absorbs rounding from sines and cosines; it is absolute, which suits the small
    /// coordinates used here.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldMatrixAppliesScaleThenRotationThenTranslationUpTheHierarchy()
    {
        var parent = new Node("Parent") { LocalPosition = new Vector2(10, 0), LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var child = new Node("Child", parent) { LocalPosition = new Vector2(1, 0), LocalRotation = 45 };

        // (1, 0) scaled by 2 → (2, 0), turned 90° counter-clockwise → (0, 2), moved → (10, 2)
        Near(new Vector2(10, 2), child.Position);
        // Rotations add up the tree, 90 + 45, and are compared to three decimals; the child's own
        // scale of 1 leaves the parent's 2 as the world scale.
        Assert.Equal(135f, child.Rotation, 3);
        Near(new Vector2(2, 2), child.LossyScale);
        // a point one unit right of the child in its own space: child turned 135° in the world, scale 2
        var expected = new Vector2(10, 2) + 2 * new Vector2(MathF.Cos(135 * MathF.PI / 180), MathF.Sin(135 * MathF.PI / 180));
        Near(expected, child.TransformPoint(new Vector2(1, 0)));
        Near(new Vector2(1, 0), child.InverseTransformPoint(expected));
    }

    [Fact]
    public void NonUniformScaleStretchesBeforeRotating()
    {
        var node = new Node("N") { LocalScale = new Vector2(3, 1), LocalRotation = 90 };
        // (1, 0) becomes (3, 0) and then turns to (0, 3). Rotating first would give (0, 1), which
        // the x scale of 3 would not stretch.
        Near(new Vector2(0, 3), node.TransformPoint(new Vector2(1, 0)));
        Near(new Vector2(-1, 0), node.TransformPoint(new Vector2(0, 1)));
    }

    [Fact]
    public void SettingTheWorldPositionOfAChildAccountsForItsParent()
    {
        var parent = new Node("Parent") { LocalPosition = new Vector2(5, 5), LocalRotation = 180, LocalScale = new Vector2(0.5f, 0.5f) };
        var child = new Node("Child", parent) { Position = new Vector2(4, 5) };
        // Undoes the parent's steps in reverse: (4, 5) - (5, 5) = (-1, 0), turned back by 180° is
        // (1, 0), and divided by 0.5 is (2, 0).
        Near(new Vector2(2, 0), child.LocalPosition);
        Near(new Vector2(4, 5), child.Position);
    }

    [Fact]
    public void AParentScaledToNothingLeavesTheChildWhereItWas()
    {
        var parent = new Node("Parent") { LocalScale = Vector2.Zero };
        var child = new Node("Child", parent) { LocalPosition = new Vector2(3, 4) };
        // A zero scale maps every local position to the same world point, so no local value could
        // satisfy this; the setter leaves the child alone and the inverse gives zero, not NaN.
        child.Position = new Vector2(100, 100);
        Assert.Equal(new Vector2(3, 4), child.LocalPosition);
        Assert.Equal(Vector2.Zero, child.InverseTransformPoint(new Vector2(1, 1)));
        Assert.False(float.IsNaN(child.Position.X));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsWorldOrLocalPlacement(bool worldPositionStays)
    {
        var a = new Node("A") { LocalPosition = new Vector2(3, 4) };
        var b = new Node("B") { LocalPosition = new Vector2(-2, 1), LocalRotation = 90, LocalScale = new Vector2(2, 2) };
        var child = new Node("Child", a) { LocalPosition = new Vector2(1, 1), LocalRotation = 30 };
        var worldBefore = child.Position;
        var rotationBefore = child.Rotation;

        child.SetParent(b, worldPositionStays);

        Assert.Same(b, child.Parent);
        Assert.Equal([child], b.Children);
        Assert.Empty(a.Children);
        if (worldPositionStays)
        {
            Near(worldBefore, child.Position);
            Assert.Equal(rotationBefore, child.Rotation, 3);
            // World scale 1 under a parent of scale 2 needs a local scale of 0.5. The child's
            // world position stays at (4, 5), although its local values change.
            Near(new Vector2(0.5f, 0.5f), child.LocalScale);
        }
        else
        {
            Near(new Vector2(1, 1), child.LocalPosition);
            Assert.Equal(30f, child.LocalRotation);
        }
    }

    [Fact]
    public void ANodeCannotBecomeItsOwnAncestor()
    {
        var root = new Node("Root");
        var child = new Node("Child", root);
        // Both the indirect loop and a node as its own parent are refused, and the parent read
        // below shows that the failed calls changed nothing.
        Assert.Throws<ArgumentException>(() => root.SetParent(child));
        Assert.Throws<ArgumentException>(() => root.SetParent(root));
        Assert.Null(root.Parent);
    }

    [Fact]
    public void SiblingIndexReordersChildren()
    {
        var parent = new Node("P");
        var a = parent.CreateChild("A");
        var b = parent.CreateChild("B");
        var c = parent.CreateChild("C");
        Assert.Equal(2, c.SiblingIndex);

        c.SiblingIndex = 0;
        Assert.Equal(["C", "A", "B"], parent.Children.Select(n => n.Name));
        a.SetAsLastSibling();
        Assert.Equal(["C", "B", "A"], parent.Children.Select(n => n.Name));
        // An index past the end is clamped to the last place, so B moves behind A without an
        // exception.
        b.SiblingIndex = 99;
        Assert.Equal(["C", "A", "B"], parent.Children.Select(n => n.Name));
        b.SetAsFirstSibling();
        Assert.Equal(0, b.SiblingIndex);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryAncestor()
    {
        var root = new Node("Root");
        var middle = new Node("Middle", root);
        var leaf = new Node("Leaf", middle);
        middle.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(false);
        // Middle is on again, but root is now off, and one inactive ancestor is enough to keep the
        // leaf inactive.
        middle.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        var other = new Node("Other");
        other.SetActive(false);
        // Moving under an inactive parent must refresh the state at once, although the leaf's own
        // flag was never touched.
        leaf.SetParent(other);
        Assert.False(leaf.ActiveInHierarchy);
    }
}
