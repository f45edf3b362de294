using Colorlace.Engine;

namespace Colorlace.Editor;

/// <summary>
/// A one-line field for the level's name: a click gives it the keyboard, letters, digits, '-' and '_' (Shift+'-')
/// type, Backspace deletes, Enter, Escape or a press on the grid hands the keyboard back. A key whose character a
/// name cannot hold (é, a space, a dot) types nothing and raises <see cref="Refused"/>, so it is never dropped unseen.
/// </summary>
public sealed class EditorTextField : Component, IPointerClickHandler
{
    public const string PLACEHOLDER = "name (from the time when empty)";
    public const string REFUSED = "That character cannot be in a level name: a name is letters a-z, digits, '-' and '_'.";

    static readonly Key[] RefusedKeys = [Key.Unmapped, Key.Space, Key.Comma, Key.Period, Key.Slash, Key.Equals];

    public Text label = null!;
    public Image? frame;
    public int maxLength = CustomLevelFiles.MAX_NAME_LENGTH;
    public Color textColor = Color.White;
    public Color placeholderColor = Color.White.WithAlpha(0.45f);
    public Color frameColor = Color.White.WithAlpha(0.25f);
    public Color focusedFrameColor = Color.White;

    public string Value { get; private set; } = "";
    public bool Focused { get; private set; }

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
        Refresh();
    }

    protected override void Update()
    {
        if (!Focused) return;
        var input = Runtime.Input;
        if (input.GetKey(Key.LeftControl) || input.GetKeyDown(Key.LeftControl) || input.GetKeyUp(Key.LeftControl)
            || input.GetKey(Key.RightControl) || input.GetKeyDown(Key.RightControl) || input.GetKeyUp(Key.RightControl)) return;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
        {
            Blur();
            return;
        }
        var shift = input.GetKey(Key.LeftShift) || input.GetKeyDown(Key.LeftShift) || input.GetKeyUp(Key.LeftShift)
            || input.GetKey(Key.RightShift) || input.GetKeyDown(Key.RightShift) || input.GetKeyUp(Key.RightShift);
        var text = Value;
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        for (var key = Key.A; key <= Key.Z; key++)
            if (input.GetKeyDown(key)) text += (char)((shift ? 'A' : 'a') + (key - Key.A));
        for (var key = Key.Digit0; key <= Key.Digit9; key++)
            if (input.GetKeyDown(key)) text += (char)('0' + (key - Key.Digit0));
        if (input.GetKeyDown(Key.Minus)) text += shift ? '_' : '-';
        if (RefusedKeys.Any(input.GetKeyDown)) Refused?.Invoke();
        if (text == Value) return;
        SetValue(text);
        Changed?.Invoke(Value);
    }

    void Refresh()
    {
        if (label == null) return;
        var empty = Value.Length == 0;
        label.Value = (empty && !Focused ? PLACEHOLDER : Value) + (Focused ? "|" : "");
        label.Color = empty && !Focused ? placeholderColor : textColor;
        if (frame != null)
        {
            frame.OutlineColor = Focused ? focusedFrameColor : frameColor;
            frame.OutlineWidth = Focused ? 4f : 2f;
        }
    }
}
