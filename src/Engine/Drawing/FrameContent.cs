using System.Numerics;

namespace Colorlace.Engine;

/// <summary>What changed on screen since the frame last drawn.</summary>
public enum FrameChange
{
    /// <summary>Nothing: drawing the frame again would give the same pixels.</summary>
    None,
    /// <summary>Only ambient motion (background particles marked <see cref="ParticleEmitter.Ambient"/>).</summary>
    Ambient,
    /// <summary>Anything else that is drawn.</summary>
    Content,
}

/// <summary>
/// Writes down everything the scene renderer reads to draw a frame, in its order: the screen's size; per
/// camera its target, background and view, then each of its sprites and particles (place, size, shape,
/// colours, outline, glow); per interface canvas each visual with its group alpha, clip and mask, its
/// place and rectangle, and what it shows (an image's shape, colour and fill, a text's words and style,
/// a raw image's picture and part). Two frames whose records are equal draw the same pixels. A value the
/// renderer starts reading must be written here too (the tests compare records with drawn pixels).
/// </summary>
public static class FrameContent
{
    /// <summary>Writes the whole frame: ambient particles into <paramref name="ambient"/>, everything else into <paramref name="content"/>.</summary>
    public static void Record(Runtime runtime, DrawRecord content, DrawRecord ambient)
    {
        content.Add(runtime.Screen.Width, runtime.Screen.Height);
        foreach (var camera in runtime.Cameras) RecordCamera(runtime, camera, content, ambient);
        using var lent = ScratchList<Canvas>.Lend(out var canvases);
        DrawOrder.Canvases(runtime, canvases);
        RecordCanvases(canvases, content, ambient);
    }

    static void RecordCanvases(List<Canvas> canvases, DrawRecord content, DrawRecord ambient)
    {
        using var lent = ScratchList<UiVisual>.Lend(out var visuals);
        foreach (var canvas in canvases)
        {
            content.AddObject(canvas);
            DrawOrder.Visuals(canvas, visuals);
            foreach (var visual in visuals) RecordVisual(visual, content, ambient);
        }
    }

    /// <summary>Writes what one camera draws (into its picture or onto the screen).</summary>
    public static void RecordCamera(Runtime runtime, Camera camera, DrawRecord content, DrawRecord ambient)
    {
        content.AddObject(camera);
        content.AddObject(camera.TargetPicture);
        if (camera.TargetPicture is { } picture)
        {
            content.Add(picture.Width, picture.Height);
            content.Add(picture.DrawnInPlace);
        }
        content.Add(camera.ClearBackground);
        content.Add(camera.Background);
        var view = camera.WorldToScreenMatrix;
        content.Add(view);
        using (ScratchList<Renderer2D>.Lend(out var renderers))
        {
            DrawOrder.Renderers(runtime, camera, renderers);
            foreach (var renderer in renderers) RecordRenderer(renderer, 1f, content, ambient);
        }
        if (camera.TargetPicture == null) return;
        using var lent = ScratchList<Canvas>.Lend(out var canvases);
        DrawOrder.CanvasesOf(runtime, camera, canvases);
        RecordCanvases(canvases, content, ambient);
    }

    /// <summary>Writes what one sprite or particle emitter draws (at the given group alpha).</summary>
    public static void RecordRenderer(Renderer2D renderer, float alpha, DrawRecord content, DrawRecord ambient)
    {
        content.AddObject(renderer);
        content.Add(((renderer.Ambient ? 2L : 0) | (renderer.Backdrop ? 1L : 0)));
        var into = renderer.Ambient ? ambient : content;
        into.Add(alpha);
        switch (renderer)
        {
            case SpriteRenderer sprite:
                into.Add(sprite.Node.WorldMatrix);
                into.Add(sprite.Size);
                into.Add(sprite.Pivot);
                into.AddObject(sprite.Shape);
                into.Add(sprite.Color);
                into.Add(sprite.MaterialFloat, sprite.OutlineWidth);
                into.Add(sprite.OutlineColor);
                into.Add(sprite.GlowRadius);
                into.Add(sprite.GlowColor);
                break;
            case ParticleEmitter emitter:
                into.Add(emitter.WorldSpace);
                if (!emitter.WorldSpace) into.Add(emitter.Node.WorldMatrix);
                into.AddObject(emitter.ParticleShape);
                var particles = emitter.Particles;
                into.Add(particles.Count);
                for (var i = 0; i < particles.Count; i++)
                {
                    var p = particles[i];
                    into.Add(p.Position);
                    into.Add(p.Rotation, emitter.SizeOf(p));
                    into.Add(emitter.ColorOf(p));
                }
                break;
        }
    }

    static void RecordVisual(UiVisual visual, DrawRecord content, DrawRecord ambient)
    {
        content.Add(visual.Alpha);
        if (visual.Alpha <= 0) return;
        content.Add(visual.Clip.HasValue);
        if (visual.Clip is Rect clip) content.Add(clip);
        content.AddObject(visual.Mask);
        if (visual.Clip.HasValue && visual.Mask is { } mask && mask.Node.TryGet<Image>(out var maskImage))
        {
            content.AddObject(maskImage.Shape);
            content.Add(mask.Node.WorldMatrix);
            content.Add(mask.RectTransform.Rect);
        }
        if (visual.Renderer is { } placed)
        {
            RecordRenderer(placed, visual.Alpha, content, ambient);
            return;
        }
        if (visual.Graphic is not { } graphic) return;
        content.AddObject(graphic);
        content.Add(graphic.Node.WorldMatrix);
        content.Add(graphic.RectTransform.Rect);
        content.Add(graphic.Color);
        switch (graphic)
        {
            case Image image:
                content.AddObject(image.Shape);
                content.Add(image.FillAmount, image.OutlineWidth);
                content.Add(((long)image.FillMethod << 8) | ((long)image.FillOrigin << 2) | (image.FillClockwise ? 2L : 0) | (image.PreserveAspect ? 1L : 0));
                content.Add(image.OutlineColor);
                break;
            case Text text:
                content.AddObject(text.Value);
                content.AddObject(text.FontFamily);
                var style = text.DrawStyle;
                content.Add(style.FontSize, style.LineSpacing);
                content.Add(((long)style.Weight << 16) | ((long)style.Style << 12) | ((long)text.Alignment << 4) | (text.Wrap ? 2L : 0) | (text.RightToLeft ? 1L : 0));
                content.Add((long)text.Overflow);
                break;
            case RawImage raw:
                content.AddObject(raw.Picture);
                content.Add(raw.UvRect);
                break;
        }
    }
}

/// <summary>
/// A host's view of whether the next frame needs drawing: it records the frame after each update and
/// compares it with the frame last drawn. Changes that were not drawn (ambient motion held back, a
/// minimised window) stay pending until a frame is drawn.
/// </summary>
public sealed class FrameChanges
{
    readonly DrawRecord content = new();
    readonly DrawRecord ambient = new();
    FrameChange pending = FrameChange.Content;
    double? lastInput;
    double lastDrawn = double.NegativeInfinity;
    double? lastContentDrawn;

    /// <summary>Seconds without input after which the player counts as idle.</summary>
    public float IdleAfterSeconds { get; set; } = 3f;

    /// <summary>Frames per second that ambient motion alone is drawn at while the player is idle (0: as often as it changes).</summary>
    public float IdleAmbientFrameRate { get; set; } = 15f;

    /// <summary>What changed since the frame last drawn (after the last <see cref="Check"/>).</summary>
    public FrameChange Pending => pending;

    /// <summary>Frames drawn so far (counted by <see cref="Drawn"/>).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Whether the player is idle at real time <paramref name="now"/> (seconds).</summary>
    public bool IsIdle(double now) => now - (lastInput ?? now) >= IdleAfterSeconds;

    /// <summary>
    /// Whether the player is idle and nothing but ambient motion has been drawn for as long: a host may then step
    /// its frames at <see cref="IdleAmbientFrameRate"/> too, until input or another change comes.
    /// </summary>
    public bool IsResting(double now) => IsIdle(now) && pending != FrameChange.Content && now - (lastContentDrawn ?? now) >= IdleAfterSeconds;

    /// <summary>
    /// Records the runtime's frame after its update at real time <paramref name="now"/> and says whether to
    /// draw it: any change but ambient motion at once; ambient motion at once while the player is active,
    /// at <see cref="IdleAmbientFrameRate"/> while idle. Input this frame ends idleness.
    /// </summary>
    public bool ShouldDraw(Runtime runtime, double now)
    {
        // the player counts as active at the start and whenever input arrives
        if (lastInput == null || runtime.Input.HadEventsThisFrame) lastInput = now;
        content.Begin();
        ambient.Begin();
        FrameContent.Record(runtime, content, ambient);
        var contentChanged = content.End();
        var ambientChanged = ambient.End();
        var change = contentChanged ? FrameChange.Content : ambientChanged ? FrameChange.Ambient : FrameChange.None;
        if (change > pending) pending = change;
        return pending switch
        {
            FrameChange.Content => true,
            FrameChange.Ambient => !IsIdle(now) || IdleAmbientFrameRate <= 0 || now - lastDrawn >= 1.0 / IdleAmbientFrameRate - 1e-4,
            _ => false,
        };
    }

    /// <summary>The host drew the frame at real time <paramref name="now"/>.</summary>
    public void Drawn(double now)
    {
        if (pending == FrameChange.Content || lastContentDrawn == null) lastContentDrawn = now;
        pending = FrameChange.None;
        lastDrawn = now;
        FramesDrawn++;
    }

    /// <summary>The picture on screen is gone or stale for a reason the scene does not show (resize, exposure, a new surface).</summary>
    public void Invalidate() => pending = FrameChange.Content;
}
