using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>
/// A scene renderer made on the first frame it draws. Its paints load Skia's font manager (fontconfig on Linux,
/// which reads its configuration and lists the system's fonts), and the font warm-up is loading it on a worker
/// meanwhile: made before the window opens, the renderer would keep the main thread waiting for it.
/// </summary>
public sealed class DeferredSceneRenderer : IGameRenderer, IDisposable
{
    readonly Func<SceneRenderer> make;
    SceneRenderer? renderer;

    public DeferredSceneRenderer(Func<SceneRenderer> make) => this.make = make;

    /// <summary>Whether the renderer has been made (by a frame or by <see cref="Renderer"/>).</summary>
    public bool IsMade => renderer != null;

    public SceneRenderer Renderer => renderer ??= make();

    public void Render(Runtime runtime, SKCanvas canvas, int width, int height) => Renderer.Render(runtime, canvas, width, height);

    public void Dispose() => renderer?.Dispose();
}
