using SDL;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Game controllers through SDL's gamepad subsystem: every controller is opened when it is plugged in (SDL also
/// announces those connected at start) and closed when it goes. Its buttons become the keys the game knows:
/// the D-pad and the left stick are the arrow keys, A is Return, B is Escape (back), X is R (restart), Y is H
/// (hint), the shoulder buttons go back and on as Shift+Tab and Tab do. Those that report rumble are the
/// desktop's haptics.
/// </summary>
public sealed unsafe class SdlGamepads : IRumble, IDisposable
{
    /// <summary>Stick deflection (of 32767) that presses an arrow, and the one below which it is let go again.</summary>
    public const short STICK_PRESS = 16000, STICK_RELEASE = 8000;

    readonly Dictionary<SDL_JoystickID, IntPtr> gamepads = [];
    readonly Dictionary<SDL_JoystickID, string> names = [];
    readonly HashSet<SDL_JoystickID> rumbling = [];
    // the arrow each stick axis holds down now, per controller and axis
    readonly Dictionary<(SDL_JoystickID, SDL_GamepadAxis), Key> stickHeld = [];
    readonly Action<RawKeyEvent> keys;

    SdlGamepads(Action<RawKeyEvent> keys) => this.keys = keys;

    /// <summary>Starts SDL's gamepad subsystem; null (and one log line) when it cannot.</summary>
    /// <param name="keys">Where the controllers' buttons go, as key presses and releases.</param>
    public static SdlGamepads? Open(Action<RawKeyEvent> keys)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            Log.Info("[Desktop] no game controller support: " + SDL_GetError());
            return null;
        }
        return new SdlGamepads(keys);
    }

    public bool IsConnected => rumbling.Count > 0;
    public string? DeviceName => rumbling.Select(id => names[id]).FirstOrDefault();
    public event Action? ConnectionChanged;

    /// <summary>The controllers open now.</summary>
    public int Count => gamepads.Count;

    /// <summary>Hands an SDL event to the controllers: plugging, unplugging, buttons and sticks. True when it was theirs.</summary>
    public bool Handle(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED: OnAdded(e.gdevice.which); return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED: OnRemoved(e.gdevice.which); return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                if (KeyOf((SDL_GamepadButton)e.gbutton.button) is { } key) keys(new RawKeyEvent(key, e.gbutton.down));
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                OnAxis(e.gaxis.which, (SDL_GamepadAxis)e.gaxis.axis, e.gaxis.value);
                return true;
            default: return false;
        }
    }

    /// <summary>The key a controller button stands for, or null for the buttons the game does not use.</summary>
    public static Key? KeyOf(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.Up,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.Down,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.Left,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.Right,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.Enter,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.Escape,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.R,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => Key.H,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.PadLeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.PadRightShoulder,
        _ => null,
    };

    // the left stick pushed past half way presses the arrow that way; back near the middle lets it go
    void OnAxis(SDL_JoystickID id, SDL_GamepadAxis axis, short value)
    {
        if (axis is not (SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)) return;
        var horizontal = axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX;
        Key? wanted = value >= STICK_PRESS ? (horizontal ? Key.Right : Key.Down)   // SDL's y grows downwards
            : value <= -STICK_PRESS ? (horizontal ? Key.Left : Key.Up) : null;
        var slot = (id, axis);
        var held = stickHeld.TryGetValue(slot, out var k) ? k : (Key?)null;
        if (wanted == null && held != null && Math.Abs((int)value) > STICK_RELEASE) return;   // between the two: no change
        if (wanted == held) return;
        if (held is { } release)
        {
            keys(new RawKeyEvent(release, false));
            stickHeld.Remove(slot);
        }
        if (wanted is { } press)
        {
            keys(new RawKeyEvent(press, true));
            stickHeld[slot] = press;
        }
    }

    void OnAdded(SDL_JoystickID id)
    {
        if (gamepads.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) return;
        var name = SDL_GetGamepadName(pad) ?? "game controller";
        gamepads[id] = (IntPtr)pad;
        names[id] = name;
        var rumbles = SDL_GetBooleanProperty(SDL_GetGamepadProperties(pad), SDL_PROP_GAMEPAD_CAP_RUMBLE_BOOLEAN, false);
        if (rumbles) rumbling.Add(id);
        Log.Info($"[Desktop] controller connected: {name}" + (rumbles ? " (with rumble)" : ""));
        ConnectionChanged?.Invoke();
    }

    void OnRemoved(SDL_JoystickID id)
    {
        if (!gamepads.Remove(id, out var pad)) return;
        names.Remove(id, out var name);
        rumbling.Remove(id);
        // a stick held as it went is let go
        foreach (var slot in stickHeld.Keys.Where(s => s.Item1 == id).ToList())
        {
            keys(new RawKeyEvent(stickHeld[slot], false));
            stickHeld.Remove(slot);
        }
        SDL_CloseGamepad((SDL_Gamepad*)pad);
        Log.Info($"[Desktop] controller disconnected: {name}");
        ConnectionChanged?.Invoke();
    }

    public bool Rumble(float low, float high, int milliseconds)
    {
        var any = false;
        foreach (var id in rumbling)
            any |= SDL_RumbleGamepad((SDL_Gamepad*)gamepads[id], Strength(low), Strength(high), (uint)Math.Max(0, milliseconds));
        return any;
    }

    static ushort Strength(float value) => (ushort)Math.Round(Math.Clamp(value, 0f, 1f) * ushort.MaxValue);

    public void Dispose()
    {
        foreach (var pad in gamepads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        gamepads.Clear();
        names.Clear();
        rumbling.Clear();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
