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

    public void Dispose() => Host.Dispose();
}
