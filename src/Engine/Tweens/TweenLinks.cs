namespace Colorlace.Engine;

/// <summary>How tweens find the scene object they animate, so that a destroyed one is left alone.</summary>
internal static class TweenLinks
{
    /// <summary>The node behind a tween target: the node itself, or a component's node.</summary>
    public static Node? NodeOf(object target) => target switch
    {
        Node node => node,
        Component component => component.IsDestroyed ? null : component.Node,
        _ => null,
    };

    /// <summary>The manager of the runtime the target's node lives in, else the current one.</summary>
    public static TweenManager ManagerOf(object target) => NodeOf(target)?.Runtime?.Tweens ?? TweenManager.Current;

    /// <summary>True when the target or its node has been destroyed.</summary>
    public static bool IsGone(object? target, Node node) =>
        node.IsDestroyed || (target is Component component && component.IsDestroyed);
}
