using Velkit.Gameplay;

namespace Colorlace.Framework;

/// <summary>Closes the window it sits in: the nearest window above its node, found when it starts.</summary>
public class CloseWindowButton : TapButton
{
    public Window? parentWindow;

    protected override void Start()
    {
        base.Start();
        for (var node = Node; node != null && parentWindow == null; node = node.Parent)
            if (node.TryGet<Window>(out var window)) parentWindow = window;
    }
}

public sealed class CloseWindowButtonMediator : TapButtonMediator<CloseWindowButton>
{
    [Inject] public WindowModel windowModel = null!;

    public override void OnClick() => windowModel.Hide(view.parentWindow);
}
