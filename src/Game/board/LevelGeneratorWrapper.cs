using System.Collections;
using Colorlace.Engine;
using Colorlace.Generator;
using Colorlace.Level;

namespace Colorlace.Board;

/// <summary>
/// The puzzle scene's level generator: rebuilds baked levels in the frame they are asked for, and searches
/// seeds for a level number one per frame, reporting the level when one is accepted.
/// </summary>
public sealed class LevelGeneratorWrapper : Framework.ProtectedSingleton<LevelGeneratorWrapper>
{
    public List<LevelGeneratorParameters> generatorParameters = [];
    LevelGeneratorHost? host;
    RoutineHandle? search;

    /// <summary>A seed search accepted a level (the level, its seed).</summary>
    public event Action<LevelModel, int>? LevelGenerationComplete;

    /// <summary>A seed search ended without a level (its reason).</summary>
    public event Action<string>? LevelGenerationFailed;

    public bool IsSearching { get; private set; }

    LevelGeneratorHost Host()
    {
        if (host != null) return host;
        host = new LevelGeneratorHost(generatorParameters);
        host.LevelGenerationComplete += (level, seed) => LevelGenerationComplete?.Invoke(level, seed);
        return host;
    }

    public LevelModel? GeneratePrebakedLevel(int seed, int parametersID) => Host().GeneratePrebakedLevel(seed, parametersID);

    /// <summary>Starts the seed search for level number <paramref name="levelNumber"/>; one seed per frame.</summary>
    public void GenerateLevel(int levelNumber, int parametersID)
    {
        if (search != null) StopRoutine(search);
        search = StartRoutine(Search(Host().GenerateLevel(levelNumber, parametersID)));
    }

    IEnumerator Search(IEnumerator seeds)
    {
        IsSearching = true;
        while (true)
        {
            bool more;
            try
            {
                more = seeds.MoveNext();
            }
            catch (Exception e)
            {
                IsSearching = false;
                Log.Error("[Gameplay] The seed search failed: " + e.Message);
                LevelGenerationFailed?.Invoke(e.Message);
                yield break;
            }
            if (!more) break;
            yield return seeds.Current;
        }
        IsSearching = false;
    }
}
