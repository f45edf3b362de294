using System.Collections;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Level;

namespace Colorlace.Generator;

/// <summary>
/// The scene object that hands out seeds: the level baker and the editor ask it through
/// <see cref="GenerateSeed"/> without knowing the concrete generator.
/// </summary>
public abstract class AbstractLevelGeneratorWrapper : ProtectedSingleton<AbstractLevelGeneratorWrapper>
{
    /// <summary>A seed search accepted a seed: (parameter set id, seed, star count).</summary>
    public static event Action<int, int, int>? SeedFound;

    protected static void RaiseSeedFound(int parametersID, int seed, int starCount) => SeedFound?.Invoke(parametersID, seed, starCount);

    /// <summary>Starts a seed search for a level number with a parameter set.</summary>
    public abstract void _GenerateSeed(int levelID, int parametersID);

    public static void GenerateSeed(int levelID, int parametersID) => instance?._GenerateSeed(levelID, parametersID);
}

/// <summary>
/// The gameplay scene's level generator: rebuilds baked levels at play time and runs seed searches as routines
/// on its object, one seed per frame. The work is done by a <see cref="LevelGeneratorHost"/>.
/// </summary>
public sealed class LevelGeneratorWrapper : AbstractLevelGeneratorWrapper
{
    /// <summary>Every parameter set the game knows (content).</summary>
    public List<LevelGeneratorParameters> generatorParameters = [];

    /// <summary>The one generator, made with the object.</summary>
    public readonly LevelGenerator levelGenerator = new();

    LevelGeneratorHost? host;

    /// <summary>A seed search accepted a level: (level, seed).</summary>
    public static event Action<LevelModel, int>? LevelGenerationComplete;

    /// <summary>The scene's wrapper when it is a <see cref="LevelGeneratorWrapper"/>, else null.</summary>
    public static LevelGeneratorWrapper? Instance => instance as LevelGeneratorWrapper;

    LevelGeneratorHost Host
    {
        get
        {
            if (host == null)
            {
                host = new LevelGeneratorHost(generatorParameters, levelGenerator);
                host.LevelGenerationComplete += (level, seed) => LevelGenerationComplete?.Invoke(level, seed);
                host.SeedFound += RaiseSeedFound;
            }
            host.generatorParameters = generatorParameters;   // content may be reassigned after creation
            return host;
        }
    }

    public LevelGeneratorParameters GetParameters(int id) => Host.GetParameters(id);

    /// <summary>The play-time rebuild, in this frame; null without a wrapper or when the seed gives no level.</summary>
    public static LevelModel? GeneratePrebakedLevel(int seed, int parametersID) =>
        Instance?.Host.GeneratePrebakedLevel(seed, parametersID);

    /// <summary>Starts the seed search for a level number on the wrapper's object; the result comes through the events.</summary>
    public static RoutineHandle? GenerateLevel(int levelNumber, int parametersID)
    {
        var wrapper = Instance;
        return wrapper?.StartRoutine(wrapper.Search(levelNumber, parametersID));
    }

    public override void _GenerateSeed(int levelID, int parametersID) => GenerateLevel(levelID, parametersID);

    // A window without an accepted seed ends the search with an error in the log; nothing is raised.
    IEnumerator Search(int levelNumber, int parametersID)
    {
        var search = Host.GenerateLevel(levelNumber, parametersID);
        while (true)
        {
            try
            {
                if (!search.MoveNext()) yield break;
            }
            catch (SeedWindowExhaustedException e)
            {
                Log.Error(e.Message);
                yield break;
            }
            yield return search.Current;
        }
    }
}
