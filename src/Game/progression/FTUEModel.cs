using Colorlace.Framework;
using Velkit.Gameplay;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;

/// <summary>Dispatched with false when the player leaves the opening run of tutorial levels.</summary>
public sealed class FTUERefreshSignal : TapSignal<bool>;

/// <summary>Whether the player is still inside the tutorial levels at the start of the first pack.</summary>
public class FTUEModel
{
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public FTUERefreshSignal ftueRefresh = null!;

    bool isFTUE;
    public bool IsFTUE => isFTUE;

    /// <summary>The index of the first level of pack 0 that is not a tutorial; 0 without one (or without packs).</summary>
    public int NumFTUELevels
    {
        get
        {
            if (levelPacksConfig.NumPacks == 0) return 0;
            var pack = levelPacksConfig.GetPack(0)!;
            for (var l = 0; l < pack.NumLevels; l++)
                if (pack.GetLevel(l)?.isTutorial != true) return l;
            return 0;
        }
    }

    public bool CalculateFTUE() => levelPacksModel.CurrentPack() <= 0 && levelPacksModel.CurrentLevel(0) < NumFTUELevels;

    public void Init()
    {
        gameplayLoaded.AddListener(OnGameplayLoaded);
        isFTUE = CalculateFTUE();
    }

    void OnGameplayLoaded(Tuple<int, int> _)
    {
        var was = isFTUE;
        isFTUE = CalculateFTUE();
        if (was && !isFTUE) ftueRefresh.Dispatch(false);
    }
}
