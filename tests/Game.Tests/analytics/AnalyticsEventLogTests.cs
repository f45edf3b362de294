using Colorlace.Analytics;
using Colorlace.Engine;

namespace Colorlace.Game.Tests.Analytics;

public sealed class AnalyticsEventLogTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("colorlace-analytics-").FullName;
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    string Folder => Path.Combine(data, AnalyticsLogOptions.FolderName);

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    AnalyticsEventLog Open(bool collecting = true, string? collector = null, long maxFile = 4 << 20, long maxFolder = 32 << 20,
        AnalyticsCollectorOptions? collectorOptions = null)
    {
        var collection = new DataCollection(new MemoryPreferenceStore()) { AnalyticsEnabled = collecting };
        return new AnalyticsEventLog(AnalyticsLogOptions.ForDataFolder(data, collector) with
        {
            MaxFileBytes = maxFile,
            MaxFolderBytes = maxFolder,
            Collector = collectorOptions ?? new AnalyticsCollectorOptions(),
        }, collection);
    }

    static AnalyticsModel ModelOver(AnalyticsEventLog log)
    {
        var model = new AnalyticsModel();
        model.AddService(new FirebaseAnalyticsService(new LocalFirebaseAnalytics(log)));
        model.AddService(new OrbisAnalyticsService(new LocalOrbisAnalytics(log), new MemoryPreferenceStore()));
        return model;
    }

    [Fact]
    public void EachBackEndsEventIsOneTypedJsonLineOfTheDaysFile()
    {
        var dayBefore = DateOnly.FromDateTime(DateTime.UtcNow);
        using (var log = Open())
        {
            var model = ModelOver(log);
            model.SetUserProperty("UA_Source", "organic");
            model.LogEvent(AnalyticsEvent.Create("GameEnd").Parameter("packID", 0).Parameter("time", 12f).Parameter("music", true).Parameter("skin", "ember \"quoted\" ✓"));
            Assert.True(log.Flush(Wait));
        }
        var files = AnalyticsEventLog.DayFiles(Folder);
        var file = Assert.Single(files);
        // the day the lines were written on (a run across midnight UTC may see either day)
        var dayAfter = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Contains(Path.GetFileName(file.Path), new[] { AnalyticsEventLog.FileName(dayBefore, 0), AnalyticsEventLog.FileName(dayAfter, 0) });

        var read = AnalyticsLogReader.ReadFolder(Folder);
        Assert.Equal(0, read.SkippedLines);
        Assert.Equal(3, read.Lines.Count);
        var property = read.Lines[0];
        Assert.Equal(("firebase", "UA_Source", "organic"), (property.Service, property.UserProperty, property.Value));
        var firebase = read.Lines[1];
        var orbis = read.Lines[2];
        Assert.Equal(("firebase", "GameEnd"), (firebase.Service, firebase.Event));
        // Firebase's own types: a 64-bit integer, a double, "True" for a bool; no user properties.
        Assert.Equal([new("packID", 0L), new("time", 12d), new("music", "True"), new("skin", "ember \"quoted\" ✓")], firebase.Parameters);
        Assert.Equal(("orbis", "GameEnd"), (orbis.Service, orbis.Event));
        Assert.Equal([new("packID", 0L), new("time", 12d), new("music", true), new("skin", "ember \"quoted\" ✓"), new("UA_Source", "organic")], orbis.Parameters);
        Assert.True((DateTime.UtcNow - orbis.Time).Duration() < TimeSpan.FromMinutes(5));
        Assert.Equal(DateTimeKind.Utc, orbis.Time.Kind);
        Assert.Equal(firebase.Run, orbis.Run);
        Assert.Equal(File.ReadAllText(Path.Combine(Folder, AnalyticsEventLog.InstallFileName)), orbis.Install);
        // the float is written with its point, so it reads back as a float
        Assert.Contains("\"time\":12.0", File.ReadAllText(file.Path));
    }

    [Fact]
    public void WithCollectionOffNothingIsWrittenNotEvenTheFolder()
    {
        using (var log = Open(collecting: false))
        {
            var model = ModelOver(log);
            model.SetUserProperty("UA_Source", "organic");
            for (var i = 0; i < 10; i++) model.LogEvent(AnalyticsEvent.Create("AppStart"));
            Assert.True(log.Flush(Wait));
        }
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void CollectionSwitchedOnLaterWritesOnlyWhatComesAfter()
    {
        var collection = new DataCollection(new MemoryPreferenceStore());
        using (var log = new AnalyticsEventLog(AnalyticsLogOptions.ForDataFolder(data, null), collection))
        {
            log.WriteEvent("orbis", "Before", []);
            collection.AnalyticsEnabled = true;
            log.WriteEvent("orbis", "After", []);
            Assert.True(log.Flush(Wait));
        }
        Assert.Equal(["After"], AnalyticsLogReader.ReadFolder(Folder).Lines.Select(l => l.Event));
    }

    [Fact]
    public void TheConsentSwitchesOfTheRuntimeAreKeptForTheNextStart()
    {
        var store = new MemoryPreferenceStore();
        using (var host = new HeadlessHost())
        {
            host.Runtime.MakeCurrent();
            host.Runtime.Services.Set<IPreferenceStore>(store);
            Assert.False(DataCollection.Current.AnalyticsEnabled);
            Assert.False(Crashlytics.IsCrashlyticsCollectionEnabled);
            FirebaseAnalytics.SetAnalyticsCollectionEnabled(true);
            Crashlytics.IsCrashlyticsCollectionEnabled = true;
            Assert.Same(DataCollection.Current, host.Runtime.Services.Get<DataCollection>());
        }
        var next = new DataCollection(store);
        Assert.True(next.AnalyticsEnabled);
        Assert.True(next.CrashReportsEnabled);
        next.AnalyticsEnabled = false;
        Assert.False(new DataCollection(store).AnalyticsEnabled);
    }

    [Fact]
    public void AFullFileContinuesInANewPartAndTheFolderDropsItsOldestFiles()
    {
        var oldDay = new DateOnly(2020, 1, 1);
        Directory.CreateDirectory(Folder);
        var oldest = Path.Combine(Folder, AnalyticsEventLog.FileName(oldDay, 0));
        File.WriteAllText(oldest, new string('x', 3000) + "\n");
        using (var log = Open(maxFile: 2000, maxFolder: 6000))
        {
            for (var i = 0; i < 60; i++) log.WriteEvent("orbis", "Event" + i, [new("padding", new string('p', 60))]);
            Assert.True(log.Flush(Wait));
        }
        var files = AnalyticsEventLog.DayFiles(Folder);
        Assert.DoesNotContain(files, f => f.Day == oldDay);
        Assert.All(files, f => Assert.True(new FileInfo(f.Path).Length <= 2000, Path.GetFileName(f.Path)));
        Assert.True(files.Sum(f => new FileInfo(f.Path).Length) <= 6000);
        Assert.True(files.Count >= 2);
        // what is kept is the newest, whole and in order
        var kept = AnalyticsLogReader.ReadFolder(Folder).Lines.Select(l => int.Parse(l.Event!["Event".Length..])).ToList();
        Assert.Equal(59, kept[^1]);
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
    }

    [Theory]
    [InlineData(1, 9000)]   // a folder pre-filled past the cap by an older version
    [InlineData(3, 0)]      // runs one after the other, each writing less than the cap
    public void TheCapHoldsAcrossRunsBecauseEachRunMeasuresWhatTheEarlierOnesLeft(int runs, int preFilled)
    {
        Directory.CreateDirectory(Folder);
        for (var day = 1; preFilled > 0; day++, preFilled -= 1500)
            File.WriteAllText(Path.Combine(Folder, AnalyticsEventLog.FileName(new DateOnly(2020, 1, day), 0)), new string('x', 1499) + "\n");
        for (var run = 0; run < runs; run++)
        {
            using var log = Open(maxFile: 2000, maxFolder: 6000);
            // about two thirds of the cap per run
            for (var i = 0; i < 20; i++) log.WriteEvent("orbis", "Event" + i, [new("padding", new string('p', 60))]);
            Assert.True(log.Flush(Wait));
        }
        Assert.True(AnalyticsEventLog.DayFiles(Folder).Sum(f => new FileInfo(f.Path).Length) <= 6000);
    }

    [Fact]
    public void AFolderOverItsCapNeverLosesTheFileBeingWritten()
    {
        // A file dated after today (the clock was wrong once) sorts after today's files. Once today's first part
        // is full and the folder over its cap, removing the oldest reaches today's part being written before the
        // later file: that part is kept, and the later file goes.
        var dayBefore = DateOnly.FromDateTime(DateTime.UtcNow);
        var later = dayBefore.AddDays(30);
        Directory.CreateDirectory(Folder);
        var laterFile = Path.Combine(Folder, AnalyticsEventLog.FileName(later, 0));
        File.WriteAllText(laterFile, new string('x', 5900) + "\n");
        using (var log = Open(maxFile: 6000, maxFolder: 6000))
        {
            for (var i = 0; i < 30; i++) log.WriteEvent("orbis", "Event" + i, [new("padding", new string('p', 60))]);
            Assert.True(log.Flush(Wait));
        }
        // the day the lines were written on (a run across midnight UTC may see either day)
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        Assert.Contains(AnalyticsEventLog.DayFiles(Folder), f => f.Day == dayBefore || f.Day == today);
        Assert.False(File.Exists(laterFile));
        var kept = AnalyticsLogReader.ReadFolder(Folder).Lines.Where(l => l.Event != null).Select(l => int.Parse(l.Event!["Event".Length..])).ToList();
        Assert.NotEmpty(kept);
        Assert.Equal(Enumerable.Range(kept[0], 30 - kept[0]), kept);   // the newest events, up to the last one, in order
    }

    [Fact]
    public void EventsWaitingForTheWriterAreBoundedAndTheOverflowIsCounted()
    {
        var collection = new DataCollection(new MemoryPreferenceStore()) { AnalyticsEnabled = true };
        // the writer sleeps a minute between rounds: nothing leaves the queue until the flush
        using var log = new AnalyticsEventLog(AnalyticsLogOptions.ForDataFolder(data, null) with { MaxQueued = 5, FlushInterval = TimeSpan.FromMinutes(1) }, collection);
        for (var i = 0; i < 20; i++) log.WriteEvent("orbis", "Event" + i, []);
        Assert.Equal(15, log.DroppedCount);
        Assert.True(log.Flush(Wait));
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "Event" + i), AnalyticsLogReader.ReadFolder(Folder).Lines.Select(l => l.Event));
    }

    [Fact]
    public void ACutLineIsSkippedOnReading()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, AnalyticsEventLog.FileName(new DateOnly(2026, 12, 24), 0)),
            "{\"time\":\"2026-12-24T10:00:00.000Z\",\"install\":\"a\",\"run\":\"r\",\"service\":\"orbis\",\"event\":\"AppStart\",\"params\":{}}\n{\"time\":\"2026-12-24T10:00:01.0");
        var read = AnalyticsLogReader.ReadFolder(Folder);
        Assert.Equal(["AppStart"], read.Lines.Select(l => l.Event));
        Assert.Equal(1, read.SkippedLines);
    }

    // An answer that comes after the request timeout counts as lost and its batch goes out again, as it must;
    // a collector that answers is given the usual long timeout, so a busy machine never makes a late answer
    // of it (that showed as a batch arriving twice, after the next one). Only a collector that is away gets
    // the short one, so its failures come quickly.
    static readonly AnalyticsCollectorOptions Quick = new()
    {
        BatchSize = 10,
        FirstBackoff = TimeSpan.FromMilliseconds(20),
        MaxBackoff = TimeSpan.FromMilliseconds(100),
        PollInterval = TimeSpan.FromMilliseconds(100),
    };

    static readonly AnalyticsCollectorOptions QuickToGiveUp = Quick with { RequestTimeout = TimeSpan.FromMilliseconds(500) };

    List<AnalyticsLine> LinesOnDisk() => AnalyticsLogReader.ReadFolder(Folder).Lines;

    [Fact]
    public void EventsReachTheCollectorAsOtlpLogRecordsWithTheirParametersAndTheInstallation()
    {
        using var receiver = new OtlpReceiver();
        using (var log = Open(collector: receiver.Url, collectorOptions: Quick))
        {
            for (var i = 0; i < 25; i++)
                log.WriteEvent("orbis", "Event" + i, [new("n", i), new("share", i / 4f), new("skin", "ember"), new("music", i % 2 == 0)]);
            Assert.True(log.Flush(Wait));
            Assert.True(log.Collector!.WaitUntilSent(Wait));
            Assert.Equal(25, log.Collector.SentCount);
        }
        var records = receiver.Records;
        var onDisk = LinesOnDisk();
        Assert.Equal(onDisk.Select(l => l.Event), records.Select(r => r.Name));
        Assert.Equal(onDisk.Select(l => l.Id), records.Select(r => r.Id));
        Assert.Equal(25, records.Select(r => r.Id).Distinct().Count());
        // batches of at most 10, compressed, to the standard logs path
        Assert.True(receiver.Posts >= 3);
        Assert.All(receiver.Heads, head => Assert.Contains("Content-Encoding: gzip", head, StringComparison.OrdinalIgnoreCase));

        var seventh = records[7];
        Assert.Equal("Event7", seventh.Body);
        Assert.Equal(7L, seventh.Attributes["n"]);
        Assert.Equal(1.75, seventh.Attributes["share"]);
        Assert.Equal("ember", seventh.Attributes["skin"]);
        Assert.Equal(false, seventh.Attributes["music"]);
        Assert.Equal("orbis", seventh.Attributes["analytics.service"]);
        Assert.Equal((long)AnalyticsEventLog.SCHEMA, seventh.Attributes["analytics.schema"]);
        // the record keeps the time the event happened, not the time it was sent
        Assert.Equal(onDisk[7].Time, DateTime.UnixEpoch.AddTicks((long)(seventh.TimeUnixNano / 100)), TimeSpan.FromMilliseconds(1));

        var install = File.ReadAllText(Path.Combine(Folder, AnalyticsEventLog.InstallFileName)).Trim();
        Assert.Equal("colorlace", seventh.Resource["service.name"]);
        Assert.Equal(AnalyticsDataHelper.Version, seventh.Resource["service.version"]);
        Assert.Equal(install, seventh.Resource["service.instance.id"]);
        Assert.Equal("linux", seventh.Resource["os.type"]);
    }

    public enum Away { NothingListens, ServerError, Hangs, DropsTheConnection }

    [Theory]
    [InlineData(Away.NothingListens)]
    [InlineData(Away.ServerError)]
    [InlineData(Away.Hangs)]
    [InlineData(Away.DropsTheConnection)]
    public void EventsOfARunWhileTheCollectorWasAwayArriveExactlyOnceInTheNextRun(Away away)
    {
        var port = OtlpReceiver.FreePort();
        var url = $"http://127.0.0.1:{port}";
        var failing = away == Away.NothingListens ? null : new OtlpReceiver(port)
        {
            Mode = away switch
            {
                Away.ServerError => OtlpReceiver.Behaviour.ServerError,
                Away.Hangs => OtlpReceiver.Behaviour.Hang,
                _ => OtlpReceiver.Behaviour.Drop,
            },
        };
        using (failing)
        using (var offline = Open(collector: url, collectorOptions: QuickToGiveUp))
        {
            var model = ModelOver(offline);
            // five levels played: the calls return at once and every event is in the files, whatever the collector does
            for (var level = 0; level < 5; level++)
            {
                model.LogEvent(AnalyticsDataHelper.Event("GameStart").Parameter("packID", 0).Parameter("levelID", level).DontLogTo(OrbisAnalyticsService.ID));
                model.LogEvent(AnalyticsDataHelper.Event("GameEnd").Parameter("packID", 0).Parameter("levelID", level).Parameter("time", 2.5f));
            }
            Assert.True(offline.Flush(Wait));
            Assert.Equal(15, LinesOnDisk().Count);
            Assert.True(SpinWait.SpinUntil(() => offline.Collector!.FailureCount >= 2, Wait));
            Assert.Equal(0, offline.Collector!.SentCount);
        }

        using var receiver = new OtlpReceiver(port);
        using (var online = Open(collector: url, collectorOptions: Quick))
        {
            ModelOver(online).LogEvent(AnalyticsDataHelper.Event("AppStart"));
            Assert.True(online.Flush(Wait));
            Assert.True(online.Collector!.WaitUntilSent(Wait));
        }
        var ids = receiver.Records.Select(r => r.Id).ToList();
        Assert.Equal(LinesOnDisk().Select(l => l.Id), ids);
        Assert.Equal(17, ids.Distinct().Count());
    }

    [Fact]
    public void RecordsTheCollectorRefusesAreNotSentAgainAndStayInTheFiles()
    {
        using var receiver = new OtlpReceiver { Mode = OtlpReceiver.Behaviour.BadRequest };
        using (var log = Open(collector: receiver.Url, collectorOptions: Quick))
        {
            for (var i = 0; i < 3; i++) log.WriteEvent("orbis", "Event" + i, []);
            Assert.True(log.Flush(Wait));
            Assert.True(log.Collector!.WaitUntilSent(Wait));
            Assert.Equal(0, log.Collector.SentCount);
            Assert.Equal(3, log.Collector.RefusedCount);
        }
        // a later run does not send them again either
        receiver.Mode = OtlpReceiver.Behaviour.Accept;
        using (var log = Open(collector: receiver.Url, collectorOptions: Quick))
            Assert.True(log.Collector!.WaitUntilSent(Wait));
        Assert.Equal(1, receiver.Posts);
        Assert.Empty(receiver.Records);
        Assert.Equal(3, LinesOnDisk().Count);
    }

    [Theory]
    [InlineData("http://127.0.0.1:4318", "http://127.0.0.1:4318/v1/logs")]
    [InlineData("https://collector.example/otlp/", "https://collector.example/otlp/v1/logs")]
    [InlineData("http://127.0.0.1:4318/v1/logs", "http://127.0.0.1:4318/v1/logs")]
    public void ACollectorsBaseAddressGetsTheStandardLogsPath(string url, string expected) =>
        Assert.Equal(expected, AnalyticsCollector.LogsAddress(url).ToString());

    [Theory]
    [InlineData("ftp://example.org/x")]
    [InlineData("not an address")]
    public void OnlyHttpCollectorAddressesAreTaken(string url) =>
        Assert.Throws<ArgumentException>(() => AnalyticsLogOptions.CollectorUrlFrom(url));
}
