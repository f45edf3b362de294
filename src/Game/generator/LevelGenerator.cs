using Colorlace.Engine;
using Colorlace.Level;
using Velkit.Utils.Math;

namespace Colorlace.Generator;

/// <summary>
/// Builds a level and its solution from a parameter set and a seed. The same pair always gives the same
/// level: the order of every draw below, the list orders (x outer, y inner; neighbours N, E, S, W) and the
/// randomizer's arithmetic are part of the stored level format.
/// </summary>
public sealed class LevelGenerator
{
    static readonly TileType[] StepTypes = [TileType.Standard, TileType.Multilayer, TileType.ForcedColor, TileType.Teleport, TileType.Warp];

    public LevelModel levelModel = null!;
    public LevelGeneratorParameters parameters = null!;
    public Point2D levelSize;
    public int colorCount;
    public int tileID;
    public ModularRandomizer<TileType> tileTypeRandomizer = null!;
    public readonly Dictionary<TileType, List<Point2D>> potentialTargetsDictionary = [];
    public readonly List<LevelValidator> levelValidators = [];
    public bool finalValidator;

    readonly RandomGenerator? random;
    RandomGenerator? randomizerSource;
    readonly List<Point2D> scratchCells = new(4);
    readonly List<Point2D> scratchNeighbours = new(4);
    readonly List<Point2D> scratchEmpty = [];
    readonly List<Point2D> scratchIsolated = [];
    readonly List<TileModel> scratchStandard = [];
    readonly List<Point2D> scratchExits = [];
    readonly List<Point2D> scratchClosed = new(4);
    static readonly Point2D[] Sides = [Point2D.N, Point2D.E, Point2D.S, Point2D.W];
    // Tile ids never move: a multilayer or destination takes over the id and cell of the tile it replaces.
    readonly List<Point2D> positionOfTileID = [];
    // A rejected level gives back its tiles (by class), solution steps and tips: the next seed builds from them.
    readonly Stack<TileModel>[] spareTiles = [new(), new(), new(), new(), new()];
    readonly Stack<SerializedGameplayEventData> spareSteps = new();
    readonly Stack<TipModel> spareTips = new();

    /// <summary>A generator drawing from this thread's process generator (<see cref="GameRandom"/>).</summary>
    public LevelGenerator() { }

    /// <summary>A generator with a generator of its own, e.g. one per baking thread.</summary>
    public LevelGenerator(RandomGenerator random) => this.random = random;

    RandomGenerator Random => random ?? GameRandom.Current;

    public void Initialize(LevelGeneratorParameters parameters)
    {
        this.parameters = parameters;
        InitializeValidators();
    }

    /// <summary>The validator chain, cheapest first; rebuilt whenever the parameter set changes.</summary>
    public void InitializeValidators()
    {
        levelValidators.Clear();
        levelValidators.Add(new NotBannedSeedValidator());
        levelValidators.Add(new LevelDimensionsValidator());
        levelValidators.Add(new MultilayerValidator());
        levelValidators.Add(new EmptyTilesValidator(parameters.maxEmptyTiles));
        levelValidators.Add(new StarNumberValidator(parameters.starCount));
        levelValidators.Add(new SourceNearDestinationValidator());
        levelValidators.Add(new LevelWinnableValidator());
    }

    /// <summary>The level of this seed, or null when it fails a validator or a path ran into a dead end.</summary>
    public LevelModel? Generate(int seed)
    {
        InitializeRandomGenerator(seed);
        RandomBasicParameters();
        InitializeStructures();
        GeneratePaths();
        if (parameters.options is { rivalForcedColors: > 0 } options) PlaceRivalForcedColors(options.rivalForcedColors);
        AddStars();
        InitializeTilesAndTips();
        // A path that ran into a dead end fails whatever the validators say: they (the replay above all) are skipped.
        bool valid = finalValidator && Validate(seed);
        ResetRandomGenerator();
        handedOut = valid;
        return valid ? levelModel : null;
    }

    // Whether the path being laid took a teleport.
    bool pathTeleported;

    int TeleportPairs => parameters.options is { teleportPairs: > 1 } more ? more.teleportPairs : 1;

    // Whether the last level went to the caller: then the next seed builds a new one, else it reuses the rejected one.
    bool handedOut = true;

    public bool Validate(int seed)
    {
        foreach (var validator in levelValidators)
            if (!validator.Validate(levelModel, seed)) return false;
        return true;
    }

    public void InitializeRandomGenerator(int seed) => Random.InitState(seed);

    /// <summary>Re-seeds from the clock so that whoever draws next does not see a repeatable sequence.</summary>
    public void ResetRandomGenerator() => Random.InitState(GameRandom.ClockSeed());

    void RandomBasicParameters()
    {
        int width = Random.Range(parameters.minXSize, parameters.maxXSize + 1);
        int height = Random.Range(width, parameters.maxYSize + 1);
        colorCount = Random.Range(parameters.minColors, parameters.maxColors + 1);
        levelSize = new Point2D(width, height);
    }

    void InitializeStructures()
    {
        if (handedOut || levelModel == null) levelModel = LevelFactory.CreateLevelModel(levelSize);
        else
        {
            Recycle(levelModel);
            levelModel.Reset(levelSize);
        }
        tileID = 0;
        finalValidator = true;
        positionOfTileID.Clear();

        if (tileTypeRandomizer == null || !ReferenceEquals(randomizerSource, Random))
        {
            tileTypeRandomizer = new ModularRandomizer<TileType>(Random);
            randomizerSource = Random;
        }
        else tileTypeRandomizer.Clear();
        tileTypeRandomizer.Add(TileType.Standard, 2, parameters.standardPriority, parameters.standardProbabilityDrop, true, false);
        if (parameters.forcedColorPriority > 0f)
            tileTypeRandomizer.Add(TileType.ForcedColor, parameters.maxForcedColor, parameters.forcedColorPriority, parameters.forcedColorProbabilityDrop, false, false);
        if (parameters.multilayerPriority > 0f)
            tileTypeRandomizer.Add(TileType.Multilayer, parameters.maxMultilayer, parameters.multilayerPriority, parameters.multilayerProbabilityDrop, false, false);
        if (parameters.teleportPriority > 0f)
        {
            // one pair, gone once drawn, unless the set asks for more: then a draw keeps the teleport's chance for the next colour
            int pairs = TeleportPairs;
            tileTypeRandomizer.Add(TileType.Teleport, pairs, parameters.teleportPriority, pairs > 1 ? 0f : 1.0f, false, false);
        }
        if (parameters.warpPriority > 0f)
            tileTypeRandomizer.Add(TileType.Warp, parameters.maxWarp, parameters.warpPriority, parameters.warpProbabilityDrop, false, false);
        tileTypeRandomizer.Initialize();

        foreach (var type in StepTypes)
            if (potentialTargetsDictionary.TryGetValue(type, out var targets)) targets.Clear();
            else potentialTargetsDictionary[type] = [];
    }

    /// <summary>Keeps the objects of a rejected level (no one else holds it) for the next seed.</summary>
    void Recycle(LevelModel rejected)
    {
        foreach (var column in rejected.tiles)
            foreach (var tile in column)
                if (tile != null && PoolOf(tile) is { } pool) pool.Push(tile);
        foreach (var steps in rejected.hints.Values)
            foreach (var step in steps) spareSteps.Push(step);
        foreach (var tip in rejected.tips.Values) spareTips.Push(tip);
    }

    /// <summary>A tile taken out of the level being built, once nothing uses it any more.</summary>
    void Spare(TileModel tile) => PoolOf(tile)?.Push(tile);

    /// <summary>The pool of the tile's exact class (the classes <see cref="TileFactory"/> builds), or null for any other.</summary>
    Stack<TileModel>? PoolOf(TileModel tile) => tile.GetType() switch
    {
        var t when t == typeof(TileModel) => spareTiles[0],
        var t when t == typeof(ForcedColorTileModel) => spareTiles[1],
        var t when t == typeof(MultilayerTileModel) => spareTiles[2],
        var t when t == typeof(TeleportTileModel) => spareTiles[3],
        var t when t == typeof(WarpTileModel) => spareTiles[4],
        _ => null,
    };

    Stack<TileModel>? PoolOf(TileType type) => type switch
    {
        TileType.Standard or TileType.Star => spareTiles[0],
        TileType.Source or TileType.Destination or TileType.ForcedColor => spareTiles[1],
        TileType.Multilayer => spareTiles[2],
        TileType.Teleport => spareTiles[3],
        TileType.Warp => spareTiles[4],
        _ => null,
    };

    void GeneratePaths()
    {
        for (int c = 0; c < colorCount; c++)
        {
            var position = FindIsolatedPosition();
            if (position == Point2D.minusOne || !HasFreeNeighbour(position)) continue;

            pathTeleported = false;
            var source = NewTile(TileType.Source, tileID++, position, 0, 0);
            var tip = NewTip(c, c + 1, position);
            source.Fill(tip.value, tip.id);
            levelModel.AddTile(source);
            levelModel.AddTip(tip);
            RecursivlyGeneratePath(source, 1);
        }
    }

    /// <summary>A random empty cell whose four neighbours are all free; any empty cell when none is.</summary>
    public Point2D FindIsolatedPosition()
    {
        var empty = scratchEmpty;
        levelModel.GetEmptyPositions(empty);
        if (empty.Count == 0) return Point2D.minusOne;
        var isolated = scratchIsolated;
        isolated.Clear();
        foreach (var cell in empty)
        {
            levelModel.GetAdjacentPositions(cell, scratchNeighbours);
            if (scratchNeighbours.Count != 4) continue;
            bool free = true;
            foreach (var n in scratchNeighbours)
                if (levelModel.tiles[n.x][n.y] != null) { free = false; break; }
            if (free) isolated.Add(cell);
        }
        var from = isolated.Count > 0 ? isolated : empty;
        return from[Random.Range(0, from.Count)];
    }

    /// <summary>
    /// Lays the rest of a path from the tile its tip stands on. Every step passes on the path count it got
    /// (always 1 from <see cref="GeneratePaths"/>); the path ends by the finish draw or when no step is left.
    /// </summary>
    public void RecursivlyGeneratePath(TileModel invoker, int pathCount)
    {
        while (true)
        {
            if (parameters.maxPathLength <= pathCount) { FinishPath(invoker); return; }
            float finish = Random.Range(0f, 1f);
            if (finish <= parameters.finishProbability && invoker.tileType == TileType.Standard) { FinishPath(invoker); return; }
            if (!FindPotentialTargets(invoker, pathCount)) { FinishPath(invoker); return; }

            MuteImpossibleTileTypes();
            var type = tileTypeRandomizer.GetRandom();
            UnmuteTileTypes();
            if (!potentialTargetsDictionary.TryGetValue(type, out var candidates) || candidates.Count == 0)
            {
                // Only reachable if the randomizer drew nothing; close the path as a dead end.
                finalValidator = false;
                FinishPath(invoker);
                return;
            }
            if (parameters.options is { windingRoutes: true } && type is TileType.Standard or TileType.ForcedColor)
                candidates = MostClosedCells(candidates);
            var target = candidates[Random.Range(0, candidates.Count)];
            var tip = levelModel.tips[invoker.LastTipID];
            invoker = Step(type, invoker, target, tip);
        }
    }

    TileModel Step(TileType type, TileModel invoker, Point2D target, TipModel tip)
    {
        switch (type)
        {
            case TileType.Multilayer:
            {
                var crossed = levelModel.PopTile(target);
                var multilayer = NewTile(TileType.Multilayer, crossed.id, target, 0, 0);
                multilayer.Fill(crossed.value, crossed.LastTipID);
                multilayer.Fill(tip.value, tip.id);
                levelModel.AddTile(multilayer);
                Spare(crossed);
                Record(tip, invoker, target - invoker.position, multilayer, null);
                tip.position = target;
                return multilayer;
            }
            case TileType.Teleport:
            {
                int k = tileID;
                var entrance = NewTile(TileType.Teleport, k, target, k + 1, 0);
                entrance.Fill(tip.value, tip.id);
                levelModel.AddTile(entrance);
                tileID++;
                var exits = FindPossibleTeleportPositions(target, scratchExits);
                if (parameters.options is { farTeleportExits: true }) exits = FarCells(exits, target);
                var exitCell = exits[Random.Range(0, exits.Count)];
                var exit = NewTile(TileType.Teleport, k + 1, exitCell, k, 0);
                exit.Fill(tip.value, tip.id);
                levelModel.AddTile(exit);
                tileID++;
                Record(tip, invoker, target - invoker.position, entrance, exit);
                tip.position = exitCell;
                pathTeleported = true;
                return exit;
            }
            case TileType.Warp:
            {
                var partners = FindPossibleWarpPositions(target, scratchExits);
                var partnerCell = partners[Random.Range(0, partners.Count)];
                var direction = FindWarpDirection(target, partnerCell);
                int k = tileID;
                var entry = NewTile(TileType.Warp, k, target, k + 1, (int)direction.ToDirection());
                entry.Fill(tip.value, tip.id);
                levelModel.AddTile(entry);
                tileID++;
                Record(tip, invoker, target - invoker.position, entry, null);
                var exit = NewTile(TileType.Warp, k + 1, partnerCell, k, (int)direction.Opposite().ToDirection());
                exit.Fill(tip.value, tip.id);
                levelModel.AddTile(exit);
                tileID++;
                Record(tip, entry, direction, exit, null);
                tip.position = partnerCell;
                return exit;
            }
            default: // Standard or ForcedColor; a forced-colour tile takes only the tip's colour
            {
                var tile = NewTile(type, tileID++, target, tip.value, 0);
                tile.Fill(tip.value, tip.id);
                levelModel.AddTile(tile);
                Record(tip, invoker, target - invoker.position, tile, null);
                tip.position = target;
                return tile;
            }
        }
    }

    void Record(TipModel tip, TileModel source, Point2D direction, TileModel destination, TileModel? secondaryDestination)
    {
        int secondary = secondaryDestination?.id ?? -1;
        if (spareSteps.TryPop(out var step))
        {
            step.tipID = tip.id;
            step.sourceID = source.id;
            step.direction = direction;
            step.destinationID = destination.id;
            step.secondaryDestinationID = secondary;
            step.hintSize = 1f;
        }
        else step = new SerializedGameplayEventData(tip.id, source.id, direction, destination.id, secondary, 1f);
        levelModel.AddHint(step);
    }

    TipModel NewTip(int id, int value, Point2D position)
    {
        if (!spareTips.TryPop(out var tip)) return TipFactory.CreateTipModel(id, value, position);
        tip.id = id;
        tip.value = value;
        tip.position = position;
        return tip;
    }

    TileModel NewTile(TileType type, int id, Point2D position, int parameter1, int parameter2)
    {
        TileModel tile;
        if (PoolOf(type) is { } pool && pool.TryPop(out var spare))
        {
            spare.Recycle(type, id, position, parameter1, parameter2);
            tile = spare;
        }
        else tile = TileFactory.CreateTileModel(type, id, position, parameter1, parameter2)!;
        while (positionOfTileID.Count <= id) positionOfTileID.Add(Point2D.minusOne);
        positionOfTileID[id] = position;
        return tile;
    }

    /// <summary>Fills the candidate cells of every step type around the invoker; false when no type can be drawn.</summary>
    public bool FindPotentialTargets(TileModel invoker, int pathCount)
    {
        foreach (var list in potentialTargetsDictionary.Values) list.Clear();
        var cells = scratchCells;
        levelModel.GetAdjacentPositions(invoker.position, cells);

        // The path never turns the tile it just came from into a multilayer tile.
        if (levelModel.hints.TryGetValue(invoker.LastTipID, out var recorded) && recorded.Count > 0)
        {
            int sourceID = recorded[^1].sourceID;
            if (sourceID >= 0 && sourceID < positionOfTileID.Count) cells.Remove(positionOfTileID[sourceID]);
        }

        bool lastStep = parameters.maxPathLength - 1 == pathCount;
        // Teleport and warp candidates only matter while the randomizer can still draw that type.
        // With several pairs a path takes one at most, so that each pair carries another colour across.
        bool teleports = HasEntry(TileType.Teleport) && !(pathTeleported && TeleportPairs > 1), warps = HasEntry(TileType.Warp);
        foreach (var cell in cells)
        {
            var tile = levelModel.tiles[cell.x][cell.y];
            if (tile == null)
            {
                potentialTargetsDictionary[TileType.Standard].Add(cell);
                if (lastStep) continue;
                potentialTargetsDictionary[TileType.ForcedColor].Add(cell);
                if (teleports && HasPossibleTeleportPosition(cell)) potentialTargetsDictionary[TileType.Teleport].Add(cell);
                if (warps && HasPossibleWarpPosition(cell)) potentialTargetsDictionary[TileType.Warp].Add(cell);
            }
            else if (tile.tileType == TileType.Standard && pathCount < parameters.maxPathLength - 1)
            {
                potentialTargetsDictionary[TileType.Multilayer].Add(cell);
            }
        }

        foreach (var type in StepTypes)
            if (potentialTargetsDictionary[type].Count > 0 && tileTypeRandomizer.CanBeRandomized(type)) return true;
        return false;
    }

    bool HasEntry(TileType type)
    {
        foreach (var entry in tileTypeRandomizer.randomableObjects)
            if (entry.item == type) return true;
        return false;
    }

    void MuteImpossibleTileTypes()
    {
        foreach (var type in StepTypes)
            if (potentialTargetsDictionary[type].Count == 0) tileTypeRandomizer.Mute(type);
    }

    void UnmuteTileTypes()
    {
        foreach (var type in StepTypes) tileTypeRandomizer.Unmute(type);
    }

    /// <summary>Empty cells other than <paramref name="excluded"/> with at least one free neighbour other than it.</summary>
    public List<Point2D> FindPossibleTeleportPositions(Point2D excluded) => FindPossibleTeleportPositions(excluded, []);

    List<Point2D> FindPossibleTeleportPositions(Point2D excluded, List<Point2D> result)
    {
        result.Clear();
        levelModel.GetEmptyPositions(scratchEmpty);
        foreach (var cell in scratchEmpty)
        {
            if (cell == excluded) continue;
            if (HasFreeNeighbourOtherThan(cell, excluded, scratchNeighbours)) result.Add(cell);
        }
        return result;
    }

    bool HasPossibleTeleportPosition(Point2D excluded)
    {
        var size = levelModel.size;
        for (int x = 0; x < size.x; x++)
            for (int y = 0; y < size.y; y++)
            {
                if (levelModel.tiles[x][y] != null) continue;
                var cell = new Point2D(x, y);
                if (cell != excluded && HasFreeNeighbourOtherThan(cell, excluded, scratchNeighbours)) return true;
            }
        return false;
    }

    bool HasFreeNeighbourOtherThan(Point2D cell, Point2D excluded, List<Point2D> neighbours)
    {
        levelModel.GetAdjacentPositions(cell, neighbours);
        foreach (var n in neighbours)
            if (n != excluded && levelModel.tiles[n.x][n.y] == null) return true;
        return false;
    }

    bool HasFreeNeighbour(Point2D cell)
    {
        levelModel.GetAdjacentPositions(cell, scratchNeighbours);
        foreach (var n in scratchNeighbours)
            if (levelModel.tiles[n.x][n.y] == null) return true;
        return false;
    }

    /// <summary>The free cells on the opposite border of the same row or column, for a cell on the border.</summary>
    public List<Point2D> FindPossibleWarpPositions(Point2D cell) => FindPossibleWarpPositions(cell, new List<Point2D>(2));

    List<Point2D> FindPossibleWarpPositions(Point2D cell, List<Point2D> result)
    {
        result.Clear();
        int w = levelModel.size.x, h = levelModel.size.y;
        if (cell.x != 0 && cell.x != w - 1 && cell.y != 0 && cell.y != h - 1) return result;
        if (cell.x == 0 && levelModel.tiles[w - 1][cell.y] == null) result.Add(new Point2D(w - 1, cell.y));
        if (cell.x == w - 1 && levelModel.tiles[0][cell.y] == null) result.Add(new Point2D(0, cell.y));
        if (cell.y == 0 && levelModel.tiles[cell.x][h - 1] == null) result.Add(new Point2D(cell.x, h - 1));
        if (cell.y == h - 1 && levelModel.tiles[cell.x][0] == null) result.Add(new Point2D(cell.x, 0));
        return result;
    }

    /// <summary>Whether <see cref="FindPossibleWarpPositions"/> would find a partner cell, without building the list.</summary>
    bool HasPossibleWarpPosition(Point2D cell)
    {
        int w = levelModel.size.x, h = levelModel.size.y;
        return (cell.x == 0 && levelModel.tiles[w - 1][cell.y] == null)
            || (cell.x == w - 1 && levelModel.tiles[0][cell.y] == null)
            || (cell.y == 0 && levelModel.tiles[cell.x][h - 1] == null)
            || (cell.y == h - 1 && levelModel.tiles[cell.x][0] == null);
    }

    /// <summary>The direction in which the warp at source leaves the board to reach target.</summary>
    public static Point2D FindWarpDirection(Point2D source, Point2D target) => (source - target).Normalize();

    /// <summary>Ends a path: its last tile becomes the colour's destination. Ending anywhere but on a standard tile is a dead end.</summary>
    public void FinishPath(TileModel finisher)
    {
        if (finisher.tileType != TileType.Standard) finalValidator = false;
        levelModel.PopTile(finisher.position);
        var destination = NewTile(TileType.Destination, finisher.id, finisher.position, finisher.value, 0);
        destination.Fill(finisher.value, finisher.LastTipID);
        levelModel.AddTile(destination);
        Spare(finisher);
    }

    void AddStars()
    {
        var standard = scratchStandard;
        standard.Clear();
        var onRoutes = parameters.options is { starsOffShortestRoutes: true } ? CellsOnShortestRoutes() : null;
        for (int x = 0; x < levelSize.x; x++)
            for (int y = 0; y < levelSize.y; y++)
                if (levelModel.tiles[x][y] is { tileType: TileType.Standard } tile && !(onRoutes?[x, y] ?? false)) standard.Add(tile);
        if (onRoutes != null && standard.Count < parameters.starCount)
        {
            // Too few tiles off the shortest routes: the stars go anywhere, as without the option.
            standard.Clear();
            for (int x = 0; x < levelSize.x; x++)
                for (int y = 0; y < levelSize.y; y++)
                    if (levelModel.tiles[x][y] is { tileType: TileType.Standard } tile) standard.Add(tile);
        }

        for (int s = 0; s < parameters.starCount && standard.Count > 0; s++)
        {
            int pick = Random.Range(0, standard.Count);
            var tile = standard[pick];
            standard.RemoveAt(pick);
            // The tile becomes a star in place: same id, cell and fill; adding it lists it among the stars.
            levelModel.PopTile(tile.position);
            var star = NewTile(TileType.Star, tile.id, tile.position, 0, 0);
            star.Fill(tile.value, tile.LastTipID);
            levelModel.AddTile(star);
            Spare(tile);
        }
    }

    void InitializeTilesAndTips()
    {
        for (int x = 0; x < levelSize.x; x++)
            for (int y = 0; y < levelSize.y; y++)
            {
                var tile = levelModel.tiles[x][y];
                if (tile == null) continue;
                if (tile.tileType == TileType.Source) levelModel.tips[tile.LastTipID].position = tile.position;
                tile.UnFill(0, 0, true);
            }
    }

    /// <summary>The candidates with the most closed sides (the board's edge or a tile); the path hugs what is already there.</summary>
    List<Point2D> MostClosedCells(List<Point2D> candidates)
    {
        var best = scratchClosed;
        best.Clear();
        int most = -1;
        foreach (var cell in candidates)
        {
            int closed = 0;
            foreach (var step in Sides)
            {
                var n = cell + step;
                if (n.x < 0 || n.y < 0 || n.x >= levelSize.x || n.y >= levelSize.y || levelModel.tiles[n.x][n.y] != null) closed++;
            }
            if (closed > most) { most = closed; best.Clear(); }
            if (closed == most) best.Add(cell);
        }
        return best;
    }

    /// <summary>The cells at least half the board's width plus height from <paramref name="from"/>; all of them when none is that far.</summary>
    List<Point2D> FarCells(List<Point2D> cells, Point2D from)
    {
        int far = (levelSize.x + levelSize.y) / 2;
        var result = cells.FindAll(c => Math.Abs(c.x - from.x) + Math.Abs(c.y - from.y) >= far);
        return result.Count > 0 ? result : cells;
    }

    /// <summary>
    /// Turns standard tiles of the laid routes into forced-colour tiles of their own colour where they lie on a
    /// shortest route of another colour, which then has to go round: up to <paramref name="count"/>, picked at random.
    /// </summary>
    void PlaceRivalForcedColors(int count)
    {
        var candidates = new List<TileModel>();
        foreach (var (colour, source, destination) in Routes())
        {
            var onRoute = new bool[levelSize.x, levelSize.y];
            MarkShortestRoute(colour, source, destination, onRoute);
            for (int x = 0; x < levelSize.x; x++)
                for (int y = 0; y < levelSize.y; y++)
                    if (onRoute[x, y] && levelModel.tiles[x][y] is { tileType: TileType.Standard } tile && tile.value != colour && !candidates.Contains(tile))
                        candidates.Add(tile);
        }
        for (int placed = 0; placed < count && candidates.Count > 0; placed++)
        {
            int pick = Random.Range(0, candidates.Count);
            var tile = candidates[pick];
            candidates.RemoveAt(pick);
            levelModel.PopTile(tile.position);
            var forced = NewTile(TileType.ForcedColor, tile.id, tile.position, tile.value, 0);
            forced.Fill(tile.value, tile.LastTipID);
            levelModel.AddTile(forced);
        }
    }

    /// <summary>Whether each cell lies on some shortest route of some colour, on the finished board (every tile open to it).</summary>
    bool[,] CellsOnShortestRoutes()
    {
        var onRoutes = new bool[levelSize.x, levelSize.y];
        foreach (var (colour, source, destination) in Routes()) MarkShortestRoute(colour, source, destination, onRoutes);
        return onRoutes;
    }

    /// <summary>Every colour of the level with its source and destination cell.</summary>
    List<(int colour, Point2D source, Point2D destination)> Routes()
    {
        var sources = new Dictionary<int, Point2D>();
        var destinations = new Dictionary<int, Point2D>();
        for (int x = 0; x < levelSize.x; x++)
            for (int y = 0; y < levelSize.y; y++)
            {
                var tile = levelModel.tiles[x][y];
                if (tile is { tileType: TileType.Source } && levelModel.tips.TryGetValue(tile.LastTipID, out var tip)) sources[tip.value] = tile.position;
                if (tile is { tileType: TileType.Destination }) destinations[tile.parameter1] = tile.position;
            }
        var routes = new List<(int, Point2D, Point2D)>();
        foreach (var (colour, source) in sources.OrderBy(p => p.Key))
            if (destinations.TryGetValue(colour, out var destination)) routes.Add((colour, source, destination));
        return routes;
    }

    /// <summary>
    /// Marks the cells of every shortest route of one colour from its source to its destination, over the tiles
    /// that colour may enter (a teleport or a warp leads on to its partner).
    /// </summary>
    void MarkShortestRoute(int colour, Point2D source, Point2D destination, bool[,] marks)
    {
        var fromSource = Distances(colour, source, destination);
        var fromDestination = Distances(colour, destination, source);
        int length = fromSource[destination.x, destination.y];
        if (length == int.MaxValue) return;
        for (int x = 0; x < levelSize.x; x++)
            for (int y = 0; y < levelSize.y; y++)
                if (fromSource[x, y] != int.MaxValue && fromDestination[x, y] != int.MaxValue && fromSource[x, y] + fromDestination[x, y] == length)
                    marks[x, y] = true;
    }

    int[,] Distances(int colour, Point2D start, Point2D end)
    {
        var distance = new int[levelSize.x, levelSize.y];
        for (int x = 0; x < levelSize.x; x++)
            for (int y = 0; y < levelSize.y; y++) distance[x, y] = int.MaxValue;
        var queue = new Queue<Point2D>();
        distance[start.x, start.y] = 0;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            var cell = queue.Dequeue();
            if (cell != start && cell == end) continue;
            var tile = levelModel.tiles[cell.x][cell.y]!;
            foreach (var step in Sides)
            {
                var next = cell + step;
                if (tile is WarpTileModel warp && step == warp.warpDirection && levelModel.GetTile(warp.parameter1) is { } exit) next = exit.position;
                Visit(next);
            }
            if (tile is TeleportTileModel && cell != start && levelModel.GetTile(tile.parameter1) is { } partner) Visit(partner.position);

            void Visit(Point2D next)
            {
                if (next.x < 0 || next.y < 0 || next.x >= levelSize.x || next.y >= levelSize.y) return;
                if (distance[next.x, next.y] != int.MaxValue || !Enterable(levelModel.tiles[next.x][next.y], colour, next == end)) return;
                distance[next.x, next.y] = distance[cell.x, cell.y] + 1;
                queue.Enqueue(next);
            }
        }
        return distance;
    }

    static bool Enterable(TileModel? tile, int colour, bool isEnd) => tile switch
    {
        null => false,
        { tileType: TileType.Source or TileType.Destination } => isEnd,
        { tileType: TileType.ForcedColor } => tile.parameter1 == colour,
        _ => true,
    };
}
