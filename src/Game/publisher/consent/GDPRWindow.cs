using Colorlace.Engine;
using Colorlace.Persistence;

namespace Nimbal.Consent;

/// <summary>
/// The older consent front end: a window with one accept button. Once accepted it never shows again and
/// the game goes straight on to the splash scene.
/// </summary>
public sealed class GDPRWindow : Component
{
    /// <summary>The splash scene of this build: the publisher's start-up screen.</summary>
    public string SplashScene = Colorlace.Scenes.PublisherStartupScene.NAME;

    public static BoolPP IsAccepted => new(StoredKeys.Consent.GDPR_ACCEPTED, false);

    protected override void Awake()
    {
        if (!IsAccepted.Value) return;
        Node.SetActive(false);
        ConsentScreen.EnableAutomaticEventCollection();
        Runtime.Scenes.Load(SplashScene);
    }
}

/// <summary>The GDPR window's button: it gives a little under the finger and accepts on click.</summary>
public sealed class GDPRAcceptButton : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPressable
{
    public const float PRESSED_SCALE = 0.9f, PRESS_TIME = 0.05f, RELEASE_TIME = 0.1f;

    public GDPRWindow? window;

    public void OnPointerDown(PointerEventData e)
    {
        Tweens.Kill(Node);
        Node.ScaleTo(PRESSED_SCALE, PRESS_TIME);
    }

    public void OnPointerUp(PointerEventData e)
    {
        Tweens.Kill(Node);
        Node.ScaleTo(1f, RELEASE_TIME);
    }

    public void OnPointerClick(PointerEventData e) => Accept();

    public void Accept()
    {
        GDPRWindow.IsAccepted.Value = true;
        ConsentScreen.EnableAutomaticEventCollection();
        Runtime.Scenes.Load(window?.SplashScene ?? Colorlace.Scenes.PublisherStartupScene.NAME);
    }
}
