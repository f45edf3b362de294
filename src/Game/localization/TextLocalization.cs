using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Localization;

/// <summary>
/// Translates the text on its node when it comes to life and again whenever the language changes.
/// With <see cref="useKey"/> the text is that of <see cref="key"/>; without it the text shown is itself
/// the key (and after the first refresh its translation is). In a right-to-left language the paragraph
/// runs from the right (the renderer orders it); the text's own font comes back when a language without
/// a font of its own follows one with.
/// </summary>
public class TextLocalization : TapView
{
    public bool useKey = true;
    public string key = "";

    [Inject] public LocalizationModel localizationModel = null!;
    [Inject] public CurrentLangageChangedSignal languageChangedSignal = null!;

    [NotCloned] public Text? textField;
    [NotCloned] public bool initialized;

    // The text's own font, restored for languages that do not change it (a copy keeps its original's).
    bool captured;
    string? ownFont;

    public string Text
    {
        get => textField?.Value ?? "";
        set { if (textField != null) textField.Value = value; }
    }

    public string? Font
    {
        get => textField?.FontFamily;
        set { if (textField != null && value != null) textField.FontFamily = value; }
    }

    protected override void Awake()
    {
        base.Awake();
        textField = Node.TryGet<Text>(out var found) ? found : null;
        if (textField != null && !captured)
        {
            captured = true;
            ownFont = textField.FontFamily;
        }
    }

    protected override void Start() => TryInit();

    protected override void Update() => TryInit();

    void TryInit()
    {
        if (initialized || localizationModel == null || languageChangedSignal == null) return;
        Init();
    }

    public void Init()
    {
        initialized = true;
        Refresh();
        languageChangedSignal.AddListener(Refresh);
    }

    /// <summary>
    /// Shows <paramref name="keyOrText"/> on <paramref name="text"/>: a text key in the current language, from now
    /// on and after every language change; anything else (a store's price) as it is. A text without a
    /// localization shows the value as given.
    /// </summary>
    public static void Show(Text text, string keyOrText)
    {
        if (!text.Node.TryGet<TextLocalization>(out var localization))
        {
            text.Value = keyOrText;
            return;
        }
        localization.SetKey(LocalizationModel.IsKey(keyOrText) ? keyOrText : "");
        text.Value = keyOrText;
        localization.Refresh();
    }

    /// <summary>Looks the text up under another key from now on, and shows that key's text at once.</summary>
    public void SetKey(string newKey)
    {
        useKey = true;
        key = newKey;
        Refresh();
    }

    public void Refresh()
    {
        if (textField == null && Node.TryGet<Text>(out var found)) textField = found;
        if (textField == null || localizationModel == null) return;
        var lookup = useKey ? key : Text;
        // an empty key marks a text the code sets as it is (a price from the store)
        if (lookup.Length > 0)
        {
            var value = localizationModel.GetString(lookup);
            if (value != lookup) Text = value;
        }
        textField.FontFamily = localizationModel.GetFont() ?? ownFont ?? textField.FontFamily;
        // The paragraph runs right to left; the alignment stays the layout's, which places the text
        // next to the controls it names.
        textField.RightToLeft = localizationModel.IsRightToLeft;
    }

    protected override void OnDestroy()
    {
        if (initialized) languageChangedSignal?.RemoveListener(Refresh);
        base.OnDestroy();
    }
}
