namespace Colorlace.Engine;

/// <summary>
/// Fades and gates a whole branch of the interface. Alpha multiplies down the hierarchy; a branch
/// receives pointer events only while every group above it blocks raycasts. A group that ignores
/// its parent groups starts the chain afresh.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Read by controls (buttons, toggles); pointer events still arrive while it is off.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, the graphics of the branch are invisible to pointers (events pass to what lies below).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    public bool IgnoreParentGroups { get; set; }

    /// <summary>The alpha a node is drawn with: the product of the enabled groups on it and above it.</summary>
    public static float AlphaOf(Node node)
    {
        var result = 1f;
        foreach (var group in GroupsAbove(node))
        {
            result *= group.Alpha;
            if (group.IgnoreParentGroups) break;
        }
        return result;
    }

    public static bool BlocksRaycastsAt(Node node)
    {
        foreach (var group in GroupsAbove(node))
        {
            if (!group.BlocksRaycasts) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    public static bool InteractableAt(Node node)
    {
        foreach (var group in GroupsAbove(node))
        {
            if (!group.Interactable) return false;
            if (group.IgnoreParentGroups) break;
        }
        return true;
    }

    // Enabled groups from the node up to the root, nearest first.
    static IEnumerable<CanvasGroup> GroupsAbove(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n.TryGet<CanvasGroup>(out var group) && group.Enabled) yield return group;
        }
    }
}
