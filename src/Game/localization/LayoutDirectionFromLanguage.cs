using Colorlace.Engine;
using Colorlace.Framework;

namespace Colorlace.Localization;

/// <summary>
/// Lays its canvas out right to left while the language reads that way (Arabic): rows, lists, grids and
/// corner buttons mirror, so that a label stands at the right of the switch it names and a list starts
/// at the right. The board and pictures of the world keep their own placement.
/// </summary>
public sealed class LayoutDirectionFromLanguage : TapView
{
    [Inject] public LocalizationModel localizationModel = null!;
    [Inject] public CurrentLangageChangedSignal languageChangedSignal = null!;

    bool listening;

    protected override void Start() => TryListen();

    protected override void Update() => TryListen();

    void TryListen()
    {
        if (listening || localizationModel == null || languageChangedSignal == null) return;
        listening = true;
        Apply();
        languageChangedSignal.AddListener(Apply);
    }

    public void Apply()
    {
        if (localizationModel == null || !Node.TryGet<Canvas>(out var canvas)) return;
        canvas.Direction = localizationModel.IsRightToLeft ? LayoutDirection.RightToLeft : LayoutDirection.LeftToRight;
    }

    protected override void OnDestroy()
    {
        if (listening) languageChangedSignal?.RemoveListener(Apply);
        base.OnDestroy();
    }
}
