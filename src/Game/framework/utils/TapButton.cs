using Colorlace.Engine;

namespace Colorlace.Framework;

/// <summary>
/// Base of every framework button: raises <see cref="OnClick"/> when clicked while interactable.
/// Press feedback and call-to-action pulses belong to the UI controls and come with them.
/// </summary>
public class TapButton : TapView, IPressable
{
    bool IPressable.IsPressable => Interactable;

    // Handlers belong to this button's mediators; a copy of the button starts without them.
    [NotCloned] public Action? OnClick;

    public virtual bool Interactable { get; set; } = true;

    /// <summary>A click on the button (the input system calls this).</summary>
    public virtual void Click()
    {
        if (Interactable) OnClick.Dispatch();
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
