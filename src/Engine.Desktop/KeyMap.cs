using SDL;

namespace Colorlace.Engine.Desktop;

/// <summary>SDL key codes to the engine's keys.</summary>
public static class KeyMap
{
    public static Key From(SDL_Keycode code)
    {
        var c = (uint)code;
        if (c is >= 'a' and <= 'z') return Key.A + (int)(c - 'a');
        if (c is >= '0' and <= '9') return Key.Digit0 + (int)(c - '0');
        return code switch
        {
            SDL_Keycode.SDLK_ESCAPE or SDL_Keycode.SDLK_AC_BACK => Key.Escape,
            SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER => Key.Enter,
            SDL_Keycode.SDLK_SPACE => Key.Space,
            SDL_Keycode.SDLK_TAB => Key.Tab,
            SDL_Keycode.SDLK_BACKSPACE => Key.Backspace,
            SDL_Keycode.SDLK_DELETE => Key.Delete,
            SDL_Keycode.SDLK_LEFT => Key.Left,
            SDL_Keycode.SDLK_RIGHT => Key.Right,
            SDL_Keycode.SDLK_UP => Key.Up,
            SDL_Keycode.SDLK_DOWN => Key.Down,
            SDL_Keycode.SDLK_HOME => Key.Home,
            SDL_Keycode.SDLK_END => Key.End,
            SDL_Keycode.SDLK_PAGEUP => Key.PageUp,
            SDL_Keycode.SDLK_PAGEDOWN => Key.PageDown,
            SDL_Keycode.SDLK_LSHIFT => Key.LeftShift,
            SDL_Keycode.SDLK_RSHIFT => Key.RightShift,
            SDL_Keycode.SDLK_LCTRL => Key.LeftControl,
            SDL_Keycode.SDLK_RCTRL => Key.RightControl,
            SDL_Keycode.SDLK_LALT => Key.LeftAlt,
            SDL_Keycode.SDLK_RALT => Key.RightAlt,
            SDL_Keycode.SDLK_F1 => Key.F1,
            SDL_Keycode.SDLK_F2 => Key.F2,
            SDL_Keycode.SDLK_F3 => Key.F3,
            SDL_Keycode.SDLK_F4 => Key.F4,
            SDL_Keycode.SDLK_F5 => Key.F5,
            SDL_Keycode.SDLK_F6 => Key.F6,
            SDL_Keycode.SDLK_F7 => Key.F7,
            SDL_Keycode.SDLK_F8 => Key.F8,
            SDL_Keycode.SDLK_F9 => Key.F9,
            SDL_Keycode.SDLK_F10 => Key.F10,
            SDL_Keycode.SDLK_F11 => Key.F11,
            SDL_Keycode.SDLK_F12 => Key.F12,
            SDL_Keycode.SDLK_MINUS => Key.Minus,
            SDL_Keycode.SDLK_EQUALS => Key.Equals,
            SDL_Keycode.SDLK_COMMA => Key.Comma,
            SDL_Keycode.SDLK_PERIOD => Key.Period,
            SDL_Keycode.SDLK_SLASH => Key.Slash,
            // SDL gives a key that types a character that character's code point; the others carry the scancode mask
            _ => c is >= 0x20 and < 0x110000 and not 0x7f ? Key.Unmapped : Key.None,
        };
    }
}
