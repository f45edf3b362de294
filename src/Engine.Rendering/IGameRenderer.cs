using SkiaSharp;

namespace Colorlace.Engine.Rendering;

/// <summary>Draws a runtime's current picture onto a canvas of the screen's size (window or raster surface).</summary>
public interface IGameRenderer
{
    void Render(Runtime runtime, SKCanvas canvas, int width, int height);
}
