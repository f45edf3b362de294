using System.Text;

namespace Colorlace.Engine;

// Typed text: what the keyboard layout and input method made of the keys (accents, dead keys, composed
// characters), apart from the physical keys a game reads for its controls.
public sealed partial class Input
{
    readonly Queue<string> pendingText = new();
    readonly StringBuilder frameText = new();
    bool textWanted, textWantedBefore;

    /// <summary>The host reports text the player typed (one character or a composed run of them).</summary>
    public void PushText(string text)
    {
        if (!string.IsNullOrEmpty(text)) pendingText.Enqueue(text);
    }

    /// <summary>The text typed for this frame, in the order it came; empty when nothing was typed.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>
    /// A text field that has the keyboard asks for typed text every frame; the host turns its text input
    /// (and an input method or on-screen keyboard) on while anything asks, and off a frame after it stops.
    /// </summary>
    public void RequestTextInput() => textWanted = true;

    /// <summary>Whether something asked for typed text in this frame or the one before.</summary>
    public bool WantsTextInput => textWanted || textWantedBefore;

    void BeginFrameText()
    {
        textWantedBefore = textWanted;
        textWanted = false;
        if (pendingText.Count == 0)
        {
            TypedText = "";
            return;
        }
        frameText.Clear();
        while (pendingText.TryDequeue(out var text)) frameText.Append(text);
        TypedText = frameText.ToString();
    }
}
