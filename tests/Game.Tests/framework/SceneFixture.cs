using Colorlace.Engine;

namespace Colorlace.Game.Tests.Framework;

/// <summary>A headless runtime with a memory preference store and a scene to build into.</summary>
public sealed class SceneFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MemoryPreferenceStore Store = new();

    public SceneFixture()
    {
        Host.Runtime.Services.Set<IPreferenceStore>(Store);
        Scene = Host.Scenes.Load(new ActionScene("Test"));
    }

    public Scene Scene { get; }
    public Runtime Runtime => Host.Runtime;

    public Node Create(string name, Node? parent = null) => Scene.Create(name, parent);

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (a minute of wall time at most), running a frame as soon as other
    /// threads hand the main thread something and otherwise one frame per tenth of a second: however slowly a loaded
    /// machine answers, waiting for it costs a frame per answer and at most ten frames a second of game time.
    /// </summary>
    public bool StepAsAnswersArrive(Func<bool> condition)
    {
        var queue = Colorlace.Framework.MainThreadQueue.Of(Runtime);
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            var idle = DateTime.UtcNow.AddMilliseconds(100);
            while (queue.Count == 0 && DateTime.UtcNow < idle) Thread.Sleep(1);
            Host.Step();
        }
        return condition();
    }

    public void Dispose() => Host.Dispose();
}
