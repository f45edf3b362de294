using System.Numerics;
using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// Draws what a runtime holds: first every camera that renders into a picture, then the screen's cameras
/// by ascending depth (sprites and particles by sorting order), then the interface canvases by sorting
/// order with their groups' alpha, masks and raw images showing camera pictures. The same code draws onto
/// the window's GPU surface and onto raster surfaces.
/// </summary>
public sealed class SceneRenderer : IGameRenderer, IDisposable
{
    readonly TextLayoutEngine text;
    readonly ImageCache images;
    readonly ShapePainter shapes;
    readonly SKPaint textPaint = new() { IsAntialias = true };
    readonly SKPaint picturePaint = new() { IsAntialias = true };
    // Pictures this renderer holds surfaces for, with the frame each was last drawn or shown; a level
    // reload makes new pictures, so surfaces of pictures no longer used are let go.
    readonly Dictionary<RenderPicture, long> pictures = new();
    readonly Dictionary<Camera, Backdrop> backdrops = new();
    readonly SKPaint backdropPaint = new() { BlendMode = SKBlendMode.Src };
    long frame;

    /// <summary>Frames a picture may go undrawn and unshown before its surface is released.</summary>
    public const int PictureGraceFrames = 300;

    /// <summary>Pictures with a live surface (for tests).</summary>
    public int PictureSurfaces => pictures.Count;

    public SceneRenderer(TextLayoutEngine text, ImageCache? images = null)
    {
        this.text = text;
        this.images = images ?? new ImageCache();
        shapes = new ShapePainter(this.images);
    }

    public TextLayoutEngine Text => text;
    public ImageCache Images => images;

    /// <summary>Camera pictures drawn again in the last frame (a picture whose content did not change is kept as it is).</summary>
    public int PicturesDrawnLastFrame { get; private set; }

    /// <summary>Sprites, particles and graphics drawn in the last frame (for benchmarks and tests).</summary>
    public int DrawnLastFrame { get; private set; }

    // the runtime being drawn, for pictures drawn in place while its canvases are walked
    Runtime? drawing;

    public void Render(Runtime runtime, SKCanvas canvas, int width, int height)
    {
        DrawnLastFrame = 0;
        frame++;
        var previous = Runtime.Current;
        runtime.MakeCurrent();
        drawing = runtime;
        try
        {
            var cameras = DrawOrder.Cameras(runtime);
            PicturesDrawnLastFrame = 0;
            for (var i = 0; i < cameras.Count; i++)
            {
                // Each picture once, with every camera that draws into it, and only when what it shows changed.
                if (cameras[i].TargetPicture is not RenderPicture picture || FirstCameraOf(cameras, picture) != i) continue;
                if (picture.DrawnInPlace) continue;
                RenderIntoPicture(runtime, cameras, i, picture, canvas.Context);
            }

            var screenCleared = false;
            foreach (var camera in cameras)
            {
                if (camera.TargetPicture != null) continue;
                DrawCamera(runtime, camera, canvas, clear: camera.ClearBackground || !screenCleared);
                screenCleared = true;
            }
            if (!screenCleared) canvas.DrawColor(SKColors.Black, SKBlendMode.Src);

            using (ScratchList<Canvas>.Lend(out var roots))
            {
                DrawOrder.Canvases(runtime, roots);
                foreach (var root in roots) DrawCanvas(root, canvas, height);
            }
            ReleaseUnusedPictures();
        }
        finally
        {
            drawing = null;
            previous?.MakeCurrent();
        }
    }

    static int FirstCameraOf(ListView<Camera> cameras, RenderPicture picture)
    {
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetPicture == picture) return i;
        return -1;
    }

    void RenderIntoPicture(Runtime runtime, ListView<Camera> cameras, int first, RenderPicture picture, GRRecordingContext? gpu)
    {
        var target = picture.RendererState as PictureTarget;
        if (target == null || target.Version != picture.Version || target.Context != gpu || target.Width != picture.Width || target.Height != picture.Height)
        {
            target?.Dispose();
            target = new PictureTarget(picture, gpu);
            picture.RendererState = target;
        }
        pictures[picture] = frame;
        var record = target.Record;
        record.Begin();
        for (var i = first; i < cameras.Count; i++)
            if (cameras[i].TargetPicture == picture) FrameContent.RecordCamera(runtime, cameras[i], record, record);
        if (!record.End()) return;
        // the last frame's snapshot goes first: drawing under a live snapshot would copy the whole surface
        target.Invalidate();
        var canvas = target.Surface.Canvas;
        for (var i = first; i < cameras.Count; i++)
        {
            if (cameras[i].TargetPicture != picture) continue;
            canvas.ResetMatrix();
            DrawCamera(runtime, cameras[i], canvas, clear: true);
            using var lent = ScratchList<Canvas>.Lend(out var roots);
            DrawOrder.CanvasesOf(runtime, cameras[i], roots);
            foreach (var root in roots) DrawCanvas(root, canvas, picture.Height);
        }
        canvas.Flush();
        PicturesDrawnLastFrame++;
    }

    void DrawCamera(Runtime runtime, Camera camera, SKCanvas canvas, bool clear)
    {
        canvas.Save();
        using var lent = ScratchList<Renderer2D>.Lend(out var renderers);
        DrawOrder.Renderers(runtime, camera, renderers);
        var first = 0;
        if (clear && camera.ClearBackground && BackdropCount(renderers) is > 0 and var count)
        {
            DrawBackdrop(camera, canvas, renderers, count);
            first = count;
        }
        else if (clear)
        {
            var background = camera.ClearBackground ? camera.Background : Color.Black;
            canvas.DrawColor(background.ToSkia(), SKBlendMode.Src);
        }
        var baseMatrix = canvas.TotalMatrix;
        var view = camera.WorldToScreenMatrix;
        for (var i = first; i < renderers.Count; i++) DrawRenderer(canvas, baseMatrix, view, renderers[i], 1f);
        canvas.Restore();
    }

    static int BackdropCount(List<Renderer2D> renderers)
    {
        var count = 0;
        while (count < renderers.Count && renderers[count] is SpriteRenderer { Backdrop: true }) count++;
        return count;
    }

    /// <summary>The camera's background and its opening backdrop sprites, from a picture made when they last changed.</summary>
    void DrawBackdrop(Camera camera, SKCanvas canvas, List<Renderer2D> renderers, int count)
    {
        var (width, height) = (camera.PixelWidth, camera.PixelHeight);
        if (!backdrops.TryGetValue(camera, out var backdrop)) backdrops[camera] = backdrop = new Backdrop();
        backdrop.UsedInFrame = frame;
        var record = backdrop.Record;
        record.Begin();
        record.Add(width, height);
        record.Add(camera.Background);
        record.Add(camera.WorldToScreenMatrix);
        for (var i = 0; i < count; i++) FrameContent.RecordRenderer(renderers[i], 1f, record, record);
        if (record.End() || backdrop.Image == null || backdrop.Context != canvas.Context)
        {
            backdrop.Image?.Dispose();
            backdrop.Image = null;
            backdrop.Context = canvas.Context;
            var info = RasterFormat.Info(width, height);
            using var surface = (canvas.Context != null ? SKSurface.Create(canvas.Context, false, info) : null) ?? SKSurface.Create(info);
            if (surface == null)
            {
                record.Reset();
                canvas.DrawColor(camera.Background.ToSkia(), SKBlendMode.Src);
                for (var i = 0; i < count; i++) DrawRenderer(canvas, canvas.TotalMatrix, camera.WorldToScreenMatrix, renderers[i], 1f);
                return;
            }
            var layer = surface.Canvas;
            layer.DrawColor(camera.Background.ToSkia(), SKBlendMode.Src);
            var view = camera.WorldToScreenMatrix;
            for (var i = 0; i < count; i++) DrawRenderer(layer, SKMatrix.Identity, view, renderers[i], 1f);
            layer.Flush();
            backdrop.Image = surface.Snapshot();
        }
        // linear: a picture drawn in place may be scaled a little onto its rectangle
        canvas.DrawImage(backdrop.Image, 0, 0, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None), backdropPaint);
    }

    /// <summary>A sprite or particle emitter; <paramref name="view"/> maps its world (or canvas) to the target's pixels.</summary>
    void DrawRenderer(SKCanvas canvas, SKMatrix baseMatrix, Matrix3x2 view, Renderer2D renderer, float alpha)
    {
        switch (renderer)
        {
            case SpriteRenderer sprite:
                canvas.SetMatrix(baseMatrix.PreConcat((sprite.Node.WorldMatrix * view).ToSkia()));
                var size = sprite.Size;
                var box = new SKRect(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, (1 - sprite.Pivot.X) * size.X, (1 - sprite.Pivot.Y) * size.Y);
                shapes.Draw(canvas, sprite.Shape, box, new ShapePainter.Style(sprite.Color, alpha, sprite.MaterialFloat,
                    sprite.OutlineWidth, sprite.OutlineColor, sprite.GlowRadius, sprite.GlowColor));
                DrawnLastFrame++;
                break;
            case ParticleEmitter emitter:
                DrawParticles(canvas, baseMatrix, view, emitter, alpha);
                break;
        }
    }

    void DrawParticles(SKCanvas canvas, SKMatrix baseMatrix, Matrix3x2 view, ParticleEmitter emitter, float alpha)
    {
        var particles = emitter.Particles;
        if (particles.Count == 0) return;
        var frame = emitter.WorldSpace ? view : emitter.Node.WorldMatrix * view;
        var frameMatrix = baseMatrix.PreConcat(frame.ToSkia());
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var size = emitter.SizeOf(p);
            if (size <= 0) continue;
            var m = frameMatrix.PreConcat(SKMatrix.CreateTranslation(p.Position.X, p.Position.Y));
            if (p.Rotation != 0) m = m.PreConcat(SKMatrix.CreateRotationDegrees(p.Rotation));
            canvas.SetMatrix(m);
            var half = size / 2;
            shapes.Draw(canvas, emitter.ParticleShape, new SKRect(-half, -half, half, half), new ShapePainter.Style(emitter.ColorOf(p), alpha));
            DrawnLastFrame++;
        }
    }

    void DrawCanvas(Canvas root, SKCanvas canvas, int height)
    {
        var baseMatrix = canvas.TotalMatrix;
        // Canvas space has its origin at the screen's lower-left corner with y up.
        var toScreen = new Matrix3x2(1, 0, 0, -1, 0, height);
        using var lent = ScratchList<UiVisual>.Lend(out var visuals);
        DrawOrder.Visuals(root, visuals);
        foreach (var item in visuals)
        {
            if (item.Alpha <= 0) continue;
            canvas.Save();
            if (item.Clip is Rect clip)
            {
                canvas.SetMatrix(baseMatrix);
                canvas.ClipRect(new SKRect(clip.XMin, height - clip.YMax, clip.XMax, height - clip.YMin), SKClipOperation.Intersect, true);
                if (item.Mask != null) ClipToMaskShape(canvas, item.Mask, baseMatrix, toScreen);
            }
            if (item.Renderer is Renderer2D placed)
            {
                DrawRenderer(canvas, baseMatrix, toScreen, placed, item.Alpha);
                canvas.Restore();
                continue;
            }
            if (item.Graphic is not Graphic graphic)
            {
                canvas.Restore();
                continue;
            }
            canvas.SetMatrix(baseMatrix.PreConcat((graphic.Node.WorldMatrix * toScreen).ToSkia()));
            var r = graphic.RectTransform.Rect;
            var box = new SKRect(r.XMin, r.YMin, r.XMax, r.YMax);
            // arrows and other pictures that point a reading direction turn round in a right-to-left layout
            if (graphic.MirrorsWithLayout && graphic.RectTransform.IsMirrored) canvas.Scale(-1, 1, box.MidX, box.MidY);
            switch (graphic)
            {
                case Image image:
                    DrawImage(canvas, image, box, item.Alpha);
                    break;
                case Text label:
                    DrawText(canvas, label, box, item.Alpha);
                    break;
                case RawImage raw:
                    DrawRawImage(canvas, raw, box, item.Alpha);
                    break;
            }
            DrawnLastFrame++;
            canvas.Restore();
        }
    }

    /// <summary>A mask whose own graphic is a rounded or round image clips to that shape, not just its rectangle.</summary>
    static void ClipToMaskShape(SKCanvas canvas, Mask mask, SKMatrix baseMatrix, Matrix3x2 toScreen)
    {
        if (!mask.Node.TryGet<Image>(out var maskImage)) return;
        var r = mask.RectTransform.Rect;
        var box = new SKRect(r.XMin, r.YMin, r.XMax, r.YMax);
        canvas.SetMatrix(baseMatrix.PreConcat((mask.Node.WorldMatrix * toScreen).ToSkia()));
        switch (maskImage.Shape)
        {
            case RoundedRectangleShape rounded:
                var radius = Math.Min(rounded.Radius, Math.Min(box.Width, box.Height) / 2);
                canvas.ClipRoundRect(new SKRoundRect(box, radius), SKClipOperation.Intersect, true);
                break;
            case CircleShape:
                using (var oval = new SKPathBuilder())
                {
                    oval.AddOval(box, SKPathDirection.Clockwise);
                    using var path = oval.Detach();
                    canvas.ClipPath(path, SKClipOperation.Intersect, true);
                }
                break;
        }
    }

    void DrawImage(SKCanvas canvas, Image image, SKRect box, float alpha)
    {
        if (image.FillAmount <= 0) return;
        if (image.BottomColor is { } bottom)
        {
            DrawGradient(canvas, image.Color, bottom, box, alpha);
            return;
        }
        var clipped = image.FillAmount < 1;
        if (clipped)
        {
            canvas.Save();
            ClipFill(canvas, image, box);
        }
        var target = box;
        if (image.PreserveAspect && image.Shape is ImageShape picture && images.Get(picture.Name) is SKImage bitmap && bitmap.Height > 0)
            target = FitAspect(box, (float)bitmap.Width / bitmap.Height);
        shapes.Draw(canvas, image.Shape, target, new ShapePainter.Style(image.Color, alpha, 0, image.OutlineWidth, image.OutlineColor));
        if (clipped) canvas.Restore();
    }

    // y is up here: the top colour sits at the box's larger y.
    static void DrawGradient(SKCanvas canvas, Color top, Color bottom, SKRect box, float alpha)
    {
        using var shader = SKShader.CreateLinearGradient(new SKPoint(box.MidX, box.Bottom), new SKPoint(box.MidX, box.Top),
            [top.ToSkia(alpha), bottom.ToSkia(alpha)], null, SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = false };
        canvas.DrawRect(box, paint);
    }

    static void ClipFill(SKCanvas canvas, Image image, SKRect box)
    {
        var amount = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                var w = box.Width * amount;
                // a bar fills in the reading direction: from the other side in a right-to-left layout (a picture
                // that mirrors with the layout is already turned round by the canvas)
                var fromLeft = image.FillOrigin == 0;
                if (image.RectTransform.IsMirrored && !image.MirrorsWithLayout) fromLeft = !fromLeft;
                canvas.ClipRect(fromLeft ? new SKRect(box.Left, box.Top, box.Left + w, box.Bottom) : new SKRect(box.Right - w, box.Top, box.Right, box.Bottom));
                break;
            case FillMethod.Vertical:
                // y is up here: origin 0 fills from the bottom edge (the smaller y).
                var h = box.Height * amount;
                canvas.ClipRect(image.FillOrigin == 0 ? new SKRect(box.Left, box.Top, box.Right, box.Top + h) : new SKRect(box.Left, box.Bottom - h, box.Right, box.Bottom));
                break;
            case FillMethod.Radial360:
                var start = image.FillOrigin == 0 ? 90f : -90f; // top, or bottom
                var sweep = 360f * amount * (image.FillClockwise ? -1 : 1); // y up: clockwise is a falling angle
                var reach = Math.Max(box.Width, box.Height);
                var around = new SKRect(box.MidX - reach, box.MidY - reach, box.MidX + reach, box.MidY + reach);
                using (var pie = new SKPathBuilder())
                {
                    pie.MoveTo(box.MidX, box.MidY);
                    pie.ArcTo(around, start, sweep, false);
                    pie.Close();
                    using var path = pie.Detach();
                    canvas.ClipPath(path, SKClipOperation.Intersect, true);
                }
                break;
        }
    }

    static SKRect FitAspect(SKRect box, float aspect)
    {
        var w = box.Width;
        var h = box.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h);
    }

    void DrawText(SKCanvas canvas, Text label, SKRect box, float alpha)
    {
        if (string.IsNullOrEmpty(label.Value) || label.DrawStyle.FontSize <= 0) return;
        var layout = text.Layout(label.Value, TextFormats.From(label), box.Width, box.Height);
        textPaint.Color = label.Color.ToSkia(alpha);
        // The graphic's frame has y up; text is set with y down from the box's top edge.
        canvas.Translate(box.Left, box.Bottom);
        canvas.Scale(1, -1);
        layout.Draw(canvas, 0, 0, textPaint);
    }

    void DrawRawImage(SKCanvas canvas, RawImage raw, SKRect box, float alpha)
    {
        if (raw.Picture is { DrawnInPlace: true } inPlace)
        {
            DrawPictureInPlace(canvas, raw, inPlace, box, alpha);
            return;
        }
        if (raw.Picture?.RendererState is not PictureTarget target) return;
        pictures[raw.Picture] = frame;
        var snapshot = target.Snapshot();
        var uv = raw.UvRect;
        // UV y runs up from the picture's bottom; the picture's pixels run down from its top.
        var source = new SKRect(uv.XMin * target.Width, (1 - uv.YMax) * target.Height, uv.XMax * target.Width, (1 - uv.YMin) * target.Height);
        ShapePainter.DrawUpright(canvas, snapshot, source, box, raw.Color.ToSkia(alpha), picturePaint, mipmaps: false);
    }

    /// <summary>
    /// The cameras of a picture drawn straight into the raw image's rectangle: picture pixels are mapped onto
    /// the rectangle (y down onto the rectangle's y up) and clipped to the part of the picture shown. A raw
    /// image that is not fully opaque draws through a layer of its alpha; its tint does not apply.
    /// </summary>
    void DrawPictureInPlace(SKCanvas canvas, RawImage raw, RenderPicture picture, SKRect box, float alpha)
    {
        if (drawing is not { } runtime) return;
        var opacity = raw.Color.A * alpha;
        if (opacity <= 0) return;
        var uv = raw.UvRect;
        var source = new SKRect(uv.XMin * picture.Width, (1 - uv.YMax) * picture.Height, uv.XMax * picture.Width, (1 - uv.YMin) * picture.Height);
        if (source.Width <= 0 || source.Height <= 0) return;
        canvas.Save();
        canvas.ClipRect(box, SKClipOperation.Intersect, true);
        // the graphic's frame has y up; the picture's pixels run down from its top edge
        canvas.Translate(box.Left, box.Bottom);
        canvas.Scale(box.Width / source.Width, -box.Height / source.Height);
        canvas.Translate(-source.Left, -source.Top);
        if (opacity < 1f)
        {
            using var layer = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(opacity * 255)) };
            canvas.SaveLayer(source, layer);
        }
        foreach (var camera in DrawOrder.Cameras(runtime))
        {
            if (camera.TargetPicture != picture) continue;
            DrawCamera(runtime, camera, canvas, clear: true);
            using var lent = ScratchList<Canvas>.Lend(out var roots);
            DrawOrder.CanvasesOf(runtime, camera, roots);
            foreach (var root in roots) DrawCanvas(root, canvas, picture.Height);
        }
        if (opacity < 1f) canvas.Restore();
        canvas.Restore();
    }

    void ReleaseUnusedPictures()
    {
        List<Camera>? gone = null;
        foreach (var (camera, backdrop) in backdrops)
            if (frame - backdrop.UsedInFrame > PictureGraceFrames) (gone ??= new()).Add(camera);
        if (gone != null)
            foreach (var camera in gone)
            {
                backdrops[camera].Image?.Dispose();
                backdrops.Remove(camera);
            }
        List<RenderPicture>? stale = null;
        foreach (var (picture, used) in pictures)
            if (frame - used > PictureGraceFrames) (stale ??= new()).Add(picture);
        if (stale == null) return;
        foreach (var picture in stale) Release(picture);
    }

    void Release(RenderPicture picture)
    {
        if (picture.RendererState is PictureTarget target) target.Dispose();
        picture.RendererState = null;
        pictures.Remove(picture);
    }

    public void Dispose()
    {
        foreach (var picture in pictures.Keys.ToList()) Release(picture);
        foreach (var backdrop in backdrops.Values) backdrop.Image?.Dispose();
        backdrops.Clear();
        backdropPaint.Dispose();
        shapes.Dispose();
        images.Dispose();
        textPaint.Dispose();
        picturePaint.Dispose();
    }

    /// <summary>A camera's background with its backdrop sprites drawn on it, and the record of what that showed.</summary>
    sealed class Backdrop
    {
        public DrawRecord Record { get; } = new();
        public SKImage? Image;
        public GRRecordingContext? Context;
        public long UsedInFrame;
    }

    /// <summary>The surface a camera draws a picture into; on the GPU when the screen is.</summary>
    sealed class PictureTarget : IDisposable
    {
        SKImage? snapshot;

        public PictureTarget(RenderPicture picture, GRRecordingContext? gpu)
        {
            Version = picture.Version;
            Width = picture.Width;
            Height = picture.Height;
            Context = gpu;
            var info = RasterFormat.Info(Width, Height);
            Surface = (gpu != null ? SKSurface.Create(gpu, false, info) : null) ?? SKSurface.Create(info)
                      ?? throw new InvalidOperationException($"cannot create a {Width}x{Height} picture");
        }

        public int Version { get; }
        public int Width { get; }
        public int Height { get; }
        public GRRecordingContext? Context { get; }
        public SKSurface Surface { get; }
        /// <summary>What the picture shows now; a frame with the same record keeps the picture.</summary>
        public DrawRecord Record { get; } = new();

        public SKImage Snapshot() => snapshot ??= Surface.Snapshot();

        public void Invalidate()
        {
            snapshot?.Dispose();
            snapshot = null;
        }

        public void Dispose()
        {
            Invalidate();
            Surface.Dispose();
        }
    }
}
