using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Desktop.Demo;

/// <summary>Moves a node to and fro about its home with an ease in and out, and may turn it.</summary>
public sealed class Bobbing : Component
{
    public Vector2 Home { get; set; }
    public Vector2 Offset { get; set; }
    public float Period { get; set; } = 1.5f;
    public float Phase { get; set; }
    /// <summary>Degrees per second.</summary>
    public float Spin { get; set; }

    protected override void Update()
    {
        var t = (float)Runtime.Time.Elapsed / Period + Phase;
        var leg = t % 2f;
        var s = leg < 1 ? leg : 2 - leg;                      // there and back
        var eased = s * s * (3 - 2 * s);                       // smoothstep
        Node.LocalPosition = Home + Offset * (eased * 2 - 1);
        if (Spin != 0) Node.LocalRotation = (float)(Runtime.Time.Elapsed * Spin % 360);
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
    }

    void Refresh()
    {
        if (image == null) return;
        image.Color = pressed ? Color.Lerp(normal, Color.Black, 0.25f) : hovered ? Color.Lerp(normal, Color.White, 0.25f) : normal;
        Node.LocalScale = new Vector2(pressed ? 0.94f : 1f);
    }
}
