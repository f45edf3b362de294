using Colorlace.Engine;
using Colorlace.Progression;

namespace Colorlace.Generator;

/// <summary>
/// Fills the empty slots of one pack with baked levels, slot by slot: request a seed search for the slot's
/// level number, take the seed the search finds, store it, go on with the next empty slot. Level numbers
/// count the levels of all earlier packs, so every level of the game has its own seed window.
/// </summary>
public sealed class LevelBaker
{
    public const string BAKE_COMPLETE = "[LevelBaker] Bake complete.";

    public LevelPacksConfig levelPacksConfig;
    public int generatorParametersID;
    public int levelPackID;
    /// <summary>Last slot index to fill.</summary>
    public int fillUpTo;
    /// <summary>Allow <see cref="fillUpTo"/> beyond the pack's current number of levels.</summary>
    public bool enlargePackSize;
    /// <summary>Folder for the baked level assets (the catalogue file itself in this game).</summary>
    public string directory = "";
    public int levelID;
    public int targetMaxID;
    public LevelPackData? levelPackData;
    public int levelCountInPreviousPacks;

    readonly Action<int, int> generateSeed;

    /// <summary>Raised for every level stored: (slot, level).</summary>
    public event Action<int, BakedLevelConfig>? LevelBaked;

    /// <summary>Raised once the last slot is filled.</summary>
    public event Action? BakeCompleted;

    /// <param name="generateSeed">Starts a seed search for (level number, parameter set id); its result comes back through <see cref="OnSeedFound"/>.</param>
    public LevelBaker(LevelPacksConfig levelPacksConfig, Action<int, int> generateSeed)
    {
        this.levelPacksConfig = levelPacksConfig;
        this.generateSeed = generateSeed;
    }

    /// <summary>Subscribes the baker to a host's seed results; dispose to unsubscribe.</summary>
    public IDisposable Attach(LevelGeneratorHost host)
    {
        host.SeedFound += OnSeedFound;
        return new Subscription(() => host.SeedFound -= OnSeedFound);
    }

    public void Bake()
    {
        levelPackData = levelPacksConfig.GetPack(levelPackID)
            ?? throw new ArgumentOutOfRangeException(nameof(levelPackID), "There is no pack " + levelPackID + ".");
        targetMaxID = TargetMaxID(levelPackData, fillUpTo, enlargePackSize);
        levelID = 0;
        BakeIncremently();
    }

    /// <summary>Requests the seed of the next empty slot, or reports that the pack is complete.</summary>
    public void BakeIncremently()
    {
        var pack = levelPackData ?? throw new InvalidOperationException("Bake first.");
        for (; levelID <= targetMaxID; levelID++)
        {
            if (pack.GetLevel(levelID) != null) continue;
            generateSeed(RealLevelID(levelID), generatorParametersID);
            return;
        }
        Log.Info(BAKE_COMPLETE);
        BakeCompleted?.Invoke();
    }

    /// <summary>Stores the found seed in the current slot and goes on with the next.</summary>
    /// <remarks>
    /// A seed found while no run is waiting (before <see cref="Bake"/>, or after the last slot was filled, e.g.
    /// by the editor's own search) belongs to someone else and is not stored: it would grow the pack.
    /// </remarks>
    public void OnSeedFound(int parametersID, int seed, int starCount)
    {
        if (levelPackData == null || levelID > targetMaxID) return;
        var level = new BakedLevelConfig(parametersID, seed, starCount);
        levelPackData.SetLevel(levelID, level);
        LevelBaked?.Invoke(levelID, level);
        BakeIncremently();
    }

    /// <summary>The level number of a slot: the levels of every earlier pack, then the slot.</summary>
    public int RealLevelID(int slot)
    {
        if (levelCountInPreviousPacks == 0 && levelPackID > 0)
            levelCountInPreviousPacks = LevelsBefore(levelPacksConfig, levelPackID);
        return levelCountInPreviousPacks + slot;
    }

    /// <summary>The last slot a run fills: fillUpTo inside the pack (or anywhere when enlarging), else the pack's last slot.</summary>
    public static int TargetMaxID(LevelPackData pack, int fillUpTo, bool enlargePackSize) =>
        fillUpTo < pack.NumLevels || enlargePackSize ? fillUpTo : pack.NumLevels - 1;

    public static int LevelsBefore(LevelPacksConfig config, int packID)
    {
        if (packID == StarPack.ID) packID = config.NumPacks; // the star pack's levels come after every numbered pack
        int count = 0;
        for (int p = 0; p < packID && p < config.NumPacks; p++) count += config.levelPacks[p].NumLevels;
        return count;
    }

    /// <summary>The (slot, level number) pairs a run will fill, in order: the empty slots up to the target.</summary>
    public static List<(int Slot, int LevelNumber)> Plan(LevelPacksConfig config, int packID, int fillUpTo, bool enlargePackSize)
    {
        var pack = config.GetPack(packID) ?? throw new ArgumentOutOfRangeException(nameof(packID), "There is no pack " + packID + ".");
        int target = TargetMaxID(pack, fillUpTo, enlargePackSize);
        int before = packID > 0 ? LevelsBefore(config, packID) : 0;
        var plan = new List<(int, int)>();
        for (int slot = 0; slot <= target; slot++)
            if (pack.GetLevel(slot) == null) plan.Add((slot, before + slot));
        return plan;
    }

    sealed class Subscription(Action dispose) : IDisposable
    {
        Action? dispose = dispose;
        public void Dispose() { dispose?.Invoke(); dispose = null; }
    }
}
