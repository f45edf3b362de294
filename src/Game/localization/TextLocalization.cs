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
    /// <summary>Values set into the translated text in place of {0}, {1}…; null for a text without any.</summary>
    [NotCloned] public object[]? args;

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

    // a text built hidden takes its words when it is first shown, before that frame is drawn (at its Start it
    // would show the bare key for one frame)
    protected override void OnEnable()
    {
        base.OnEnable();
        TryInit();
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
        localization.args = null;
        localization.SetKey(LocalizationModel.IsKey(keyOrText) ? keyOrText : "");
        text.Value = keyOrText;
        localization.Refresh();
    }

    /// <summary>
    /// Shows the text of <paramref name="key"/> with the values in place of {0}, {1}… (numbers written with Latin digits,
    /// as every other number of the game), now and after every language change.
    /// </summary>
    public static void ShowFormatted(Text text, string key, params object[] args)
    {
        if (!text.Node.TryGet<TextLocalization>(out var localization))
        {
            text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, key, args);
            return;
        }
        localization.args = args;
        localization.SetKey(key);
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
            if (value != lookup) Text = args == null ? value : Format(value, args);
        }
        textField.FontFamily = localizationModel.GetFont() ?? ownFont ?? textField.FontFamily;
        // The paragraph runs right to left; the alignment stays the layout's, which places the text
        // next to the controls it names.
        textField.RightToLeft = localizationModel.IsRightToLeft;
    }

    /// <summary>
    /// A translated text with the values in place of {0}, {1}… (numbers written with Latin digits). A translation that
    /// lost its first placeholder still shows the value, after it; one whose placeholders do not fit the values shows
    /// as it is, not as a crash.
    /// </summary>
    public static string Format(string format, params object[] args)
    {
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (args.Length > 0 && !format.Contains("{0", StringComparison.Ordinal))
            return format + " " + string.Join(" ", args.Select(a => Convert.ToString(a, culture)));
        try
        {
            return string.Format(culture, format, args);
        }
        catch (FormatException)
        {
            Log.Warning("[Localization] The text \"" + format + "\" does not take " + args.Length + " values.");
            return format;
        }
    }

    protected override void OnDestroy()
    {
        if (initialized) languageChangedSignal?.RemoveListener(Refresh);
        base.OnDestroy();
    }
}
