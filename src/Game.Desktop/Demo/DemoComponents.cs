using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Desktop.Demo;

/// <summary>Tweens a node to and fro about its home with an ease in and out, and may keep it turning.</summary>
public sealed class Bobbing : Component
{
    public Vector2 Home { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>Seconds for one way.</summary>
    public float Period { get; set; } = 1.5f;
    /// <summary>Fraction of a period the motion starts late.</summary>
    public float Phase { get; set; }
    /// <summary>Degrees per second.</summary>
    public float Spin { get; set; }

    protected override void Start()
    {
        Node.LocalPosition = Home - Offset;
        Node.LocalMoveTo(Home + Offset, Period).SetEase(Ease.InOutSine).SetDelay(Phase * Period).SetLoops(-1, LoopType.Yoyo);
        if (Spin != 0) Node.LocalRotateTo(360, 360 / Math.Abs(Spin)).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }
}

/// <summary>A demo button: lighter under the pointer, smaller while pressed, a sound and a count on click.</summary>
public sealed class DemoButton : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    Image? image;
    Color normal;
    bool hovered, pressed;
    AudioClip? clip;

    public string Label { get; set; } = "";
    public float Pitch { get; set; } = 660;
    public Text? Counter { get; set; }
    public int Clicks { get; private set; }

    protected override void Start()
    {
        image = Node.Get<Image>();
        normal = image?.Color ?? Color.White;
        clip = AudioClip.Generate("click-" + Label, 0.12f, 44100, 1, (t, _) =>
            (float)(Math.Sin(2 * Math.PI * Pitch * t) * Math.Exp(-t * 30) * 0.6));
    }

    public void OnPointerEnter(PointerEventData e) { hovered = true; Refresh(); }
    public void OnPointerExit(PointerEventData e) { hovered = false; Refresh(); }
    public void OnPointerDown(PointerEventData e) { pressed = true; Refresh(); }
    public void OnPointerUp(PointerEventData e) { pressed = false; Refresh(); }

    public void OnPointerClick(PointerEventData e)
    {
        Clicks++;
        Log.Info($"[Demo] button '{Label}' clicked ({Clicks})");
        if (Counter != null) Counter.Value = $"{Label}: {Clicks}";
        if (clip != null) Runtime.Services.Get<AudioMixer>()?.PlayOneShot(clip);
        Node.PunchScale(new Vector2(0.12f), 0.3f);
    }

    void Refresh()
    {
        if (image == null) return;
        image.Color = pressed ? Color.Lerp(normal, Color.Black, 0.25f) : hovered ? Color.Lerp(normal, Color.White, 0.25f) : normal;
        Node.LocalScale = new Vector2(pressed ? 0.94f : 1f);
    }
}

/// <summary>Reports the back key (Escape) and the quit notification, so that tests see both arrive.</summary>
public sealed class BackKeyReporter : Component
{
    public Text? Counter { get; set; }

    protected override void Start() => Runtime.Quitting += OnQuitting;

    protected override void OnDestroy() => Runtime.Quitting -= OnQuitting;

    // What a game would store before it goes; here it only says that it was told in time.
    void OnQuitting() => Log.Info("[Demo] told of the quit before the scene closes");

    protected override void Update()
    {
        if (!Runtime.Input.GetKeyDown(Key.Escape)) return;
        Log.Info("[Demo] back key pressed");
        if (Counter != null) Counter.Value = "Back";
    }
}
