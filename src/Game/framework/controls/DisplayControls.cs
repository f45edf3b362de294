using System.Collections;
using System.Globalization;
using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>"3/10", or <see cref="textWhenFull"/> once the first value reaches the second (when that text is not empty).</summary>
public sealed class IntCounter : TapView
{
    /// <summary>The counter on a text's node: the one built there, else a new one that always shows both numbers.</summary>
    public static IntCounter Of(Text text) => text.Node.Get<IntCounter>() ?? text.Node.Add<IntCounter>(c => { c.text = text; c.textWhenFull = ""; });

    public string separator = "/";
    public string textWhenFull = "100%";
    public Text? text;
    int first, second;

    public int value1
    {
        get => first;
        set { first = value; Redraw(); }
    }

    public int value2
    {
        get => second;
        set { second = value; Redraw(); }
    }

    public void Set(int a, int b)
    {
        first = a;
        second = b;
        Redraw();
    }

    public string Shown => !string.IsNullOrEmpty(textWhenFull) && first >= second
        ? textWhenFull
        : first.ToString(CultureInfo.InvariantCulture) + separator + second.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        base.Awake();
        text ??= Node.Get<Text>();
        Redraw();
    }

    void Redraw()
    {
        if (text != null) text.Value = Shown;
    }
}

/// <summary>A number from 1 to 10 in Roman numerals ("?" for any other).</summary>
public sealed class RomanInt : Component
{
    static readonly string[] Numerals = ["I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X"];

    public Text? text;
    int number;

    public int value
    {
        get => number;
        set
        {
            number = value;
            text ??= Node.Get<Text>();
            if (text != null) text.Value = Of(value);
        }
    }

    public static string Of(int value) => value is >= 1 and <= 10 ? Numerals[value - 1] : "?";
}

/// <summary>While enabled, the node breathes: alpha and scale swing between their bounds, 1/<see cref="speed"/> s a leg.</summary>
public sealed class BlinkingAnimation : Component
{
    public float minAlpha, maxAlpha = 1f, minScale, maxScale = 1f, speed = 1f;
    RoutineHandle? loop;

    protected override void OnEnable()
    {
        Stop();
        loop = StartRoutine(Blink());
    }

    protected override void OnDisable() => Stop();

    IEnumerator Blink()
    {
        var leg = 1f / Math.Max(speed, 0.001f);
        var group = Node.GetOrAdd<CanvasGroup>();
        var wait = Wait.Seconds(leg);
        group.FadeTo(minAlpha, leg).SetEase(Ease.Linear);
        Node.ScaleTo(minScale, leg);
        yield return wait;
        while (true)
        {
            group.FadeTo(maxAlpha, leg).SetEase(Ease.Linear);
            Node.ScaleTo(maxScale, leg).SetEase(Ease.OutSine);
            yield return wait;
            group.FadeTo(minAlpha, leg).SetEase(Ease.Linear);
            Node.ScaleTo(minScale, leg).SetEase(Ease.InSine);
            yield return wait;
        }
    }

    void Stop()
    {
        StopRoutine(loop);
        loop = null;
        Tweens.Kill(Node);
        if (Node.TryGet<CanvasGroup>(out var group)) Tweens.Kill(group);
    }
}

/// <summary>When enabled: scale and alpha 0 at once, then after <see cref="delay"/> both grow to 1 over <see cref="duration"/>.</summary>
public sealed class ShowOnEnable : Component
{
    public float delay, duration = 0.3f;

    protected override void OnEnable()
    {
        var group = Node.GetOrAdd<CanvasGroup>();
        Tweens.Kill(Node);
        Tweens.Kill(group);
        Node.LocalScale = Vector2.Zero;
        group.Alpha = 0f;
        Node.ScaleTo(1f, duration).SetDelay(delay).SetEase(Ease.OutBack);
        group.FadeTo(1f, duration).SetDelay(delay);
    }
}

/// <summary>Turns its node about the view axis, <see cref="speed"/> degrees a second.</summary>
public sealed class RotationAnimation : Component
{
    public float speed = 90f;

    protected override void Update() => Node.LocalRotation += speed * Time.DeltaTime;
}

/// <summary>At start, after <see cref="delay"/> seconds, scrolls its list back to the top.</summary>
public sealed class ScrollToTop : Component
{
    public float delay;

    protected override void Start() => StartRoutine(Scroll());

    IEnumerator Scroll()
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        if (Node.TryGet<ScrollView>(out var scroll)) scroll.VerticalNormalizedPosition = 1f;
    }
}

/// <summary>At start, sets the pointer's drag threshold to a physical length on this screen.</summary>
public sealed class PhysicalDragThreshold : Component
{
    public const float INCH_TO_CM = 2.54f;

    public float dragThresholdCm = 0.3f;

    public static int Pixels(float centimetres, float dpi) => (int)(centimetres * dpi / INCH_TO_CM);

    protected override void Start() => EventSystem.Current.DragThreshold = Pixels(dragThresholdCm, Runtime.Screen.Dpi);
}

/// <summary>A button that opens its address (when it has one) while enabled.</summary>
public sealed class UrlButton : Colorlace.Framework.TapButton
{
    public string url = "";

    public override void Click()
    {
        base.Click();
        if (Enabled && Interactable) OpenURL.Open(Runtime, url);
    }
}

/// <summary>A tap on it opens its address, when it has one.</summary>
public sealed class OpenURL : Component, IPointerClickHandler, IPressable
{
    public string url = "";

    public void OnPointerClick(PointerEventData e) => Open(Runtime, url);

    /// <summary>Hands an address to the device; an empty one does nothing.</summary>
    public static bool Open(Runtime runtime, string url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        var device = runtime.Services.Get<IDeviceServices>();
        if (device == null)
        {
            Log.Warning("[Utils] No device services: cannot open " + url);
            return false;
        }
        return device.OpenUrl(url);
    }
}

/// <summary>Draws nothing but takes touches (an invisible hit area).</summary>
public sealed class EmptyGraphic : Graphic;

/// <summary>A marker of the phone layouts' notch fix; the safe area does that here, so it removes itself.</summary>
public sealed class iPhoneX : Component
{
    protected override void Awake() => Destroy();
}

/// <summary>Kept for the layouts that name it; texts are set without extra letter spacing.</summary>
public sealed class LetterSpacing : Component;
