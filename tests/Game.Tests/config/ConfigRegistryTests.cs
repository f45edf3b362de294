/*
 * Tests the configuration registry against temporary JSON assets: which asset wins for a class,
 * how overrides are applied or refused, and how remote changes are reapplied over several frames.
 * The Registry helper wires a ConfigModel to a remote service and logs its change signal; a test
 * then calls Init, which loads the assets, before it looks anything up. FakeRemote hands out
 * overrides and notes the frame of each request, which makes the pacing visible. The tests of
 * override rules call ApplyJson on a configuration directly, and the last class loads the assets
 * the game ships with.
 */
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Game.Tests.Framework;

namespace Colorlace.Game.Tests.Config;

public class ConfigRegistryTests
{
    /// <summary>A remote service with values in memory that records when each configuration was asked for.</summary>
    sealed class FakeRemote : IRemoteConfigService
    {
        public readonly Dictionary<string, string> values = [];
        public readonly List<(string id, int frame)> asked = [];
        public Action? OnChanged { get; set; }
        public void Init() { }
        public void TryApplyRemote(AbstractConfig? config)
        {
            // The pattern also rejects null, so the record holds remote configurations only.
            if (config is not { IsRemote: true }) return;
            // Recorded before the lookup, so an id with no value counts as asked too. The frame is
            // -1 when no runtime is current.
            asked.Add((config.ConfigID, Runtime.Current?.Time.FrameCount ?? -1));
            if (values.TryGetValue(config.ConfigID, out var json)) config.ApplyJson(json);
        }
    }

    /// <summary>
    /// Leaves Init to the caller, so that a test can start a log capture or prepare values first.
    /// The returned list is the one the listener appends to, so it keeps growing after this method
    /// returns.
    /// </summary>
    static ConfigModel Registry(TempAssets assets, IRemoteConfigService remote, out List<string> changes)
    {
        var log = new List<string>();
        var model = new ConfigModel { remoteConfigService = remote, configChanged = new ConfigChangedSignal(), resources = assets.Resources };
        model.configChanged.AddListener(() => log.Add("changed"));
        changes = log;
        return model;
    }

    /// <summary>
    /// With (true, false) the second asset takes over and hints is 2; with (false, true) the first
    /// stays and hints is 1.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARealAssetBeatsAPlaceholderWhicheverLoadsFirst(bool firstIsPlaceholder, bool secondIsPlaceholder)
    {
        using var assets = new TempAssets()
            .Config("TuningConfig.1.json", $$"""{"isPlaceholder":{{(firstIsPlaceholder ? "true" : "false")}},"hints":1}""")
            .Config("TuningConfig.2.json", $$"""{"isPlaceholder":{{(secondIsPlaceholder ? "true" : "false")}},"hints":2}""");
        var model = Registry(assets, new NullRemoteConfigService(), out var changes);

        model.Init();

        Assert.Equal(firstIsPlaceholder ? 2 : 1, model.GetConfig<TuningConfig>()!.hints);
        // The losing asset stays in configs; only the lookup by class is reduced to one winner.
        Assert.Equal(2, model.configs.Length);
        Assert.Single(model.GetAllConfigs());
        // Loading announces once for the whole set, not once for each asset.
        Assert.Equal(["changed"], changes);
    }

    /// <summary>
    /// A later placeholder replaces an earlier one, giving hints 2, while a later real asset leaves
    /// the first in place, giving speed 1.5. The expectations presume that the assets numbered 1
    /// load before those numbered 2.
    /// </summary>
    [Fact]
    public void AmongPlaceholdersOnlyTheLastStaysAndAmongRealAssetsTheFirst()
    {
        using var assets = new TempAssets()
            .Config("TuningConfig.1.json", """{"isPlaceholder":true,"hints":1}""")
            .Config("TuningConfig.2.json", """{"isPlaceholder":true,"hints":2}""")
            .Config("OtherTuningConfig.1.json", """{"speed":1.5}""")
            .Config("OtherTuningConfig.2.json", """{"speed":2.5}""");
        var model = Registry(assets, new NullRemoteConfigService(), out _);
        model.Init();
        Assert.Equal(2, model.GetConfig<TuningConfig>()!.hints);
        Assert.Equal(1.5f, model.GetConfig<OtherTuningConfig>()!.speed);
    }

    [Fact]
    public void ARemoteAssetWithoutAnIdIsOverriddenUnderItsClassNameAsItIsRegistered()
    {
        // The override is stored under the class name, so it is found only if the empty id has
        // been replaced by that name before the remote service is asked.
        using var assets = new TempAssets().Config("TuningConfig.json", """{"isRemote":true,"configID":""}""");
        var remote = new FakeRemote { values = { ["TuningConfig"] = """{"title":"remote"}""" } };
        var model = Registry(assets, remote, out _);

        model.Init();

        var tuning = model.GetConfig<TuningConfig>()!;
        Assert.Equal("TuningConfig", tuning.ConfigID);
        Assert.Equal("remote", tuning.title);
        // Neither the asset nor the override names hints, so the default of the class remains.
        Assert.Equal(3, tuning.hints);
    }

    [Fact]
    public void AMissingClassIsLoggedAndAnsweredWithNothing()
    {
        using var assets = new TempAssets();
        var model = Registry(assets, new NullRemoteConfigService(), out _);
        model.Init();
        using var log = Log.Capture();
        Assert.Null(model.GetConfig<TuningConfig>());
        Assert.Contains("Config of type: TuningConfig not found.", log.Errors);
    }

    [Fact]
    public void AnUnreadableAssetIsLoggedAndTheOthersLoad()
    {
        // One asset has text where a number belongs, one is good, and one names no configuration
        // class. The good one must load whatever happens to its neighbours.
        using var assets = new TempAssets()
            .Config("TuningConfig.json", """{"hints":"lots"}""")
            .Config("OtherTuningConfig.json", """{"speed":4}""")
            .Config("NotAConfigClass.json", "{}");
        var model = Registry(assets, new NullRemoteConfigService(), out _);
        using var log = Log.Capture();
        model.Init();
        // The predicate limits the count to errors about this asset, so an error about
        // NotAConfigClass would not fail the test.
        Assert.Single(log.Errors, e => e.StartsWith("[Config] Could not load config/TuningConfig.json"));
        Assert.Equal(4f, model.GetConfig<OtherTuningConfig>()!.speed);
    }

    [Fact]
    public void AnAssetWithAReaderOfItsOwnIsReadByIt()
    {
        // A bare number between blanks is not a JSON object, so field-by-field reading could not
        // produce 42.
        using var assets = new TempAssets().Config("CountConfig.json", " 42 ");
        var model = Registry(assets, new NullRemoteConfigService(), out _);
        model.Init();
        Assert.Equal(42, model.GetConfig<CountConfig>()!.count);
    }

    [Fact]
    public void AnOverrideNamingOneFieldChangesThatFieldAloneAndTellsOnce()
    {
        var tuning = new TuningConfig();
        var told = 0;
        tuning.OnChanged += c => { Assert.Same(tuning, c); told++; };

        // The unknown field is passed over without an error. The empty and the null text that
        // follow change nothing and raise no event, which is why told ends at 1 after three calls.
        tuning.ApplyJson("""{"hints":9,"unknown":1}""");
        tuning.ApplyJson("");
        tuning.ApplyJson(null);

        Assert.Equal((9, "shipped", 1), (tuning.hints, tuning.title, told));
        Assert.Equal([1, 2], tuning.prices);
        // Text that breaks off throws, and neither the value nor the event count moves.
        Assert.Throws<ArgumentException>(() => tuning.ApplyJson("{\"hints\":"));
        Assert.Equal((9, 1), (tuning.hints, told));
    }

    /// <summary>
    /// Has a list, a nested record and a nullable number; of these only limit may be set to null by
    /// an override.
    /// </summary>
    public sealed class NestedConfig : AbstractConfig
    {
        public List<string> names = ["a"];
        public Part inner = new();
        public int? limit = 3;
        public sealed class Part { public string label = "x"; }
    }

    // Code that reads a configuration counts on its lists, records and texts being there.
    [Theory]
    [InlineData("""{"names":null,"limit":1}""", "names")]
    [InlineData("""{"limit":1,"names":["b",null]}""", "names[1]")]
    [InlineData("""{"inner":{"label":null}}""", "inner.label")]
    [InlineData("""{"configID":null}""", "configID")]
    public void AnOverrideThatNullsAValueIsRefusedWhole(string json, string member)
    {
        var config = new NestedConfig { configID = "nested" };
        var told = 0;
        config.OnChanged += _ => told++;

        var error = Assert.Throws<ArgumentException>(() => config.ApplyJson(json));

        // The message has to give the full path in quotes: names[1] is the second element of the
        // list, inner.label a field of the nested record.
        Assert.Contains("'" + member + "'", error.Message);
        Assert.Equal(["a"], config.names);
        // Two of the rows carry a valid limit of 1, once after and once before the bad list. That
        // limit is still 3 in both shows that a refused override leaves nothing behind, whatever
        // the order of its fields.
        Assert.Equal(("x", 3, "nested", 0), (config.inner.label, config.limit, config.configID, told));
        // Null is accepted for the nullable limit and for a field the class does not have. This is
        // the first override to succeed, so told becomes 1.
        config.ApplyJson("""{"limit":null,"retired":null,"names":["c"]}""");
        Assert.Equal(["c"], config.names);
        Assert.Equal(((int?)null, 1), (config.limit, told));
    }

    // The fetch result arrives between frames in a test, but inside a frame (the main-thread queue) in the game.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RemoteChangesAreReappliedOneConfigurationPerFrameThenAnnounced(bool insideAFrame)
    {
        using var game = new SceneFixture();
        using var assets = new TempAssets()
            .Config("OtherTuningConfig.json", """{"isRemote":true}""")
            .Config("TuningConfig.1.json", """{"isRemote":true,"isPlaceholder":true}""")
            .Config("TuningConfig.2.json", """{"isRemote":true}""");
        var remote = new FakeRemote();
        var model = Registry(assets, remote, out var changes);
        model.Init();
        // Init has already asked for each remote configuration, so those requests are dropped. The
        // value is added only now, so hints can become 12 only through the later pass.
        remote.asked.Clear();
        remote.values["TuningConfig"] = """{"hints":12}""";

        // The model attached its handler to OnChanged during Init. Posting runs it inside the next
        // frame, calling it directly runs it between two frames.
        if (insideAFrame) Colorlace.Framework.MainThreadQueue.Of(game.Runtime).Post(() => remote.OnChanged!());
        else remote.OnChanged!();
        // Six frames leave room for three configurations at one per frame and the announcement
        // after them, in both variants.
        game.Host.Step(6);

        Assert.Equal(3, remote.asked.Count);
        Assert.Equal(3, remote.asked.Select(a => a.frame).Distinct().Count());
        Assert.Equal(12, model.GetConfig<TuningConfig>()!.hints);
        Assert.True(model.configs.OfType<TuningConfig>().All(c => c.hints == 12), "the placeholder that lost takes the override too");
        // The first entry comes from Init, the second from the finished pass: one announcement for
        // three configurations.
        Assert.Equal(["changed", "changed"], changes);
    }
}

public class ShippedConfigTests
{
    [Fact]
    public void EveryShippedConfigurationAssetLoads()
    {
        // Loading logs an unreadable asset instead of throwing, so the capture has to start first
        // and the empty error list is the actual check.
        using var log = Log.Capture();
        var configs = ConfigAssets.LoadAll(Resources.Shared);
        Assert.Empty(log.Errors);
        Assert.All(configs, c => Assert.False(string.IsNullOrEmpty(c.ConfigID)));
        // Assert.All passes on an empty collection; naming one expected class makes sure that
        // something was loaded.
        Assert.Contains(configs, c => c.GetType().Name == "LevelPacksConfig");
    }
}
