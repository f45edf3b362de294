using Colorlace.Engine;

namespace Colorlace.Editor;

/// <summary>
/// A one-line field for the level's name: a click gives it the keyboard and it shows what the player types (the
/// keyboard layout's own characters, accents included), with a caret that Left, Right, Home and End move;
/// Backspace and Delete delete, Enter, Escape or a press on the grid hands the keyboard back. A character a
/// name cannot hold (é, a space, a dot) is shown as typed and raises <see cref="Refused"/> at once, so the
/// player sees why the level will not be saved under that name (saving refuses it with the name rule).
/// </summary>
public sealed class EditorTextField : Component, IPointerClickHandler
{
    public const string PLACEHOLDER = "name (from the time when empty)";
    public const string REFUSED = "That character cannot be in a level name: a name is letters a-z, digits, '-' and '_'.";

    public Text label = null!;
    public Image? frame;
    public int maxLength = CustomLevelFiles.MAX_NAME_LENGTH;
    public Color textColor = Color.White;
    public Color placeholderColor = Color.White.WithAlpha(0.45f);
    public Color frameColor = Color.White.WithAlpha(0.25f);
    public Color focusedFrameColor = Color.White;

    public string Value { get; private set; } = "";
    public bool Focused { get; private set; }

    /// <summary>Where typed text goes: the number of characters before the caret.</summary>
    public int Caret { get; private set; }

    /// <summary>Raised after each edit with the new text.</summary>
    public event Action<string>? Changed;

    /// <summary>Raised for a key whose character a name cannot hold (nothing was typed).</summary>
    public event Action? Refused;

    protected override void Start() => Refresh();

    public void OnPointerClick(PointerEventData e) => Focus();

    public void Focus()
    {
        Focused = true;
        Refresh();
    }

    public void Blur()
    {
        if (!Focused) return;
        Focused = false;
        Refresh();
    }

    public void SetValue(string text)
    {
        Value = text.Length > maxLength ? text[..maxLength] : text;
        Caret = Value.Length;
        Refresh();
    }

    protected override void Update()
    {
        if (!Focused) return;
        var input = Runtime.Input;
        input.RequestTextInput();
        if (input.GetKey(Key.LeftControl) || input.GetKeyDown(Key.LeftControl) || input.GetKeyUp(Key.LeftControl)
            || input.GetKey(Key.RightControl) || input.GetKeyDown(Key.RightControl) || input.GetKeyUp(Key.RightControl)) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
        {
            Blur();
            return;
        }
        var (text, caret) = (Value, Caret);
        if (input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            var width = CharWidthBefore(text, caret);
            text = text.Remove(caret - width, width);
            caret -= width;
        }
        if (input.GetKeyDown(Key.Delete) && caret < text.Length) text = text.Remove(caret, CharWidthAt(text, caret));
        if (input.GetKeyDown(Key.Left) && caret > 0) caret -= CharWidthBefore(text, caret);
        if (input.GetKeyDown(Key.Right) && caret < text.Length) caret += CharWidthAt(text, caret);
        if (input.GetKeyDown(Key.Home)) caret = 0;
        if (input.GetKeyDown(Key.End)) caret = text.Length;

        var typed = Typeable(input.TypedText);
        var room = maxLength - text.Length;
        if (typed.Length > room) typed = room > 0 ? typed[..room] : "";
        if (typed.Length > 0 && char.IsHighSurrogate(typed[^1])) typed = typed[..^1];
        text = text.Insert(caret, typed);
        caret += typed.Length;
        if (!typed.All(CustomLevelFiles.NameCanHold)) Refused?.Invoke();

        if (text == Value && caret == Caret) return;
        var edited = text != Value;
        (Value, Caret) = (text, caret);
        Refresh();
        if (edited) Changed?.Invoke(Value);
    }

    // typed text without the control characters some input methods send along (a one-line field has no tab or newline)
    static string Typeable(string typed) => typed.Any(char.IsControl) ? new string(typed.Where(c => !char.IsControl(c)).ToArray()) : typed;

    // a character outside the basic plane is two chars: the caret never stands between them
    static int CharWidthBefore(string text, int caret) => caret >= 2 && char.IsSurrogatePair(text[caret - 2], text[caret - 1]) ? 2 : 1;
    static int CharWidthAt(string text, int caret) => caret + 1 < text.Length && char.IsSurrogatePair(text[caret], text[caret + 1]) ? 2 : 1;

    void Refresh()
    {
        if (label == null) return;
        var empty = Value.Length == 0;
        label.Value = Focused ? Value.Insert(Caret, "|") : empty ? PLACEHOLDER : Value;
        label.Color = empty && !Focused ? placeholderColor : textColor;
        if (frame != null)
        {
            frame.OutlineColor = Focused ? focusedFrameColor : frameColor;
            frame.OutlineWidth = Focused ? 4f : 2f;
        }
    }
}
