using Colorlace.Engine.Rendering;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>How the window's picture is drawn.</summary>
public enum RendererChoice
{
    /// <summary>Through GL, unless GL is missing or is itself a software rasterizer (then Skia's CPU raster is faster).</summary>
    Auto,
    /// <summary>Through GL whenever a context can be had, software GL included.</summary>
    Gpu,
    /// <summary>Skia's CPU raster, copied into an SDL texture.</summary>
    Cpu,
}

/// <summary>
/// The game's window: an SDL window with a GL context and a Skia GPU surface over its back buffer, or,
/// when GL cannot be had, a CPU raster surface copied into an SDL streaming texture.
/// </summary>
public sealed unsafe class SdlWindow : IDisposable
{
    SDL_Window* window;
    SDL_GLContextState* glContext;
    GRContext? grContext;
    GRBackendRenderTarget? renderTarget;
    SKSurface? surface;
    SDL_Renderer* renderer;
    SDL_Texture* texture;
    int surfaceWidth, surfaceHeight;
    bool useWindowSurface;
    IntPtr surfacePixels;

    public SdlWindow(string title, int width, int height, int minWidth, int minHeight, bool fullscreen, RendererChoice choice = RendererChoice.Auto,
        (int X, int Y)? position = null)
    {
        var forceRaster = choice == RendererChoice.Cpu;
        if (choice == RendererChoice.Auto && OnlySoftwareGl(out var why))
        {
            // Trying GL only to find Mesa's software rasterizer costs ~50 MB of memory and ~0.1 s of start-up.
            Log.Info($"[Desktop] {why}: GL could only be a software rasterizer; drawing on the CPU (COLORLACE_RENDERER=gpu tries GL)");
            forceRaster = true;
        }
        var scale = SDL_GetDisplayContentScale(SDL_GetPrimaryDisplay());
        if (scale <= 0 || float.IsNaN(scale)) scale = 1;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        if (!forceRaster) flags |= SDL_WindowFlags.SDL_WINDOW_OPENGL;
        if (fullscreen) flags |= SDL_WindowFlags.SDL_WINDOW_FULLSCREEN;

        // The size is given at 100 % scaling; a high-DPI display gets a proportionally larger window.
        var w = (int)MathF.Round(width * scale);
        var h = (int)MathF.Round(height * scale);
        if (!forceRaster)
        {
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_ALPHA_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
            SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        }
        window = SDL_CreateWindow(title, w, h, flags);
        if (window == null && !forceRaster)
        {
            Log.Warning("[Desktop] no GL window (" + SDL_GetError() + "); drawing on the CPU");
            forceRaster = true;
            window = SDL_CreateWindow(title, w, h, flags & ~SDL_WindowFlags.SDL_WINDOW_OPENGL);
        }
        if (window == null) throw new InvalidOperationException("could not create the window: " + SDL_GetError());
        SDL_SetWindowMinimumSize(window, (int)(minWidth * scale), (int)(minHeight * scale));
        if (position is { } at) SDL_SetWindowPosition(window, at.X, at.Y);
        contentScale = scale;
        // opened full screen, leaving it gives the size and place asked for (not the full screen's)
        if (fullscreen) windowed = new WindowPlacement(width, height, position?.X, position?.Y, false);
        else TrackPlacement();
        WindowIcon.Apply(window);

        if (!forceRaster && !TryCreateGpu(choice)) forceRaster = true;
        if (forceRaster) CreateRaster();
        SDL_ShowWindow(window);
        SDL_RaiseWindow(window);
        if (fullscreen)
        {
            // as with F11: with no window manager to make it full screen, the window covers the display itself
            toggling = true;
            SDL_SyncWindow(window);
            if (!SdlFullscreen) CoverDisplay();
            toggling = false;
        }
    }

    readonly float contentScale;
    WindowPlacement? windowed;

    /// <summary>The scale of the primary display's content (sizes at 100 % are multiplied by it).</summary>
    public static float PrimaryScale
    {
        get
        {
            var scale = SDL_GetDisplayContentScale(SDL_GetPrimaryDisplay());
            return scale <= 0 || float.IsNaN(scale) ? 1 : scale;
        }
    }

    /// <summary>The bounds of every display, in window coordinates.</summary>
    public static List<Rect> DisplayBounds()
    {
        var result = new List<Rect>();
        int count;
        var displays = SDL_GetDisplays(&count);
        if (displays == null) return result;
        for (var i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayBounds(displays[i], &r)) result.Add(new Rect(r.x, r.y, r.w, r.h));
        }
        SDL_free(displays);
        return result;
    }

    /// <summary>Notes the window's size and place while it is not full screen (called on moves and resizes).</summary>
    public void TrackPlacement()
    {
        if (toggling || IsFullscreen || IsMinimized) return;
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        windowed = new WindowPlacement((int)MathF.Round(w / contentScale), (int)MathF.Round(h / contentScale), x, y, false);
    }

    /// <summary>What to open with next time: the last windowed size and place, and whether it is full screen now.</summary>
    public WindowPlacement? Placement => windowed is { } w ? w with { Fullscreen = IsFullscreen } : null;

    /// <summary>Brings the window to the front (and out of the task bar).</summary>
    public void Raise()
    {
        SDL_RestoreWindow(window);
        SDL_RaiseWindow(window);
    }

    /// <summary>True when Skia draws through GL; false on the CPU fallback.</summary>
    public bool IsGpu => grContext != null;
    public string Backend => IsGpu ? "gpu" : "raster";
    public SDL_WindowID Id => SDL_GetWindowID(window);

    /// <summary>Drawable size in pixels.</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(window, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    /// <summary>Window size in window coordinates (mouse events use these).</summary>
    public (int Width, int Height) LogicalSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(window, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    public float DisplayScale
    {
        get
        {
            var s = SDL_GetWindowDisplayScale(window);
            return s > 0 ? s : 1;
        }
    }

    /// <summary>The refresh rate of the display the window is on (frames per second), or 0 when the system does not say.</summary>
    public float RefreshRate
    {
        get
        {
            var mode = SDL_GetCurrentDisplayMode(SDL_GetDisplayForWindow(window));
            return mode != null && mode->refresh_rate > 0 ? mode->refresh_rate : 0;
        }
    }

    public bool IsMinimized => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;

    public bool IsFullscreen => byHand || SdlFullscreen;

    /// <summary>
    /// Into full screen or back. Full screen is the window manager's to give; without one (a bare X server) SDL's
    /// request only moves the window to the screen's corner, so the game then covers the display itself with a
    /// borderless window. Back, the window takes again the size and place it had before (a window manager does that
    /// itself, the game makes sure), and nothing notes the full screen's size and place as the player's meanwhile.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!IsFullscreen) TrackPlacement();
        toggling = true;
        try
        {
            if (!IsFullscreen)
            {
                SDL_SetWindowFullscreen(window, true);
                SDL_SyncWindow(window);
                if (!SdlFullscreen) CoverDisplay();
                return;
            }
            if (byHand)
            {
                byHand = false;
                SDL_SetWindowBordered(window, true);
                // a window manager that answered the request after all gives its full screen back too
                if (SdlFullscreen)
                {
                    SDL_SetWindowFullscreen(window, false);
                    SDL_SyncWindow(window);
                }
            }
            else
            {
                SDL_SetWindowFullscreen(window, false);
                SDL_SyncWindow(window);
            }
            if (windowed is { } before) Restore(before);
            Log.Debug($"[Desktop] out of full screen: {windowed}");
        }
        finally
        {
            toggling = false;
        }
    }

    // between a toggle's request and its end the window's size and place are the full screen's, not the player's
    bool toggling;
    // full screen made by the game (no window manager answered the request)
    bool byHand;

    bool SdlFullscreen => (SDL_GetWindowFlags(window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    void CoverDisplay()
    {
        SDL_Rect bounds;
        if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(window), &bounds)) return;
        byHand = true;
        SDL_SetWindowBordered(window, false);
        SDL_SetWindowPosition(window, bounds.x, bounds.y);
        SDL_SetWindowSize(window, bounds.w, bounds.h);
        SDL_SyncWindow(window);
        Log.Debug($"[Desktop] no window manager made the window full screen: it covers the display itself ({bounds.w}x{bounds.h})");
    }

    void Restore(WindowPlacement before)
    {
        int x, y, w, h;
        SDL_GetWindowPosition(window, &x, &y);
        SDL_GetWindowSize(window, &w, &h);
        var width = (int)MathF.Round(before.Width * contentScale);
        var height = (int)MathF.Round(before.Height * contentScale);
        if (w != width || h != height) SDL_SetWindowSize(window, width, height);
        var centred = unchecked((int)SDL_WINDOWPOS_CENTERED);
        if (before.X is not { } bx || before.Y is not { } by) SDL_SetWindowPosition(window, centred, centred);
        else if (x != bx || y != by) SDL_SetWindowPosition(window, bx, by);
        SDL_SyncWindow(window);
    }

    /// <summary>Turns the window's text input on or off (on, SDL reports typed text, with an input method where there is one).</summary>
    public void SetTextInput(bool on)
    {
        if (on == SDL_TextInputActive(window)) return;
        if (on ? SDL_StartTextInput(window) : SDL_StopTextInput(window)) Log.Info("[Desktop] text input " + (on ? "on" : "off"));
        else Log.Warning("[Desktop] cannot turn text input " + (on ? "on" : "off") + ": " + SDL_GetError());
    }

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), once a context exists.</summary>
    public string GlRenderer { get; private set; } = "";

    bool TryCreateGpu(RendererChoice choice)
    {
        glContext = SDL_GL_CreateContext(window);
        if (glContext == null)
        {
            Log.Warning("[Desktop] no GL context (" + SDL_GetError() + "); drawing on the CPU");
            return false;
        }
        SDL_GL_MakeCurrent(window, glContext);
        GlRenderer = QueryGlRenderer();
        if (choice == RendererChoice.Auto && IsSoftwareGl(GlRenderer))
        {
            // Mesa's software GL emulates a GPU on the CPU: slower, larger and slower to start than Skia's own raster.
            Log.Info($"[Desktop] GL is a software rasterizer ({GlRenderer}); drawing on the CPU instead (COLORLACE_RENDERER=gpu keeps GL)");
            SDL_GL_DestroyContext(glContext);
            glContext = null;
            return false;
        }
        // vsync is asked for but not relied on: the host caps the frame rate itself.
        SDL_GL_SetSwapInterval(1);
        // Without arguments Skia looks the GL functions up itself; a loader that answers egl* names under
        // GLX would crash it.
        using var glInterface = GRGlInterface.Create();
        grContext = glInterface == null ? null : GRContext.CreateGl(glInterface);
        if (grContext == null)
        {
            Log.Warning("[Desktop] Skia could not use GL; drawing on the CPU");
            SDL_GL_DestroyContext(glContext);
            glContext = null;
            return false;
        }
        grContext.SetResourceCacheLimit(128L * 1024 * 1024);
        return true;
    }

    /// <summary>
    /// Whether GL can only be a software rasterizer without asking it: on Linux, hardware GL needs a GPU device
    /// node (/dev/dri/card*, renderD*, /dev/nvidia*), and LIBGL_ALWAYS_SOFTWARE=1 asks Mesa for software.
    /// </summary>
    public static bool OnlySoftwareGl(out string reason)
    {
        reason = "";
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true")
        {
            reason = "LIBGL_ALWAYS_SOFTWARE is set";
            return true;
        }
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var dri = Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any(e => Path.GetFileName(e).StartsWith("card", StringComparison.Ordinal) || Path.GetFileName(e).StartsWith("renderD", StringComparison.Ordinal));
            if (dri || Directory.EnumerateFileSystemEntries("/dev", "nvidia*").Any()) return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        reason = "no GPU device (/dev/dri, /dev/nvidia*)";
        return true;
    }

    public static bool IsSoftwareGl(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>glGetString(GL_RENDERER), asked before Skia owns the context (so no state needs resetting).</summary>
    static string QueryGlRenderer()
    {
        var address = SDL_GL_GetProcAddress("glGetString");
        if (address == IntPtr.Zero) return "";
        var getString = (delegate* unmanaged<uint, byte*>)address;
        const uint GL_RENDERER = 0x1F01;
        return PtrToStringUTF8(getString(GL_RENDERER)) ?? "";
    }

    void CreateRaster()
    {
        if (glContext != null)
        {
            grContext?.Dispose();
            grContext = null;
            SDL_GL_DestroyContext(glContext);
            glContext = null;
        }
        // CPU frames go to the screen without GL: through GL on a software rasterizer each present costs
        // milliseconds and keeps a dozen threads busy. The window's own surface takes Skia's pixels as they are
        // (no copy); where it cannot, SDL's software renderer copies them from a texture.
        SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0");
        var windowSurface = SDL_GetWindowSurface(window);
        if (windowSurface != null && IsNativeOrder(windowSurface->format))
        {
            useWindowSurface = true;
            Log.Info("[Desktop] drawing on the CPU (raster surface, presented through the window surface)");
            return;
        }
        renderer = SDL_CreateRenderer(window, "software");
        if (renderer == null) renderer = SDL_CreateRenderer(window, (byte*)null);
        if (renderer == null) throw new InvalidOperationException("could not create a renderer: " + SDL_GetError());
        Log.Info($"[Desktop] drawing on the CPU (raster surface, presented by SDL's {SDL_GetRendererName(renderer)} renderer)");
    }

    /// <summary>Whether SDL's format lays out pixels as Skia's native BGRA (a 32-bit ARGB word, little-endian).</summary>
    static bool IsNativeOrder(SDL_PixelFormat format) =>
        BitConverter.IsLittleEndian && format is SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888;

    /// <summary>How CPU frames reach the screen: "window surface", "software renderer", or "gpu".</summary>
    public string PresentPath => IsGpu ? "gpu" : useWindowSurface ? "window surface" : renderer != null ? SDL_GetRendererName(renderer) + " renderer" : "none";

    /// <summary>The surface to draw this frame on, matching the drawable size.</summary>
    public SKSurface BeginFrame()
    {
        var (w, h) = PixelSize;
        SDL_Surface* windowSurface = null;
        if (useWindowSurface)
        {
            // SDL makes a new window surface after a resize; Skia's surface must then wrap the new pixels.
            windowSurface = SDL_GetWindowSurface(window);
            if (windowSurface == null || !IsNativeOrder(windowSurface->format))
            {
                Log.Warning("[Desktop] the window surface went away (" + SDL_GetError() + "); presenting through a renderer");
                surface?.Dispose();
                surface = null;
                useWindowSurface = false;
                windowSurface = null;
                CreateRaster();
            }
            else
            {
                w = windowSurface->w;
                h = windowSurface->h;
            }
        }
        if (surface != null && (w != surfaceWidth || h != surfaceHeight || (windowSurface != null && (IntPtr)windowSurface->pixels != surfacePixels)))
        {
            surface.Dispose();
            surface = null;
            renderTarget?.Dispose();
            renderTarget = null;
            if (texture != null) { SDL_DestroyTexture(texture); texture = null; }
        }
        if (surface == null)
        {
            surfaceWidth = w;
            surfaceHeight = h;
            if (grContext != null)
            {
                var info = new GRGlFramebufferInfo(0, SKColorType.Rgba8888.ToGlSizedFormat());
                renderTarget = new GRBackendRenderTarget(w, h, 0, 8, info);
                surface = SKSurface.Create(grContext, renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
                if (surface == null)
                {
                    Log.Warning("[Desktop] no GPU surface; drawing on the CPU");
                    renderTarget.Dispose();
                    renderTarget = null;
                    CreateRaster();
                    return BeginFrame();
                }
            }
            else if (windowSurface != null)
            {
                surfacePixels = (IntPtr)windowSurface->pixels;
                surface = SKSurface.Create(RasterFormat.Info(w, h), surfacePixels, windowSurface->pitch)
                          ?? throw new InvalidOperationException("could not draw on the window surface");
            }
            else
            {
                surface = RasterFormat.CreateSurface(w, h) ?? throw new InvalidOperationException("could not create a raster surface");
                texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, w, h);
            }
        }
        return surface;
    }

    /// <summary>Shows what was drawn on the surface from <see cref="BeginFrame"/>.</summary>
    /// <param name="waitForGpu">Wait until GL has done the frame's work (for timing it).</param>
    public void Present(bool waitForGpu = false)
    {
        if (surface == null) return;
        if (grContext != null)
        {
            surface.Flush();
            grContext.Flush();
            if (waitForGpu) grContext.Submit(true);
            SDL_GL_SwapWindow(window);
            return;
        }
        if (useWindowSurface)
        {
            surface.Flush();
            SDL_UpdateWindowSurface(window);
            return;
        }
        using var pixmap = surface.PeekPixels();
        if (pixmap != null && texture != null)
        {
            SDL_UpdateTexture(texture, null, pixmap.GetPixels(), pixmap.RowBytes);
            SDL_RenderTexture(renderer, texture, null, null);
        }
        SDL_RenderPresent(renderer);
    }

    SDL_Cursor* handCursor;
    SDL_Cursor* arrowCursor;
    bool handShown;

    /// <summary>Shows a pointing hand (over something that can be pressed) or the ordinary arrow.</summary>
    public void ShowHandCursor(bool hand)
    {
        if (hand == handShown || window == null) return;
        handShown = hand;
        if (hand && handCursor == null) handCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        if (!hand && arrowCursor == null) arrowCursor = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT);
        var cursor = hand ? handCursor : arrowCursor;
        if (cursor != null) SDL_SetCursor(cursor);
    }

    public void Dispose()
    {
        if (handCursor != null) SDL_DestroyCursor(handCursor);
        handCursor = null;
        if (arrowCursor != null) SDL_DestroyCursor(arrowCursor);
        arrowCursor = null;
        surface?.Dispose();
        surface = null;
        renderTarget?.Dispose();
        renderTarget = null;
        grContext?.Dispose();
        grContext = null;
        if (texture != null) SDL_DestroyTexture(texture);
        texture = null;
        if (renderer != null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (glContext != null) SDL_GL_DestroyContext(glContext);
        glContext = null;
        if (window != null && useWindowSurface) SDL_DestroyWindowSurface(window);
        if (window != null) SDL_DestroyWindow(window);
        window = null;
    }
}
