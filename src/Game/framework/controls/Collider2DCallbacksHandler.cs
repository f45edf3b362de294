using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>Relays a press on its node's 2-D collider as a plain event.</summary>
public sealed class Collider2DCallbacksHandler : Component, IPointerDownHandler
{
    public event Action<PointerEventData>? PointerDown;

    public void OnPointerDown(PointerEventData e) => PointerDown?.Invoke(e);
}
