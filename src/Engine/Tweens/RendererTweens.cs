namespace Colorlace.Engine;

/// <summary>Colour and fade shortcuts of world renderers (sprites, particles); the renderer is the target.</summary>
public static class RendererTweens
{
    static TweenManager ManagerOf(Renderer2D renderer) =>
        (renderer.IsDestroyed ? null : renderer.Node.Runtime?.Tweens) ?? TweenManager.Current;

    public static Tweener<Color> ColorTo(this Renderer2D renderer, Color color, float duration) =>
        ManagerOf(renderer).To(renderer, static o => ((Renderer2D)o).Color, static (o, v) => ((Renderer2D)o).Color = v, color, duration);

    /// <summary>Tweens only the alpha of the renderer's colour.</summary>
    public static Tweener<float> FadeTo(this Renderer2D renderer, float alpha, float duration) =>
        ManagerOf(renderer).To(renderer, static o => ((Renderer2D)o).Color.A,
            static (o, v) => { var r = (Renderer2D)o; r.Color = r.Color with { A = v }; }, alpha, duration);
}
