using SDL;
using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>A system message box with one button; it waits until the player closes it. SDL needs no window or init for it.</summary>
public static class SdlMessageBox
{
    /// <summary>Shows the message; false when no message box could be shown (no display).</summary>
    public static unsafe bool Show(string title, string message, bool error)
    {
        try
        {
            var flags = error ? SDL_MessageBoxFlags.SDL_MESSAGEBOX_ERROR : SDL_MessageBoxFlags.SDL_MESSAGEBOX_INFORMATION;
            return SDL_ShowSimpleMessageBox(flags, title, message, null);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
