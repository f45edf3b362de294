using Colorlace.Audio;
using Colorlace.Economy;
using Colorlace.Engagement;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Game.Tests.Board;
using Colorlace.Game.Tests.Progression;
using Colorlace.Persistence;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Game.Tests.Persistence;

/// <summary>
/// The disk fails at every point of a whole play, one point per run, as SQLite tests itself: a scripted play
/// (start over stored progress, a win, a settings change, a purchase, a second win, quit) over the real
/// data folder lock, preference database and log file in a folder of its own, with the N-th open, write or sync of a file in
/// that folder failing, for N = 1, 2, … until a play meets no N-th operation. Three kinds of disk: one whose
/// N-th operation alone fails (an I/O error), one that is full from the N-th operation on, and one that turns
/// read-only then. After each run: the start did not fail, nothing threw on the way out, every win logged as
/// stored is on disk, a win or value that is not on disk was told to the player, every value the game held as
/// stored is on disk as it held it, and the progress of earlier runs is all there.
/// </summary>
[Collection(PuzzleSceneCollection.NAME)]
public sealed class FaultInjectionSweepTests(ITestOutputHelper output)
{
    // a previous run won 1-1 … 1-3
    const string EarlierProgress = """{"packs":[{"levels":[{"stars":3},{"stars":3},{"stars":3}]}]}""";

    enum Disk { Healthy, FailsOnce, FullFromThenOn, ReadOnlyFromThenOn }

    sealed record Outcome(int Operations, int DatabaseOperations, List<string> Failures);

    /// <summary>
    /// Counts the storage operations of the folder and fails as <paramref name="disk"/> says at the <paramref name="at"/>-th.
    /// Only the play's own thread counts: the log file takes the lines of every thread of the process, and a line
    /// another thread logs (an earlier test's worker) would move every later operation's number, and with it the
    /// moment the disk turns bad, from one run to the next.
    /// </summary>
    sealed class Injector(string folder, Disk disk, int at)
    {
        readonly int thread = Environment.CurrentManagedThreadId;
        public int count, database;
        public StorageFault? Answer(StorageOperation operation, string path)
        {
            if (!path.StartsWith(folder, StringComparison.Ordinal) || Environment.CurrentManagedThreadId != thread) return null;
            var n = ++count;
            if (path.EndsWith(SqlitePreferenceStore.DefaultFileName, StringComparison.Ordinal)) database++;
            return disk switch
            {
                Disk.FailsOnce when n == at => StorageFault.IoError,
                Disk.FullFromThenOn when n >= at => StorageFault.DiskFull,
                Disk.ReadOnlyFromThenOn when n >= at => StorageFault.ReadOnly,
                _ => null,
            };
        }
    }

    static Outcome Play(Disk disk, int at)
    {
        var folder = Directory.CreateTempSubdirectory("colorlace-faults-").FullName;
        try { return Play(folder, disk, at); }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static Outcome Play(string folder, Disk disk, int at)
    {
        using (var earlier = SqlitePreferenceStore.OpenInFolder(folder))
        {
            earlier.SetString(StoredKeys.LevelPacks.SAVE, EarlierProgress);
            earlier.SetInt("first_boot", 1);
        }
        var failures = new List<string>();
        void Check(bool condition, string what)
        {
            if (!condition) failures.Add(what);
        }

        var injector = new Injector(folder, disk, at);
        var stored = new List<string>();
        var notStored = new List<string>();
        var won = new List<string>();
        var held = new Dictionary<string, string?>();
        IReadOnlyCollection<string> unsaved = [];
        SaveProblems? told;
        using (StorageFaults.Inject(injector.Answer))
        using (var log = Log.Capture())
        {
            // as the game's start: the folder's lock, the log, the store
            DataFolderLock? folderLock = null;
            try { folderLock = DataFolderLock.TryAcquire(folder, out _, runtimeFolder: folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { failures.Add("the lock failed: " + e.Message); }
            Check(folderLock != null && DataFolderLock.TryAcquire(folder, out _, runtimeFolder: folder) == null, "the folder is not locked");
            var logFile = LogFiles.Start(folder);
            var store = SqlitePreferenceStore.OpenOrFallBack(folder, out var openProblem);
            SaveProblems.Watch(store);
            AppGame? game = null;
            try
            {
                // as the game's start does: a store that could not be opened is told before the first scene
                game = AppGame.Start(store, services: _ => { if (openProblem != null) SaveProblems.Report(openProblem); });
                Check(game.LevelName == "1-4", $"the start did not continue the earlier progress (on {game.LevelName})");
                DismissNotice(game);
                game.WinBySolution();

                game.Get<VibrationSettingsModel>().ToggleVibration();
                game.Get<ShowTabSignal>().Dispatch(TabType.Marketplace);
                game.Host.Advance(1f);
                DismissNotice(game);
                var hints = game.Get<EconomyModel>().NumHints;
                game.Host.Tap(game.Host.FindAll<HintShopItemButton>().Single(b => b.Index == 1).Node);
                game.Host.Advance(0.5f);
                Check(game.Get<EconomyModel>().NumHints > hints, "the purchase gave no hints");

                game.Get<ShowTabSignal>().Dispatch(TabType.Gameplay);
                game.Host.Advance(1f);
                game.Get<ContinueGameplaySignal>().Dispatch();
                game.WaitForLoad(2);
                DismissNotice(game);
                game.WinBySolution();
                game.Host.Advance(1.5f);
            }
            catch (Exception e)
            {
                failures.Add("the play failed: " + e);
            }
            told = game?.Host.Runtime.Services.Get<SaveProblems>();
            if (game != null)
                foreach (var (pack, level) in new[] { (0, 3), (0, 4) })
                    if (game.Get<LevelPacksModel>().IsLevelCompleted(pack, level)) won.Add($"{pack + 1}-{level + 1}");
            // the quit: nothing on the way out may throw
            try { game?.Dispose(); }
            catch (Exception e) { failures.Add("the quit threw " + e.GetType().Name + ": " + e.Message); }
            // what the game holds once its last saves are made
            foreach (var key in Watched) held[key] = store.GetValueText(key);
            unsaved = ((FailSafePreferenceStore)store).UnsavedKeys;
            try { (store as IDisposable)?.Dispose(); }
            catch (Exception e) { failures.Add("closing the store threw " + e.GetType().Name + ": " + e.Message); }
            try { logFile.Dispose(); }
            catch (Exception e) { failures.Add("closing the log threw " + e.GetType().Name + ": " + e.Message); }
            folderLock?.Dispose();

            foreach (var entry in log.Entries)
            {
                if (entry.Message.StartsWith("[LevelPacksModel] Stored the win of ", StringComparison.Ordinal))
                    stored.Add(entry.Message["[LevelPacksModel] Stored the win of ".Length..].Split(' ', '.')[0]);
                if (entry.Message.StartsWith("[LevelPacksModel] The win of ", StringComparison.Ordinal))
                    notStored.Add(entry.Message["[LevelPacksModel] The win of ".Length..].Split(' ')[0]);
            }
        }

        // the next normal run
        Check(Directory.GetFiles(folder, "*.damaged-*").Length == 0, "a healthy database was moved aside");
        using (var next = SqlitePreferenceStore.OpenInFolder(folder))
        {
            Check(next.MovedAsidePath == null, "the next start found the database damaged");
            var save = JsonUtility.FromJson<LevelPacksSave>(next.GetString(StoredKeys.LevelPacks.SAVE) ?? "{}");
            bool OnDisk(string level)
            {
                var parts = level.Split('-');
                var levels = save.GetPack(int.Parse(parts[0]) - 1)?.levels;
                var index = int.Parse(parts[1]) - 1;
                return levels != null && index < levels.Count && levels[index].stars >= 0;
            }
            foreach (var level in new[] { "1-1", "1-2", "1-3" }) Check(OnDisk(level), $"the earlier win of {level} was lost");
            foreach (var level in stored) Check(OnDisk(level), $"the win of {level} was logged as stored but is not on disk");
            foreach (var level in won.Where(l => !OnDisk(l)))
                Check(notStored.Contains(level) && told?.Problem != null, $"the win of {level} is not on disk and nobody was told");
            Check(next.GetInt("first_boot") == 1, "the earlier first_boot was lost");
            foreach (var key in Watched)
            {
                if (unsaved.Contains(key)) Check(told?.Problem != null, $"\"{key}\" was not kept and nobody was told");
                else Check(next.GetValueText(key) == held[key], $"\"{key}\" was held as stored ({held[key]}) but the disk has {next.GetValueText(key)}");
            }
        }
        return new Outcome(injector.count, injector.database, failures);
    }

    // the values the play changes: the progress, the settings change, the purchase
    static readonly string[] Watched = [StoredKeys.LevelPacks.SAVE, StoredKeys.Vibration.VIBRATION_ENABLED, StoredKeys.Economy.SAVE];

    static void DismissNotice(AppGame game)
    {
        var problems = game.Host.Runtime.Services.Get<SaveProblems>();
        if (problems?.Problem != null) game.Host.RunUntil(() => InfoWindow.Instance is { IsShowing: true }, 2f);
        if (InfoWindow.Instance is { IsShowing: true } notice)
        {
            game.Host.Tap(notice.okayButton!.Node);
            game.Host.Advance(1f);
        }
        if (game.Overlay.IsShown && game.Get<TabModel>().currentTab == TabType.Gameplay) game.Play();
    }

    [Fact]
    public void EveryFaultPointOfAWholePlayKeepsTheStartTheWinsAndTheQuit()
    {
        var clean = Play(Disk.Healthy, 0);
        Assert.Empty(clean.Failures);
        var covered = 0;
        var failures = new List<string>();
        foreach (var disk in new[] { Disk.FailsOnce, Disk.FullFromThenOn, Disk.ReadOnlyFromThenOn })
        {
            for (var n = 1; n <= clean.Operations + 1; n++)
            {
                var outcome = Play(disk, n);
                covered++;
                failures.AddRange(outcome.Failures.Select(f => $"{disk} at operation {n}: {f}"));
                if (outcome.Operations < n) break;
            }
        }
        output.WriteLine($"{covered} fault points covered ({clean.Operations} operations in a play, {clean.DatabaseOperations} of them on the database, 3 kinds of disk)");
        Assert.True(clean.DatabaseOperations > 20, "the play barely touched the database");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
