using System.Numerics;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// An on/off switch: a rounded track that tints with the state and a knob that slides to the right when on.
/// A click flips it by itself only with <see cref="toggleOnClick"/>; the settings switches set the state from their models.
/// </summary>
public class TapToggle : TapButton
{
    public const float DURATION = 0.25f;

    public Color activeColor = Color.White;
    public Color inactiveColor = Color.White;
    public Image? background;
    public RectTransform? button;
    public bool toggleOnClick;
    public float startX;
    public bool isActive;
    bool started;

    protected override void Awake()
    {
        base.Awake();
        if (button != null) startX = button.AnchoredPosition.X;
        started = true;
        Draw(animated: false);
    }

    public override void Click()
    {
        base.Click();
        if (!Enabled || !toggleOnClick) return;
        isActive = !isActive;
        Draw(animated: true);
    }

    /// <summary>
    /// Sets the state; redraws only when it changes. <paramref name="animated"/> off draws it at once: a state read
    /// at start, whose slide a scene load may cut short (the track then kept its old tint under a knob at the right).
    /// </summary>
    public void SetActive(bool active, bool animated = true)
    {
        if (active == isActive) return;
        isActive = active;
        Draw(animated);
    }

    public void SetActiveColor(Color color)
    {
        activeColor = color;
        Draw(animated: true);
    }

    void Draw(bool animated)
    {
        if (!started) return;
        var color = isActive ? activeColor : inactiveColor;
        // the knob rests left (at startX) when off and mirrored to the right when on
        var x = isActive ? -startX : startX;
        if (background != null)
        {
            Tweens.Complete(background);
            if (animated) background.ColorTo(color, DURATION);
            else background.Color = color;
        }
        if (button == null) return;
        Tweens.Complete(button);
        Tweens.Complete(button.Node);
        if (!animated)
        {
            button.AnchoredPosition = new Vector2(x, button.AnchoredPosition.Y);
            return;
        }
        button.AnchorPosX(x, DURATION).SetEase(Ease.OutBack);
        var squash = Sequence.Create().SetTarget(button.Node);
        squash.Append(button.Node.ScaleTo(new Vector2(1.2f, 0.8f), DURATION / 2).SetEase(Ease.Linear));
        squash.Append(button.Node.ScaleTo(Vector2.One, DURATION / 2).SetEase(Ease.Linear));
    }
}
