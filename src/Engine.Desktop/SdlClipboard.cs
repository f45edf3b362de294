using static SDL.SDL3;

namespace Colorlace.Engine.Desktop;

/// <summary>The system clipboard through SDL (the window system's own: X11 or Wayland selections, the desktop's clipboard elsewhere).</summary>
public sealed class SdlClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (SDL_SetClipboardText(text)) return true;
        Log.Warning("[Desktop] The clipboard refused the text: " + SDL_GetError());
        return false;
    }

    public string? GetText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;
}
