using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Colorlace.Engine.Rendering;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Colorlace";
    /// <summary>Window size at 100 % scaling; high-DPI displays get it scaled up.</summary>
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public int MinWidth { get; set; } = 270;
    public int MinHeight { get; set; } = 480;
    public bool Fullscreen { get; set; }
    /// <summary>GL or CPU drawing; COLORLACE_RENDERER=gpu|cpu|auto chooses from outside.</summary>
    public RendererChoice Renderer { get; set; } = Environment.GetEnvironmentVariable("COLORLACE_RENDERER")?.ToLowerInvariant() switch
    {
        "cpu" or "raster" => RendererChoice.Cpu,
        "gpu" or "gl" => RendererChoice.Gpu,
        _ => RendererChoice.Auto,
    };
    /// <summary>The narrowest and widest picture the game is drawn in; beyond them the window shows bars.</summary>
    public float MinAspect { get; set; } = 9f / 21f;
    public float MaxAspect { get; set; } = 3f / 4f;
    public string? ScreenshotPath { get; set; }
    /// <summary>Game time in seconds after which the screenshot is taken (then the game quits).</summary>
    public float ScreenshotAfter { get; set; }
    public int? MaxFrames { get; set; }
    /// <summary>Frames per second while the game sets no target of its own.</summary>
    public int DefaultFrameRate { get; set; } = 60;
    /// <summary>Fills the sound device's buffers (the engine mixer's Read); null for no sound at all.</summary>
    public AudioRender? Audio { get; set; }
    /// <summary>
    /// Where the window's size, place and full screen are kept between runs; null keeps nothing. The size and full
    /// screen of a stored placement apply unless <see cref="SizeGiven"/> or <see cref="Fullscreen"/> says otherwise.
    /// </summary>
    public string? PlacementFile { get; set; }
    /// <summary>The size was asked for (--window): it wins over the stored one.</summary>
    public bool SizeGiven { get; set; }
    /// <summary>What to tell the player when no window can be opened (how to run without one).</summary>
    public string NoWindowHint { get; set; } = "is a display running (DISPLAY or WAYLAND_DISPLAY set)?";
}

/// <summary>
/// Runs a game runtime in a desktop window: SDL events become engine input, every frame is stepped with
/// the real time that passed (capped to the target frame rate; between frames the loop sleeps waiting for
/// events), and a frame whose content changed (<see cref="FrameChanges"/>) is drawn by the scene renderer
/// onto the window's surface and presented; an unchanged frame is neither drawn nor presented. Window close, SIGTERM, Ctrl+C and the game's own quit request all end
/// the loop the same way: the runtime is disposed (its Quitting event lets saves flush), then the window.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    readonly Runtime runtime;
    readonly IGameRenderer renderer;
    readonly DesktopHostOptions options;
    readonly DeviceServicesBase? device;
    readonly FrameLimiter limiter = new();
    readonly FrameChanges changes = new();
    readonly Stopwatch runClock = new();
    readonly HashSet<string> reportedFaults = new();
    readonly Dictionary<ulong, int> fingers = new();
    QuitSignals? signals;
    SdlWindow? window;
    SdlAudioOutput? audio;
    SdlGamepads? gamepads;
    Viewport viewport;
    volatile bool quit;
    bool mouseDown;

    public DesktopHost(Runtime runtime, IGameRenderer renderer, DesktopHostOptions options, DeviceServicesBase? device = null)
    {
        this.runtime = runtime;
        this.renderer = renderer;
        this.options = options;
        this.device = device;
        if (device != null) device.QuitRequested += RequestQuit;
        if (device != null) device.RaiseRequested += RaiseWindow;
    }

    public int FramesPresented { get; private set; }

    /// <summary>Decides which frames are drawn: those whose content changed (ambient motion at a lower rate while the player is idle).</summary>
    public FrameChanges Changes => changes;
    public string Backend => window?.Backend ?? "none";

    /// <summary>Raised once the window is open and the screen has its size, before the first frame.</summary>
    public event Action? Started;

    /// <summary>Ends the main loop after the current frame.</summary>
    public void RequestQuit() => quit = true;

    void RaiseWindow() => window?.Raise();

    /// <summary>Exit code of a run that could not open its window.</summary>
    public const int NoWindowSystem = 4;

    /// <summary>
    /// Opens the window and runs until the player or the game quits. Returns the exit code. Called on another thread
    /// during a <see cref="WindowStart"/>, it runs on the main thread all the same.
    /// </summary>
    public int Run() => WindowStart.OnMainThread(RunHere);

    int RunHere()
    {
        SDL_SetHint(SDL_HINT_NO_SIGNAL_HANDLERS, "1");
        // Closing the window may first ask the player (a level in progress): the close request decides, not SDL.
        SDL_SetHint(SDL_HINT_QUIT_ON_LAST_WINDOW_CLOSE, "0");
        // Touch gives us finger events; SDL's mouse copies of them would press everything twice.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        SDL_SetHint(SDL_HINT_APP_NAME, options.Title);
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS))
        {
            Log.Error("[Desktop] cannot start the window system (" + SDL_GetError() + "); " + options.NoWindowHint);
            return NoWindowSystem;
        }
        signals = QuitSignals.Listen(RequestQuit);
        try
        {
            var (width, height, fullscreen, position) = (options.Width, options.Height, options.Fullscreen, ((int, int)?)null);
            if (options.PlacementFile != null && WindowPlacement.Load(options.PlacementFile) is { } stored)
            {
                var fitted = stored.FitTo(SdlWindow.DisplayBounds(), SdlWindow.PrimaryScale);
                if (!options.SizeGiven) (width, height) = (fitted.Width, fitted.Height);
                fullscreen |= fitted.Fullscreen;
                if (fitted is { X: { } x, Y: { } y }) position = (x, y);
            }
            window = new SdlWindow(options.Title, width, height, options.MinWidth, options.MinHeight, fullscreen, options.Renderer, position);
        }
        catch (InvalidOperationException e)
        {
            Log.Error("[Desktop] " + e.Message + "; " + options.NoWindowHint);
            SDL_Quit();
            return NoWindowSystem;
        }
        Log.Info($"[Desktop] window {window.PixelSize.Width}x{window.PixelSize.Height} pixels, drawing on the {window.Backend}"
                 + (window.IsGpu ? $" ({window.GlRenderer})" : ""));
        var openedAt = SinceStart();
        double updatedAt = 0, drawnAt = 0;
        if (options.Audio != null) audio = SdlAudioOutput.Open(options.Audio);
        // game controllers play as the keyboard does; their rumble is the desktop's haptics
        gamepads = SdlGamepads.Open(runtime.Input.Push);
        if (gamepads != null) runtime.Services.Set<IRumble>(gamepads);
        runtime.Services.Set<IClipboard>(new SdlClipboard());

        runtime.MakeCurrent();
        UpdateScreen();
        Started?.Invoke();
        var screenshotTaken = false;
        var first = true;
        var framesRun = 0;
        runClock.Start();
        while (!quit)
        {
            var target = runtime.Time.TargetFrameRate;
            var rate = target > 0 ? target : options.DefaultFrameRate;
            // Left alone with nothing but ambient motion (or nothing at all) on screen, the game steps at the idle rate.
            if (changes.IsResting(runClock.Elapsed.TotalSeconds) && changes.IdleAmbientFrameRate > 0)
                rate = Math.Min(rate, (int)MathF.Ceiling(changes.IdleAmbientFrameRate));
            limiter.TargetFrameRate = rate;
            PumpEvents();
            if (quit) break;
            var delta = (float)limiter.WaitForNextFrame(WaitForEvents);
            if (quit) break;
            if (first) delta = 1f / Math.Max(1, limiter.TargetFrameRate);
            runtime.Frame(delta);
            window.ShowHandCursor(UiSystem.Ensure(runtime).Events.PointerOverPressable);
            window.SetTextInput(runtime.Input.WantsTextInput);

            if (first) updatedAt = SinceStart();
            framesRun++;
            var now = runClock.Elapsed.TotalSeconds;
            var screenshotDue = options.ScreenshotPath != null && !screenshotTaken
                && (runtime.Time.UnscaledElapsed >= options.ScreenshotAfter - 1e-4
                    || (options.MaxFrames is int cap && framesRun >= cap));
            // An unchanged frame is neither drawn nor presented; a minimised window draws nothing (changes wait).
            var changed = changes.ShouldDraw(runtime, now);
            if (!first && !screenshotDue && (!changed || window.IsMinimized))
            {
                if (options.MaxFrames is int limit && framesRun >= limit) quit = true;
                continue;
            }
            var surface = window.BeginFrame();
            DrawFrame(surface);
            if (first) drawnAt = SinceStart();
            if (screenshotDue)
            {
                // what the window shows, bars and all
                Screenshot.Save(surface, null, options.ScreenshotPath!);
                Log.Info("[Desktop] screenshot written to " + options.ScreenshotPath);
                screenshotTaken = true;
            }
            window.Present();
            changes.Drawn(now);
            FramesPresented++;
            if (first)
            {
                first = false;
                Log.Info($"[Desktop] first frame presented {SinceStart():0.000} s after start " +
                         $"(window open {openedAt:0.000} s, first update {updatedAt:0.000} s, drawn {drawnAt:0.000} s)");
            }
            if (screenshotTaken) quit = true;
            if (options.MaxFrames is int max && framesRun >= max) quit = true;
        }
        Shutdown();
        return 0;
    }

    static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    void DrawFrame(SKSurface surface)
    {
        var canvas = surface.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(SKColors.Black);
        canvas.Save();
        canvas.ClipRect(new SKRect(viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height));
        canvas.Translate(viewport.X, viewport.Y);
        try
        {
            renderer.Render(runtime, canvas, viewport.Width, viewport.Height);
        }
        catch (Exception e)
        {
            // A drawing fault shows as a missing frame, not as a crash; the same fault is logged once, not 60 times a second.
            if (reportedFaults.Add(e.GetType().FullName + e.Message)) Log.Exception(e);
        }
        canvas.Restore();
        // the bars beside a column that keeps its shape take its backdrop instead of black
        if (viewport.X > 0 || viewport.Y > 0)
            EdgeFill.Extend(surface, SKRectI.Create(viewport.X, viewport.Y, viewport.Width, viewport.Height));
    }

    void UpdateScreen()
    {
        var (w, h) = window!.PixelSize;
        viewport = Viewport.Fit(w, h, options.MinAspect, options.MaxAspect);
        runtime.Screen.Set(viewport.Width, viewport.Height, 96f * window.DisplayScale);
        // frames that input brings forward come at most once a display refresh (a drag's events come far faster)
        limiter.RefreshRate = window.RefreshRate is var rate and > 0 ? rate : options.DefaultFrameRate;
    }

    void PumpEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e)) Handle(e);
    }

    /// <summary>Sleeps until an event arrives or <paramref name="seconds"/> have passed, and handles what came;
    /// true when it was the player's input (the next frame should not wait).</summary>
    bool WaitForEvents(double seconds)
    {
        SDL_Event e;
        if (!SDL_WaitEventTimeout(&e, Math.Max(1, (int)(seconds * 1000)))) return false;
        inputArrived = false;
        Handle(e);
        PumpEvents();
        return inputArrived || quit;
    }

    bool inputArrived;

    void Handle(SDL_Event e)
    {
        if (e.Type is SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP or SDL_EventType.SDL_EVENT_TEXT_INPUT or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN
            or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP or SDL_EventType.SDL_EVENT_MOUSE_MOTION or SDL_EventType.SDL_EVENT_MOUSE_WHEEL
            or SDL_EventType.SDL_EVENT_FINGER_DOWN or SDL_EventType.SDL_EVENT_FINGER_MOTION or SDL_EventType.SDL_EVENT_FINGER_UP
            or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP or SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION)
            inputArrived = true;
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    if (device?.InterceptClose() != true) quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_TERMINATING:
                    quit = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOVED:
                    window?.TrackPlacement();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
                    window?.TrackPlacement();
                    UpdateScreen();
                    changes.Invalidate();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    changes.Invalidate();
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_MOUSE_LEAVE:
                    // A pointer that leaves the window no longer hovers anything (a held button keeps its drag).
                    if (!mouseDown) runtime.Input.Push(new RawPointerEvent(PointerEventKind.Move, new Vector2(-1e5f, -1e5f), MousePointer));
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED:
                    device?.NotifyFocusChanged(true);
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                    device?.NotifyFocusChanged(false);
                    if (mouseDown) { runtime.Input.Push(new RawPointerEvent(PointerEventKind.Cancel, runtime.Input.PointerPosition, MousePointer)); mouseDown = false; }
                    break;
                case SDL_EventType.SDL_EVENT_KEY_DOWN:
                case SDL_EventType.SDL_EVENT_KEY_UP:
                    OnKey(e.key);
                    break;
                case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                    // UTF-8 from the keyboard layout or input method: "é" from a dead key, a composed word
                    if (PtrToStringUTF8(e.text.text) is { Length: > 0 } typed) runtime.Input.PushText(typed);
                    break;
                case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                    gamepads?.Handle(e);
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN:
                case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                    var down = e.Type == SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN;
                    // Tools tell the buttons apart (SDL numbers them 1 left, 2 middle, 3 right).
                    if (down && e.button.button is >= 1 and <= 3)
                        runtime.Input.PushMouseButtonDown(e.button.button switch { 1 => MouseButton.Left, 2 => MouseButton.Middle, _ => MouseButton.Right },
                            FromWindow(e.button.x, e.button.y));
                    if (e.button.button != 1) break; // the left button is the finger; the others press no pointer
                    if (down == mouseDown) break;
                    mouseDown = down;
                    runtime.Input.Push(new RawPointerEvent(down ? PointerEventKind.Down : PointerEventKind.Up, FromWindow(e.button.x, e.button.y), MousePointer));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                    runtime.Input.Push(new RawPointerEvent(PointerEventKind.Move, FromWindow(e.motion.x, e.motion.y), MousePointer));
                    break;
                case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                    var flip = e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -1 : 1;
                    runtime.Input.PushScroll(FromWindow(e.wheel.mouse_x, e.wheel.mouse_y), new Vector2(e.wheel.x, e.wheel.y) * flip);
                    break;
                case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                case SDL_EventType.SDL_EVENT_FINGER_UP:
                case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                    OnFinger(e.Type, e.tfinger);
                    break;
            }
        }
    }

    /// <summary>The mouse is pointer 0; fingers get 1, 2, … in the order they touch.</summary>
    public const int MousePointer = 0;

    void OnFinger(SDL_EventType type, SDL_TouchFingerEvent f)
    {
        var (w, h) = window!.PixelSize;
        var position = viewport.ToGame(new Vector2(f.x * w, f.y * h));
        var id = (ulong)f.fingerID;
        switch (type)
        {
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                // Under a virtual X server one press can arrive twice: a finger already down is not pressed again.
                if (fingers.ContainsKey(id)) return;
                var pointer = 1;
                while (fingers.ContainsValue(pointer)) pointer++;
                fingers[id] = pointer;
                runtime.Input.Push(new RawPointerEvent(PointerEventKind.Down, position, pointer));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                if (fingers.TryGetValue(id, out var moving)) runtime.Input.Push(new RawPointerEvent(PointerEventKind.Move, position, moving));
                break;
            default:
                if (!fingers.Remove(id, out var lifted)) return;
                var kind = type == SDL_EventType.SDL_EVENT_FINGER_CANCELED ? PointerEventKind.Cancel : PointerEventKind.Up;
                runtime.Input.Push(new RawPointerEvent(kind, position, lifted));
                break;
        }
    }

    void OnKey(SDL_KeyboardEvent k)
    {
        var down = k.down;
        var alt = (k.mod & SDL_Keymod.SDL_KMOD_ALT) != 0;
        if (down && !k.repeat && (k.key == SDL_Keycode.SDLK_F11 || (alt && k.key is SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER)))
        {
            window!.ToggleFullscreen();
            return;
        }
        if (k.repeat) return;
        var key = KeyMap.From(k.key);
        if (key != Key.None) runtime.Input.Push(new RawKeyEvent(key, down));
    }

    /// <summary>A position in window coordinates as a position on the game's screen.</summary>
    Vector2 FromWindow(float x, float y)
    {
        var (pw, ph) = window!.PixelSize;
        var (lw, lh) = window.LogicalSize;
        return viewport.ToGame(new Vector2(x * pw / lw, y * ph / lh));
    }

    void Shutdown()
    {
        var seconds = runClock.Elapsed.TotalSeconds;
        var process = Process.GetCurrentProcess();
        Log.Info($"[Desktop] quitting after {runtime.Time.FrameCount} frames in {seconds:0.0} s ({(seconds > 0 ? runtime.Time.FrameCount / seconds : 0):0} fps, " +
                 $"{FramesPresented} drawn, cpu {process.TotalProcessorTime.TotalSeconds:0.000} s, peak memory {process.PeakWorkingSet64 / (1024 * 1024)} MB)");
        // The runtime goes first: its Quitting event lets the game store what it must while sound and window still exist.
        try { runtime.Dispose(); }
        catch (Exception e) { Log.Exception(e); }
        Dispose();
    }

    public void Dispose()
    {
        signals?.Dispose();
        signals = null;
        if (device != null) device.QuitRequested -= RequestQuit;
        if (device != null) device.RaiseRequested -= RaiseWindow;
        audio?.Dispose();
        audio = null;
        if (gamepads != null && runtime.Services.Get<IRumble>() == gamepads) runtime.Services.Remove<IRumble>();
        gamepads?.Dispose();
        gamepads = null;
        if (window != null)
        {
            if (options.PlacementFile != null) window.Placement?.Save(options.PlacementFile);
            window.Dispose();
            window = null;
            SDL_Quit();
        }
    }
}
