using System.Collections;
using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Base of every framework button. A press shrinks <see cref="animationTarget"/> by <see cref="animationStrength"/>
/// in 0.05 s; a release bounces it past its size and back (only back, after a drag); a click raises
/// <see cref="OnClick"/> while the button is interactable. With <see cref="cta"/> on it pulses every
/// <see cref="ctaDelay"/> seconds to draw the eye. Whether it is interactable is its own node's canvas group's flag
/// (a button without one always is; setting the flag dims the button to half its alpha).
/// </summary>
public class TapButton : TapView, IPressable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusPreferred
{
    public const float PRESS_DURATION = 0.05f;
    public const float BOUNCE_DURATION = 0.1f, SETTLE_DURATION = 0.05f;
    /// <summary>One leg of the call-to-action pulse; the pulse is four legs: up, back, up, back.</summary>
    public const float CTA_LEG_DURATION = 0.1f;
    public const float DISABLED_ALPHA = 0.5f;

    /// <summary>What a press and a pulse scale; the button's own node when unset.</summary>
    public Node? animationTarget;
    public float animationStrength = 0.2f;
    /// <summary>Seconds of rest before each call-to-action pulse.</summary>
    public float ctaDelay = 5f;
    public bool cta;

    // Handlers belong to this button's mediators; a copy of the button starts without them.
    [NotCloned] public Action? OnClick;

    [NotCloned] CanvasGroup? canvasGroup;
    [NotCloned] RoutineHandle? ctaRoutine;
    [NotCloned] Sequence? pulse;

    bool IPressable.IsPressable => Interactable;

    /// <summary>Whether the keyboard's focus starts on this button when its screen or window opens (the call to action does).</summary>
    public virtual bool PrefersFocus => cta;

    Node Target => animationTarget is { IsDestroyed: false } target ? target : Node;

    /// <summary>The group on the button's own node, looked up until there is one.</summary>
    protected CanvasGroup? Group => canvasGroup is { IsDestroyed: false } ? canvasGroup : canvasGroup = Node.Get<CanvasGroup>();

    /// <summary>
    /// The canvas group's interactable flag, or true for a button without a group. Setting it (only with a group)
    /// sets the flag and the group's alpha: 1, or <see cref="DISABLED_ALPHA"/> while it cannot be pressed.
    /// </summary>
    public virtual bool Interactable
    {
        get => Group?.Interactable ?? true;
        set
        {
            var group = Group;
            if (group == null) return;
            var changed = group.Interactable != value;
            group.Interactable = value;
            group.Alpha = value ? 1f : DISABLED_ALPHA;
            if (changed) CheckCTA();
        }
    }

    /// <summary>Switches the call-to-action pulse; the check runs only on a change.</summary>
    public void SetCTA(bool on)
    {
        if (cta == on) return;
        cta = on;
        CheckCTA();
    }

    /// <summary>Whether a pulse is under way (between its first and its last leg).</summary>
    public bool IsPulsing => pulse is { IsActive: true, IsComplete: false };

    /// <summary>A click on the button (the input system calls this through <see cref="OnPointerClick"/>).</summary>
    public virtual void Click()
    {
        if (Interactable) OnClick.Dispatch();
    }

    public void OnPointerClick(PointerEventData e) => Click();

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (Interactable)
        {
            var target = Target;
            Tweens.Kill(target);
            target.ScaleTo(1f - animationStrength, PRESS_DURATION);
        }
        CheckCTA();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (Interactable)
        {
            var target = Target;
            Tweens.Kill(target);
            // a drag that started on the button (a list scrolling under it) lets it go without the bounce
            if (e.Dragging) target.ScaleTo(1f, BOUNCE_DURATION);
            else
                Sequence.Create().SetTarget(target)
                    .Append(target.ScaleTo(1f + animationStrength, BOUNCE_DURATION))
                    .Append(target.ScaleTo(1f, SETTLE_DURATION));
        }
        CheckCTA();
    }

    // a button put away mid-pulse (its routine ends with it) comes back at its own size
    protected override void OnDisable()
    {
        pulse = null;
        ctaRoutine = null;
        if (Target is { IsDestroyed: false } target)
        {
            Tweens.Kill(target);
            target.LocalScale = System.Numerics.Vector2.One;
        }
        base.OnDisable();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // a hidden button's routine ended with it: the rest before the next pulse starts again
        ctaRoutine = null;
        CheckCTA();
    }

    /// <summary>
    /// While the call to action is on and the button can be pressed, the rest before the next pulse starts again;
    /// otherwise a running pulse is finished at once and forgotten.
    /// </summary>
    void CheckCTA()
    {
        StopRoutine(ctaRoutine);
        ctaRoutine = null;
        if (cta && Interactable)
        {
            if (IsActiveAndEnabled && Node.ActiveInHierarchy) ctaRoutine = StartRoutine(CallToAction());
            return;
        }
        pulse?.Complete();
        pulse = null;
    }

    IEnumerator CallToAction()
    {
        while (cta && Interactable)
        {
            yield return Wait.Seconds(ctaDelay);
            if (!cta || !Interactable) break;
            var target = Target;
            var up = 1f + animationStrength;
            pulse = Sequence.Create().SetTarget(target)
                .Append(target.ScaleTo(up, CTA_LEG_DURATION))
                .Append(target.ScaleTo(1f, CTA_LEG_DURATION))
                .Append(target.ScaleTo(up, CTA_LEG_DURATION))
                .Append(target.ScaleTo(1f, CTA_LEG_DURATION));
            yield return Wait.Seconds(4 * CTA_LEG_DURATION);
            pulse = null;
        }
        ctaRoutine = null;
    }
}

/// <summary>
/// Base of every button's mediator: the button's click runs <see cref="OnClick"/>, then the click sound.
/// </summary>
public abstract class TapButtonMediator<TButton> : TapMediator<TButton> where TButton : TapButton
{
    public override void OnRegister()
    {
        view.OnClick += OnClick;
        view.OnClick += PlayClickSFX;
    }

    public override void OnRemove()
    {
        view.OnClick -= OnClick;
        view.OnClick -= PlayClickSFX;
    }

    public virtual void OnClick() { }

    /// <summary>The configured click, through the context's audio player.</summary>
    public virtual void PlayClickSFX() => Colorlace.Audio.ButtonClickSound.Play(view.context?.injectionBinder);
}
