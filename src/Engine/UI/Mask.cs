namespace Colorlace.Engine;

/// <summary>Clips the node's descendants to its rectangle, for drawing and for pointers alike.</summary>
public sealed class Mask : Component
{
    /// <summary>Whether the graphic on the mask's own node is drawn (it clips either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform RectTransform => Node.GetOrAdd<RectTransform>();
}
