/*
 * Paints one sprite shape per call onto a Skia canvas, as up to three layers: a blurred glow, the
 * shape or picture itself, and an outline. Capsules and paths are stroked along a centre line,
 * while other shapes fill geometry fitted to the box; the two routes also drain differently, by
 * shortening the line or by clipping. Native paths and blur filters are cached across calls and
 * belong to the painter until a cache is emptied or the painter is disposed. The paints are shared
 * and changed by every draw, so calls on one painter must not overlap.
 */
using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Draws the sprite shapes, anti-aliased, in a local frame whose y axis points up (the world's and the
/// interface's convention). Box shapes fill <c>box</c>; capsules and paths bring their own geometry.
/// </summary>
public sealed class ShapePainter : IDisposable
{
    readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    readonly SKPaint image = new() { IsAntialias = true };
    /// <summary>
    /// The box is part of the key because the points are built in its coordinates: moving or
    /// resizing the box needs a new path.
    /// </summary>
    readonly Dictionary<(SpriteShape, SKRect), SKPath> paths = new();
    /// <summary>
    /// A null value is a remembered answer too: a line with nothing to draw is not worked out
    /// again.
    /// </summary>
    readonly Dictionary<(SpriteShape, float), SKPath?> strokes = new();
    readonly Dictionary<float, SKMaskFilter> blurs = new();
    readonly ImageCache images;

    public ShapePainter(ImageCache images) => this.images = images;

    /// <summary>How one shape is drawn.</summary>
    public readonly record struct Style(Color Color, float Alpha, float Drained = 0, float OutlineWidth = 0, Color OutlineColor = default,
        float GlowRadius = 0, Color GlowColor = default);

    /// <summary>
    /// Box shapes get their outline last, over the fill; stroked shapes get it before the line,
    /// which then covers its middle.
    /// </summary>
    public void Draw(SKCanvas canvas, SpriteShape shape, SKRect box, in Style style)
    {
        if (style.Alpha <= 0 || style.Drained >= 1) return;
        // a fully transparent shape with no glow and no outline leaves no mark: skip its (costly) fill
        if (style.Color.A <= 0 && (style.GlowRadius <= 0 || style.GlowColor.A <= 0) && (style.OutlineWidth <= 0 || style.OutlineColor.A <= 0)) return;
        var color = style.Color.ToSkia(style.Alpha);
        var drained = Math.Clamp(style.Drained, 0, 1);
        switch (shape)
        {
            // The box plays no part here. Draining moves the start of the line instead of
            // clipping, so a partly drained capsule keeps a round end.
            case CapsuleShape capsule:
                DrawStroke(canvas, StrokePath(shape, drained), capsule.Thickness, true, true, color, style);
                return;
            case PathShape path:
                DrawStroke(canvas, StrokePath(shape, drained), path.Thickness, path.RoundCaps, path.RoundJoins, color, style);
                return;
        }
        var clipped = drained > 0;
        if (clipped)
        {
            canvas.Save();
            // Only the left edge cuts: a box from 10 to 110 drained by 0.25 shows from x = 35 on.
            // The other edges lie far outside so that glow and outline can spill over the box.
            canvas.ClipRect(new SKRect(box.Left + drained * box.Width, box.Top - 1e4f, box.Right + 1e4f, box.Bottom + 1e4f));
        }
        if (style.GlowRadius > 0 && style.GlowColor.A > 0)
        {
            fill.Color = style.GlowColor.ToSkia(style.Alpha);
            fill.MaskFilter = Blur(style.GlowRadius);
            FillGeometry(canvas, shape, box, fill);
            // The fill below uses the same paint and would be blurred too if the filter stayed.
            // The filter itself remains in the cache and must not be disposed here.
            fill.MaskFilter = null;
        }
        if (shape is ImageShape picture) DrawPicture(canvas, picture.Name, box, color);
        else
        {
            fill.Color = color;
            FillGeometry(canvas, shape, box, fill);
        }
        // The stroke is centred on the edge, so a width of 4 reaches 2 outwards and covers 2 of
        // the fill.
        if (style.OutlineWidth > 0 && style.OutlineColor.A > 0)
        {
            stroke.Color = style.OutlineColor.ToSkia(style.Alpha);
            stroke.StrokeWidth = style.OutlineWidth;
            stroke.StrokeCap = SKStrokeCap.Butt;
            stroke.StrokeJoin = SKStrokeJoin.Miter;
            canvas.DrawPath(Outline(shape, box), stroke);
        }
        if (clipped) canvas.Restore();
    }

    /// <summary>The blur of a glow, made once per radius rather than once per draw.</summary>
    SKMaskFilter Blur(float radius)
    {
        if (blurs.TryGetValue(radius, out var known)) return known;
        // Emptying happens before the new filter is made, and each glow takes its filter off the
        // paint after drawing, so no paint is left holding a disposed one.
        if (blurs.Count > 64)
        {
            foreach (var b in blurs.Values) b.Dispose();
            blurs.Clear();
        }
        return blurs[radius] = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius / 2);
    }

    void FillGeometry(SKCanvas canvas, SpriteShape shape, SKRect box, SKPaint paint)
    {
        switch (shape)
        {
            // A picture comes here only for its glow, which therefore follows the box and not the
            // picture's transparent parts.
            case RectangleShape or ImageShape:
                canvas.DrawRect(box, paint);
                break;
            case RoundedRectangleShape rounded:
                // The radius stops at half the shorter side: 8 in a 40 by 10 box becomes 5.
                // Outline applies the same limit, which keeps fill and outline on one edge.
                var r = Math.Min(rounded.Radius, Math.Min(box.Width, box.Height) / 2);
                canvas.DrawRoundRect(box, r, r, paint);
                break;
            case CircleShape:
                canvas.DrawOval(box, paint);
                break;
            default:
                canvas.DrawPath(Outline(shape, box), paint);
                break;
        }
    }

    /// <summary>The centre line of a capsule or path, drained from its start; kept while the shape and drain stay.</summary>
    SKPath? StrokePath(SpriteShape shape, float drained)
    {
        var key = (shape, drained);
        if (strokes.TryGetValue(key, out var known)) return known;
        // Every new drain value is a new key, so a line that drains gradually adds many entries;
        // the limit bounds them. Callers must use the returned path at once and not dispose it,
        // since a later call may empty the cache.
        if (strokes.Count > 1024)
        {
            foreach (var p in strokes.Values) p?.Dispose();
            strokes.Clear();
        }
        var path = shape switch
        {
            CapsuleShape capsule => CapsulePath(capsule, drained),
            PathShape line => PolylinePath(line, drained),
            _ => null,
        };
        strokes[key] = path;
        return path;
    }

    void DrawStroke(SKCanvas canvas, SKPath? path, float thickness, bool roundCaps, bool roundJoins, SKColor color, in Style style)
    {
        if (path == null) return;
        stroke.StrokeCap = roundCaps ? SKStrokeCap.Round : SKStrokeCap.Butt;
        stroke.StrokeJoin = roundJoins ? SKStrokeJoin.Round : SKStrokeJoin.Miter;
        if (style.GlowRadius > 0 && style.GlowColor.A > 0)
        {
            stroke.MaskFilter = Blur(style.GlowRadius);
            stroke.Color = style.GlowColor.ToSkia(style.Alpha);
            stroke.StrokeWidth = thickness;
            canvas.DrawPath(path, stroke);
            stroke.MaskFilter = null;
        }
        if (style.OutlineWidth > 0 && style.OutlineColor.A > 0)
        {
            stroke.Color = style.OutlineColor.ToSkia(style.Alpha);
            // The wider line shows on both sides of the one drawn over it: thickness 6 with
            // outline 2 gives 10. With butt caps the outline does not extend past the ends.
            stroke.StrokeWidth = thickness + 2 * style.OutlineWidth;
            canvas.DrawPath(path, stroke);
        }
        stroke.Color = color;
        stroke.StrokeWidth = thickness;
        canvas.DrawPath(path, stroke);
    }

    static SKPath? CapsulePath(CapsuleShape capsule, float drained)
    {
        var start = capsule.Length * drained;
        using var builder = new SKPathBuilder();
        builder.MoveTo(start, 0);
        // The end never lies before the start, so a zero or negative length gives a single point,
        // which the round caps turn into a dot. A length of 100 drained by 0.3 runs from 30 to
        // 100.
        builder.LineTo(Math.Max(start, capsule.Length), 0);
        return builder.Detach();
    }

    static SKPath? PolylinePath(PathShape shape, float drained)
    {
        if (shape.Points.Count == 0) return null;
        using var builder = new SKPathBuilder();
        builder.MoveTo(shape.Points[0].ToSkia());
        for (var i = 1; i < shape.Points.Count; i++) builder.LineTo(shape.Points[i].ToSkia());
        if (shape.Points.Count == 1) builder.LineTo(shape.Points[0].ToSkia()); // a dot
        var full = builder.Detach();
        if (drained <= 0) return full;
        // The full line only serves as the source of the segment and is disposed here; undrained,
        // it goes to the cache instead.
        using (full)
        using (var measure = new SKPathMeasure(full, false))
        {
            var length = measure.Length;
            using var part = new SKPathBuilder();
            // Draining goes by distance, not by point count: (0,0), (10,0), (10,10) has length 20,
            // so 0.25 starts it at (5,0). Null means no segment was left to draw.
            return measure.GetSegment(length * drained, length, part, true) ? part.Detach() : null;
        }
    }

    /// <summary>The closed outline of a box shape (cached per shape and box).</summary>
    SKPath Outline(SpriteShape shape, SKRect box)
    {
        if (paths.TryGetValue((shape, box), out var cached)) return cached;
        if (paths.Count > 512)
        {
            foreach (var p in paths.Values) p.Dispose();
            paths.Clear();
        }
        using var b = new SKPathBuilder();
        switch (shape)
        {
            case RoundedRectangleShape rounded:
                var r = Math.Min(rounded.Radius, Math.Min(box.Width, box.Height) / 2);
                b.AddRoundRect(box, r, r, SKPathDirection.Clockwise);
                break;
            case CircleShape:
                b.AddOval(box, SKPathDirection.Clockwise);
                break;
            case RingShape ring:
                b.AddOval(box, SKPathDirection.Clockwise);
                // A thickness of 4 in a 20 by 20 box leaves a 12 by 12 hole; from 10 upwards no
                // hole remains and the ring is a full disc. An outline stroke follows both ovals.
                var t = Math.Min(ring.Thickness, Math.Min(box.Width, box.Height) / 2);
                var inner = box;
                inner.Inflate(-t, -t);
                if (inner.Width > 0 && inner.Height > 0) b.AddOval(inner, SKPathDirection.CounterClockwise);
                b.FillType = SKPathFillType.EvenOdd;
                break;
            case StarShape star:
                var outline = star.Outline();
                // Star points are fractions of the box measured from its centre, so 0.5 lies on an
                // edge. At least one point is required.
                b.MoveTo(box.MidX + outline[0].X * box.Width, box.MidY + outline[0].Y * box.Height);
                for (var i = 1; i < outline.Length; i++) b.LineTo(box.MidX + outline[i].X * box.Width, box.MidY + outline[i].Y * box.Height);
                b.Close();
                break;
            case ArrowShape arrow:
                // In a 100 by 20 box, a head ratio of 0.3 puts the neck 30 before the tip, and a
                // shaft ratio of 0.5 makes the shaft 10 high. The tip is at the right edge.
                var head = Math.Clamp(arrow.HeadRatio, 0, 1) * box.Width;
                var shaft = Math.Clamp(arrow.ShaftRatio, 0, 1) * box.Height / 2;
                var neck = box.Right - head;
                b.MoveTo(box.Left, box.MidY - shaft);
                b.LineTo(neck, box.MidY - shaft);
                b.LineTo(neck, box.Top);
                b.LineTo(box.Right, box.MidY);
                b.LineTo(neck, box.Bottom);
                b.LineTo(neck, box.MidY + shaft);
                b.LineTo(box.Left, box.MidY + shaft);
                b.Close();
                break;
            default:
                b.AddRect(box, SKPathDirection.Clockwise);
                break;
        }
        var path = b.Detach();
        paths[(shape, box)] = path;
        return path;
    }

    void DrawPicture(SKCanvas canvas, string name, SKRect box, SKColor tint)
    {
        var picture = images.Get(name);
        // Without a picture only this layer is missing; Draw still paints the glow and outline.
        // The picture belongs to the image cache and is not disposed here.
        if (picture == null) return;
        DrawUpright(canvas, picture, new SKRect(0, 0, picture.Width, picture.Height), box, tint, image, mipmaps: true);
    }

    /// <summary>
    /// Draws a picture into a box of a y-up frame the right way up; the tint multiplies its colours.
    /// Mipmaps suit pictures that stay (they are built once); a camera's picture changes every frame, and
    /// building its mipmaps each time would cost more than the rest of the frame.
    /// </summary>
    public static void DrawUpright(SKCanvas canvas, SKImage picture, SKRect source, SKRect box, SKColor tint, SKPaint paint, bool mipmaps)
    {
        canvas.Save();
        // Together with the flip this maps y to Top + Bottom - y, so the box lands on itself: in a
        // box from 10 to 30, 10 becomes 30.
        canvas.Translate(0, box.Top + box.Bottom);
        canvas.Scale(1, -1);
        paint.Color = new SKColor(255, 255, 255, tint.Alpha);
        var white = tint.Red == 255 && tint.Green == 255 && tint.Blue == 255;
        // The tint's alpha is already in the paint colour; leaving it in the filter would fade the
        // picture twice.
        using var filter = white ? null : SKColorFilter.CreateBlendMode(tint.WithAlpha(255), SKBlendMode.Modulate);
        paint.ColorFilter = filter;
        canvas.DrawImage(picture, source, box, new SKSamplingOptions(SKFilterMode.Linear, mipmaps ? SKMipmapMode.Linear : SKMipmapMode.None), paint);
        // The filter is disposed when the method ends, but the paint is the caller's and lives on,
        // so it must let go of it first.
        paint.ColorFilter = null;
        canvas.Restore();
    }

    /// <summary>
    /// The image cache was handed in and stays with its owner.
    /// </summary>
    public void Dispose()
    {
        fill.Dispose();
        stroke.Dispose();
        image.Dispose();
        foreach (var p in paths.Values) p.Dispose();
        paths.Clear();
        foreach (var p in strokes.Values) p?.Dispose();
        strokes.Clear();
        foreach (var b in blurs.Values) b.Dispose();
        blurs.Clear();
    }
}
