using System.Numerics;

namespace Colorlace.Engine;

/// <summary>
/// Colour, fade and fill shortcuts for sprites, particles, UI graphics (images, texts, raw images) and canvas
/// groups. The receiver is the tween's target; destroying it (or its node) stops the tween.
/// </summary>
public static class ColorTweens
{
    // ----- sprites and particles -----

    public static Tweener<Color> ColorTo(this Renderer2D renderer, Color color, float duration) =>
        TweenLinks.ManagerOf(renderer).To(renderer, static o => ((Renderer2D)o).Color, static (o, v) => ((Renderer2D)o).Color = v, color, duration);

    /// <summary>Tweens the colour's alpha only.</summary>
    public static Tweener<float> FadeTo(this Renderer2D renderer, float alpha, float duration) =>
        TweenLinks.ManagerOf(renderer).To(renderer, static o => ((Renderer2D)o).Color.A,
            static (o, v) => { var r = (Renderer2D)o; r.Color = r.Color.WithAlpha(v); }, alpha, duration);

    /// <summary>Tweens the shape's material parameter (a fill amount, for instance).</summary>
    public static Tweener<float> MaterialFloatTo(this SpriteRenderer sprite, float value, float duration) =>
        TweenLinks.ManagerOf(sprite).To(sprite, static o => ((SpriteRenderer)o).MaterialFloat, static (o, v) => ((SpriteRenderer)o).MaterialFloat = v, value, duration);

    public static Tweener<Vector2> SizeTo(this SpriteRenderer sprite, Vector2 size, float duration) =>
        TweenLinks.ManagerOf(sprite).To(sprite, static o => ((SpriteRenderer)o).Size, static (o, v) => ((SpriteRenderer)o).Size = v, size, duration);

    // ----- UI graphics -----

    public static Tweener<Color> ColorTo(this Graphic graphic, Color color, float duration) =>
        TweenLinks.ManagerOf(graphic).To(graphic, static o => ((Graphic)o).Color, static (o, v) => ((Graphic)o).Color = v, color, duration);

    /// <summary>Tweens the colour's alpha only.</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float alpha, float duration) =>
        TweenLinks.ManagerOf(graphic).To(graphic, static o => ((Graphic)o).Color.A,
            static (o, v) => { var g = (Graphic)o; g.Color = g.Color.WithAlpha(v); }, alpha, duration);

    /// <summary>Tweens an image's fill amount (0..1).</summary>
    public static Tweener<float> FillTo(this Image image, float amount, float duration) =>
        TweenLinks.ManagerOf(image).To(image, static o => ((Image)o).FillAmount, static (o, v) => ((Image)o).FillAmount = v, amount, duration);

    // ----- canvas groups -----

    public static Tweener<float> FadeTo(this CanvasGroup group, float alpha, float duration) =>
        TweenLinks.ManagerOf(group).To(group, static o => ((CanvasGroup)o).Alpha, static (o, v) => ((CanvasGroup)o).Alpha = v, alpha, duration);
}
