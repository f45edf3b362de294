namespace Colorlace.Engine;

/// <summary>The system clipboard's text. A windowed host puts its own in the runtime's services; without one the text stays in the game (<see cref="MemoryClipboard"/>).</summary>
public interface IClipboard
{
    /// <summary>Puts the text on the clipboard; false when the system refused it.</summary>
    bool SetText(string text);

    /// <summary>The clipboard's text; null when it holds none.</summary>
    string? GetText();
}

/// <summary>A clipboard of the game's own (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? text;

    public bool SetText(string text)
    {
        this.text = text;
        return true;
    }

    public string? GetText() => text;

    /// <summary>The runtime's clipboard, a memory one registered the first time none is there.</summary>
    public static IClipboard Of(Runtime runtime) => runtime.Services.GetOrAdd<IClipboard>(() => new MemoryClipboard());
}
