using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// A part that takes its colour from the interface palette when the context takes it in (right after its
/// injection), so a palette change reaches it on the next start without touching the screens.
/// </summary>
public abstract class UIColor : TapView
{
    /// <summary>The palette; the game's own when not set.</summary>
    public UIColorConfig? colors;

    [PostConstruct]
    public void PostConstruct()
    {
        colors ??= UIColorConfig.Current;
        Apply();
    }

    public abstract void Apply();
}

/// <summary>Tints the graphic on its node with one colour of the palette.</summary>
public sealed class GraphicColor : UIColor
{
    public ColorType colorType;

    public override void Apply()
    {
        if (colors != null && Node.TryGet<Graphic>(out var graphic)) graphic.Color = colors.Get(colorType);
    }
}

/// <summary>Gives the tab toggle on its node the palette's normal colour, and its first accent while active.</summary>
public sealed class TabToggleColor : UIColor
{
    public override void Apply()
    {
        if (colors != null && Node.TryGet<TabToggle>(out var toggle)) toggle.SetColors(colors.normalColor, colors.accentColor1);
    }
}

/// <summary>Gives the switch on its node the palette's second accent as its colour while on.</summary>
public sealed class TapToggleColor : UIColor
{
    public override void Apply()
    {
        if (colors != null && Node.TryGet<TapToggle>(out var toggle)) toggle.SetActiveColor(colors.accentColor2);
    }
}
