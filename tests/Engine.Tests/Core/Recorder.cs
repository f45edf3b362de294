/*
 * Supplies components for tests of callback order and component lookup: a recorder that logs its
 * lifecycle callbacks and can run a test's action inside them, and plain types to search for.
 */
namespace Colorlace.Engine.Tests;

/// <summary>Writes every callback it receives, tagged with its node's name, into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Recorders start with separate lists; assign one list to several of them to see their
    /// callbacks interleaved.
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public Action<Recorder>? OnAwake, OnStart, OnUpdate, OnLateUpdate, OnEnabled, OnDisabled, OnDestroyed;

    /// <summary>
    /// Called before the test's action, so entries caused by that action land after the callback
    /// that triggered them.
    /// </summary>
    void Write(string what) => Journal.Add($"{Name}.{what}");

    protected override void Awake() { Write("Awake"); OnAwake?.Invoke(this); }
    protected override void OnEnable() { Write("OnEnable"); OnEnabled?.Invoke(this); }
    protected override void Start() { Write("Start"); OnStart?.Invoke(this); }
    protected override void Update() { Write("Update"); OnUpdate?.Invoke(this); }
    protected override void LateUpdate() { Write("LateUpdate"); OnLateUpdate?.Invoke(this); }
    protected override void OnDisable() { Write("OnDisable"); OnDisabled?.Invoke(this); }
    protected override void OnDestroy() { Write("OnDestroy"); OnDestroyed?.Invoke(this); }
}

/// <summary>A component with no callbacks of its own.</summary>
public sealed class Marker : Component
{
    public int Value { get; set; }
}

public interface IMarked { }

/// <summary>
/// Can be found as itself, as a Recorder or through the interface.
/// </summary>
public sealed class MarkedRecorder : Recorder, IMarked { }
