namespace Colorlace.Engine;

/// <summary>
/// The rumble motors of a connected game controller: the one haptic device a desktop can have. The game's
/// haptic feedback plays on it while one is connected, and the settings say whether one is.
/// </summary>
public interface IRumble
{
    /// <summary>Whether a controller that can rumble is connected.</summary>
    bool IsConnected { get; }

    /// <summary>The connected controller's name, when there is one.</summary>
    string? DeviceName { get; }

    /// <summary>A controller with rumble came or went (raised on the main thread).</summary>
    event Action? ConnectionChanged;

    /// <summary>Runs the heavy (low-frequency) and light (high-frequency) motors at these strengths (0 to 1)
    /// for this long; false when nothing rumbled.</summary>
    bool Rumble(float low, float high, int milliseconds);
}

/// <summary>A controller stand-in for headless runs and tests: it can be connected and remembers every rumble.</summary>
public sealed class RecordingRumble : IRumble
{
    bool connected;
    public readonly List<(float Low, float High, int Milliseconds)> Rumbles = [];

    public bool IsConnected => connected;
    public string? DeviceName => connected ? "Test controller" : null;
    public event Action? ConnectionChanged;

    public void SetConnected(bool value)
    {
        if (connected == value) return;
        connected = value;
        ConnectionChanged?.Invoke();
    }

    public bool Rumble(float low, float high, int milliseconds)
    {
        if (!connected) return false;
        Rumbles.Add((low, high, milliseconds));
        return true;
    }
}
