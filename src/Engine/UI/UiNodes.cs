using System.Numerics;

namespace Colorlace.Engine;

/// <summary>Builders for the two kinds of interface node that screens are made of.</summary>
public static class UiNodes
{
    static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A node of a fixed size, anchored at one point of its parent (pivot at its centre unless given).</summary>
    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>(r =>
        {
            r.AnchorMin = anchor;
            r.AnchorMax = anchor;
            r.Pivot = pivot ?? Center;
            r.AnchoredPosition = position;
            r.SizeDelta = size;
        });
        return node;
    }

    /// <summary>A node that fills its parent.</summary>
    public static Node Stretch(Node parent, string name)
    {
        var node = new Node(name, parent);
        node.Add<RectTransform>(r => r.Stretch());
        return node;
    }
}
