/*
 * Drives CloudSaveManager with no backend and with FakeCloud, which answers inside the call and so
 * removes waiting from the load path. A backend has to be registered in the runtime's services
 * before the manager is added, because adding it starts the first load. Loaded text is parsed and
 * passed to MergeDataEvent, while saves wait one second unless they are instant.
 */
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;
using Colorlace.Persistence;

namespace Colorlace.Game.Tests.Persistence;

public class CloudSaveTests
{
    /// <summary>A backend that answers at once, on the main thread, with a text chosen by the test.</summary>
    sealed class FakeCloud(string stored) : ICloudSave
    {
        public readonly List<string> saved = [];
        public int loads;
        public string ID => "fake";
        public event Action<bool>? OnSave;
        public event Action<bool>? OnLoad;

        public void Save(string json)
        {
            saved.Add(json);
            OnSave?.Invoke(true);
        }

        /// <summary>
        /// The text is handed over before OnLoad fires, and both happen before Load returns, so a
        /// test can check the result right after adding the manager.
        /// </summary>
        public void Load(Action<string> loaded)
        {
            loads++;
            loaded(stored);
            OnLoad?.Invoke(true);
        }
    }

    [Fact]
    public void WithoutABackendInitializationSaysSoOnceAndSavesAreSkipped()
    {
        using var game = new SceneFixture();
        using var log = Log.Capture();
        var manager = CloudSaveManager.Instance!;
        game.Host.Step();
        // Kept to show that Save still builds a fresh record when there is no backend to send it
        // to.
        var before = manager.saveData;

        manager.Initialize();
        manager.Save();
        manager.Save(instant: true);

        // A plain start has no backend: that is said once, as information, not as a warning per call.
        Assert.Equal(1, log.Messages.Count(m => m == "Cloud save not implemented"));
        Assert.Empty(log.Warnings);
        Assert.False(manager.initialized);
        Assert.False(manager.isBusy);
        Assert.NotSame(before, manager.saveData);
    }

    [Fact]
    public void ARemoteRecordIsHandedToTheOwnersToMerge()
    {
        using var game = new SceneFixture();
        var cloud = new FakeCloud("""{"levelSaveData":{},"economySaveData":{}}""");
        game.Runtime.Services.Set<ICloudSave>(cloud);
        var merged = new List<CloudSaveData>();
        using var log = Log.Capture();

        // The handler is attached in the setup callback, before the manager starts. Attached after
        // Add returns, it would miss the merge of the first load.
        var manager = game.Create("cloud").Add<CloudSaveManager>(m => m.MergeDataEvent += merged.Add);

        Assert.True(manager.initialized);
        Assert.False(manager.isBusy);
        Assert.Equal(1, cloud.loads);
        Assert.Single(merged);
        Assert.Contains("OnDataFetched not Implemented", log.Warnings);

        var fetched = 0;
        manager.OnDataFetched += () => fetched++;
        // Text given directly takes the same path as loaded text: it is merged a second time and
        // now reaches the OnDataFetched subscriber, without asking the backend again.
        manager.CloudSaveLoaded("""{"levelSaveData":{}}""");
        Assert.Equal((2, 1), (merged.Count, fetched));
        Assert.Equal(1, cloud.loads);
    }

    [Fact]
    public void AnUnreadableRemoteRecordIsAnErrorAndNothingIsMerged()
    {
        using var game = new SceneFixture();
        game.Runtime.Services.Set<ICloudSave>(new FakeCloud("{broken"));
        var merged = 0;
        using var log = Log.Capture();

        game.Create("cloud").Add<CloudSaveManager>(m => m.MergeDataEvent += _ => merged++);

        Assert.Equal(0, merged);
        // The message names the backend by its ID, here "fake".
        Assert.Single(log.Errors, e => e.StartsWith("Error while loading fake: "));
    }

    [Fact]
    public void ASaveIsSentOneSecondLaterWithTheStateOfThatMoment()
    {
        using var game = new SceneFixture();
        var cloud = new FakeCloud("{}");
        game.Runtime.Services.Set<ICloudSave>(cloud);
        var manager = game.Create("cloud").Add<CloudSaveManager>();

        manager.Save();
        // The second call joins the save already waiting, so one text is sent in the end.
        manager.Save();
        Assert.True(manager.isBusy);
        game.Host.Advance(0.5f);
        Assert.Empty(cloud.saved);
        // This makes 1.1 seconds in total, just past the delay.
        game.Host.Advance(0.6f);

        Assert.Single(cloud.saved);
        Assert.False(manager.isBusy);
        Assert.Equal(JsonUtility.ToJson(manager.saveData), cloud.saved[0]);

        manager.Save(instant: true);
        // An instant save reaches the backend without any time passing.
        Assert.Equal(2, cloud.saved.Count);
    }
}
