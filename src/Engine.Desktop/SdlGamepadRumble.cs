using SDL;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>
/// Game controllers with rumble, through SDL's gamepad subsystem: a controller is opened when it is
/// plugged in (SDL also announces those connected at start) and kept when it reports rumble.
/// </summary>
public sealed unsafe class SdlGamepadRumble : IRumble, IDisposable
{
    readonly Dictionary<SDL_JoystickID, IntPtr> gamepads = [];
    readonly Dictionary<SDL_JoystickID, string> names = [];

    SdlGamepadRumble() { }

    /// <summary>Starts SDL's gamepad subsystem; null (and one log line) when it cannot.</summary>
    public static SdlGamepadRumble? Open()
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            Log.Info("[Desktop] no game controller support: " + SDL_GetError());
            return null;
        }
        return new SdlGamepadRumble();
    }

    public bool IsConnected => gamepads.Count > 0;
    public string? DeviceName => names.Values.FirstOrDefault();
    public event Action? ConnectionChanged;

    public void OnAdded(SDL_JoystickID id)
    {
        if (gamepads.ContainsKey(id)) return;
        var pad = SDL_OpenGamepad(id);
        if (pad == null) return;
        var rumbles = SDL_GetBooleanProperty(SDL_GetGamepadProperties(pad), SDL_PROP_GAMEPAD_CAP_RUMBLE_BOOLEAN, false);
        var name = SDL_GetGamepadName(pad) ?? "game controller";
        if (!rumbles)
        {
            Log.Info($"[Desktop] controller connected without rumble: {name}");
            SDL_CloseGamepad(pad);
            return;
        }
        gamepads[id] = (IntPtr)pad;
        names[id] = name;
        Log.Info($"[Desktop] controller with rumble connected: {name}");
        ConnectionChanged?.Invoke();
    }

    public void OnRemoved(SDL_JoystickID id)
    {
        if (!gamepads.Remove(id, out var pad)) return;
        names.Remove(id, out var name);
        SDL_CloseGamepad((SDL_Gamepad*)pad);
        Log.Info($"[Desktop] controller disconnected: {name}");
        ConnectionChanged?.Invoke();
    }

    public bool Rumble(float low, float high, int milliseconds)
    {
        var any = false;
        foreach (var pad in gamepads.Values)
            any |= SDL_RumbleGamepad((SDL_Gamepad*)pad, Strength(low), Strength(high), (uint)Math.Max(0, milliseconds));
        return any;
    }

    static ushort Strength(float value) => (ushort)Math.Round(Math.Clamp(value, 0f, 1f) * ushort.MaxValue);

    public void Dispose()
    {
        foreach (var pad in gamepads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        gamepads.Clear();
        names.Clear();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }
}
