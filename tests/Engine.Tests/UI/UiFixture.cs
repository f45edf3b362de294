using System.Numerics;

namespace Colorlace.Engine.Tests;

/// <summary>Small builders for interface tests: a 1080 × 1920 headless screen, scale 1, so canvas units are pixels.</summary>
static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0) =>
        new Node(name).Add<Canvas>(c => c.SortingOrder = sortingOrder);

    /// <summary>A child rectangle placed by its lower-left corner in the parent's rectangle (y up).</summary>
    public static RectTransform Box(Node parent, string name, float x, float y, float width, float height)
    {
        var node = new Node(name, parent);
        return node.Add<RectTransform>(r =>
        {
            r.SetAnchors(Vector2.Zero, Vector2.Zero);
            r.Pivot = Vector2.Zero;
            r.AnchoredPosition = new Vector2(x, y);
            r.SizeDelta = new Vector2(width, height);
        });
    }

    public static Image Image(Node parent, string name, float x, float y, float width, float height) =>
        Box(parent, name, x, y, width, height).Node.Add<Image>();

    /// <summary>A canvas point (lower-left origin, y up) as the screen pixel a pointer reports (y down).</summary>
    public static Vector2 Screen(HeadlessHost host, float x, float y) => new(x, host.Screen.Height - y);
}

/// <summary>Writes every pointer event it receives into a shared list as "node:event".</summary>
sealed class PointerLog : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    public List<string> Log { get; set; } = [];
    public List<PointerEventData> Events { get; } = [];

    void Add(string kind, PointerEventData e)
    {
        Log.Add($"{Node.Name}:{kind}");
        Events.Add(e);
    }

    public void OnPointerDown(PointerEventData e) => Add("down", e);
    public void OnPointerUp(PointerEventData e) => Add("up", e);
    public void OnPointerClick(PointerEventData e) => Add("click", e);
    public void OnBeginDrag(PointerEventData e) => Add("begin", e);
    public void OnDrag(PointerEventData e) => Add("drag", e);
    public void OnEndDrag(PointerEventData e) => Add("end", e);
    public void OnPointerEnter(PointerEventData e) => Add("enter", e);
    public void OnPointerExit(PointerEventData e) => Add("exit", e);
}

/// <summary>Only clicks, like a button.</summary>
sealed class ClickCounter : Component, IPointerClickHandler
{
    public int Clicks { get; private set; }
    public void OnPointerClick(PointerEventData e) => Clicks++;
}
