namespace Colorlace.Generator;

/// <summary>
/// One parameter set of the level generator. A baked level stores only (id, seed), so changing any value
/// of a shipped set changes (or invalidates) every level baked with it. No field has a default: every value
/// comes from the content file.
/// </summary>
public sealed class LevelGeneratorParameters
{
    /// <summary>Parameter-set id stored in baked levels.</summary>
    public byte id;
    public int minXSize;
    public int maxXSize;
    /// <summary>Largest height; the height is drawn between the chosen width and this.</summary>
    public int maxYSize;
    public int maxPathLength;
    /// <summary>Chance, tested on every standard tile a path reaches, that the path ends there.</summary>
    public float finishProbability;
    public int minColors;
    public int maxColors;
    public float standardPriority;
    public float standardProbabilityDrop;
    /// <summary>0 or less: no forced-colour tiles.</summary>
    public float forcedColorPriority;
    public float forcedColorProbabilityDrop;
    public int maxForcedColor;
    /// <summary>0 or less: no multilayer tiles.</summary>
    public float multilayerPriority;
    public float multilayerProbabilityDrop;
    public int maxMultilayer;
    /// <summary>0 or less: no teleport pair; at most one pair per level (more with <see cref="LevelGeneratorOptions.teleportPairs"/>).</summary>
    public float teleportPriority;
    /// <summary>0 or less: no warp pairs.</summary>
    public float warpPriority;
    public float warpProbabilityDrop;
    public int maxWarp;
    /// <summary>Stars placed on a level, and exactly the number a level must have.</summary>
    public int starCount;
    /// <summary>A level must have fewer empty cells than this.</summary>
    public int maxEmptyTiles;
    /// <summary>Seeds searched per level: level L owns [L × this, (L + 1) × this).</summary>
    public int maxSeedPerLevel;
    /// <summary>
    /// Choices that make tighter levels; absent in the first sets, which then build exactly the levels they
    /// always built (the one field a set may leave out).
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public LevelGeneratorOptions? options;

    /// <summary>Problems that make the set unusable for generation, in plain words; empty when it is sound.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (minXSize < 1) problems.Add("minXSize must be at least 1");
        if (maxXSize < minXSize) problems.Add("maxXSize must not be below minXSize");
        if (maxYSize < maxXSize) problems.Add("maxYSize must not be below maxXSize");
        if (minColors < 1) problems.Add("minColors must be at least 1");
        if (maxColors < minColors) problems.Add("maxColors must not be below minColors");
        if (standardPriority <= 0f) problems.Add("standardPriority must be above 0");
        if (finishProbability is < 0f or > 1f) problems.Add("finishProbability must lie in [0, 1]");
        if (maxSeedPerLevel < 1) problems.Add("maxSeedPerLevel must be at least 1");
        if (starCount < 0) problems.Add("starCount must not be negative");
        // A warp needs a partner on the opposite edge: a board one cell wide has none.
        if (warpPriority > 0f && maxPathLength >= 3 && minXSize < 2) problems.Add("minXSize must be at least 2 when warps are on");
        if (options is { rivalForcedColors: < 0 }) problems.Add("options.rivalForcedColors must not be negative");
        if (options is { teleportPairs: < 0 or > LevelGeneratorOptions.MAX_TELEPORT_PAIRS })
            problems.Add("options.teleportPairs must lie in [0, " + LevelGeneratorOptions.MAX_TELEPORT_PAIRS + "]");
        return problems;
    }
}

/// <summary>
/// Generator choices for tight levels. Each but <see cref="teleportPairs"/> keeps the order and number of the random draws; it only narrows the
/// cells a draw picks from, or turns tiles of the finished routes into other kinds.
/// </summary>
public sealed class LevelGeneratorOptions
{
    /// <summary>
    /// A step onto a free cell goes to one of the candidates with the most closed sides (the board's edge or a
    /// tile), so routes wind along the edge and along each other instead of crossing open ground.
    /// </summary>
    public bool windingRoutes;
    /// <summary>
    /// After the routes are laid, up to this many of their standard tiles become forced-colour tiles of their
    /// own route's colour where they lie on a shortest route of another colour: that colour has to go round.
    /// </summary>
    public int rivalForcedColors;
    /// <summary>Stars go on tiles that no colour's shortest route takes (anywhere when too few such tiles are left).</summary>
    public bool starsOffShortestRoutes;
    /// <summary>A teleport's exit lies at least half the board's width plus height (in steps) from its entrance, when such a cell exists.</summary>
    public bool farTeleportExits;
    /// <summary>
    /// Teleport pairs a level may hold, each taken by another colour (a path takes one at most), up to
    /// <see cref="MAX_TELEPORT_PAIRS"/> (the board marks each pair with its own number of dots); one when absent or
    /// below 2. Unlike the other options it changes the draws: a set that leaves it out builds what it always built.
    /// </summary>
    public int teleportPairs;

    public const int MAX_TELEPORT_PAIRS = 4;
}
