using BenchmarkDotNet.Attributes;
using Colorlace.Engine;

namespace Colorlace.Benchmarks;

/// <summary>
/// What a durable preference write costs (one WAL commit with a full sync per set) against a read,
/// on the machine's own disk.
/// </summary>
public class PreferenceStoreBenchmarks
{
    string folder = "";
    SqlitePreferenceStore store = null!;
    int n;

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("colorlace-bench-").FullName;
        store = SqlitePreferenceStore.OpenInFolder(folder);
        store.SetString("LevelPacks.Save", new string('x', 2000));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("NoAds.TryCount", n++);

    [Benchmark]
    public string? GetString() => store.GetString("LevelPacks.Save");
}
