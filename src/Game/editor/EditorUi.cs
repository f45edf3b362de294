using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Editor;

/// <summary>The plain controls of the editor's tools.</summary>
public static class EditorUi
{
    /// <summary>Canvas units between a button's label and its edges, each side.</summary>
    public const float LABEL_MARGIN = 12f;

    /// <summary>A rounded button with its label, which keeps a margin inside it, shrinking a little rather than touch the edges.</summary>
    public static Node Button(Node parent, string label, Vector2 position, Vector2 size, Action run, int fontSize = 26, float radius = 16f)
    {
        var node = UiNodes.Rect(parent, label, new Vector2(0.5f, 0.5f), position, size);
        node.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(radius); i.Color = UiKit.C(ColorType.Secondary); });
        node.Add<EditorButton>(b => b.OnClick = run);
        UiNodes.Rect(node, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(LABEL_MARGIN * 2f, 8f)).Add<Text>(t =>
        {
            t.Value = label;
            t.FontSize = fontSize;
            t.AutoSize = true;
            t.AutoSizeMin = Math.Min(16, fontSize);
            t.AutoSizeMax = fontSize;
            t.Weight = FontWeights.SemiBold;
            t.Color = UiKit.C(ColorType.Ink);
            t.Wrap = false;
            t.RaycastTarget = false;
        });
        return node;
    }
}
