using System.Numerics;
using System.Text.Json.Serialization;
using Colorlace.Analytics;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Generator;
using Colorlace.Persistence;
using Colorlace.Progression;
using Velkit.Gameplay;

namespace Colorlace.Engagement;

public enum CrossPromoPlacement { Interstitial = 0, Market = 1, Result = 2, Settings = 3 }
public enum CrossPromoType { Banner = 0, Interstitial = 1 }
public enum CrossPromoRandomMode { SameForAll = 0, RandomPerPlacement = 1 }

/// <summary>One picture of a promoted game: its address and, once downloaded, the picture.</summary>
public sealed class CrossPromoPlacementData
{
    public string imageUrl = "";
    [JsonIgnore] public SpriteShape? sprite;
}

/// <summary>A promoted game: its store link, its weight in the draw and its two pictures.</summary>
public sealed class CrossPromoData
{
    public string gameName = "";
    public string url = "";
    public float weight;
    public CrossPromoPlacementData interstitial = new();
    public CrossPromoPlacementData banner = new();

    public bool IsReady => interstitial.sprite != null && banner.sprite != null;

    public static CrossPromoType TypeOf(CrossPromoPlacement placement) =>
        placement == CrossPromoPlacement.Interstitial ? CrossPromoType.Interstitial : CrossPromoType.Banner;

    public CrossPromoPlacementData Picture(CrossPromoType type) => type == CrossPromoType.Interstitial ? interstitial : banner;
    public SpriteShape? GetSprite(CrossPromoType type) => Picture(type).sprite;
    public SpriteShape? GetSprite(CrossPromoPlacement placement) => GetSprite(TypeOf(placement));
    public string GetImageUrl(CrossPromoType type) => Picture(type).imageUrl;
    public string GetImageUrl(CrossPromoPlacement placement) => GetImageUrl(TypeOf(placement));
}

/// <summary>The promoted games and the rules of the placements.</summary>
public sealed class CrossPromoConfig : AbstractConfig
{
    public CrossPromoRandomMode randomMode;
    public int minLevelsCompleted;
    public List<CrossPromoData> datas = [];
    public List<CrossPromoPlacement> enabledPlacements = [];
}

/// <summary>The games the player clicked (never promoted again) and the day of the year of the last interstitial.</summary>
public sealed class CrossPromoSave : IRepairableSave
{
    public List<string> clickedGameNames = [];
    public int showDay;

    public void Repair(List<string> problems)
    {
        clickedGameNames = SaveRepair.NotNull(clickedGameNames, "clickedGameNames", problems)!;
        SaveRepair.DropNulls(clickedGameNames!, "clickedGameNames", problems);
        showDay = SaveRepair.Clamp(showDay, 0, int.MaxValue, "showDay", problems);
    }
}

/// <summary>Chooses the game a placement shows.</summary>
public interface ICrossPromoRandomizer
{
    CrossPromoData? GetData();
}

/// <summary>The draw both randomizers share: every ready, unclicked game with a weight above 0, by its weight.</summary>
public abstract class CrossPromoRandomizer(CrossPromoConfig config, CrossPromoSave save, RandomGenerator? random) : ICrossPromoRandomizer
{
    protected CrossPromoData? Draw()
    {
        var randomizer = random == null ? new ModularRandomizer<CrossPromoData>() : new ModularRandomizer<CrossPromoData>(random);
        foreach (var data in config.datas)
            if (data.IsReady && !save.clickedGameNames.Contains(data.gameName) && data.weight > 0f)
                randomizer.Add(data, 1, data.weight, 0f, countless: true, muted: false);
        randomizer.Initialize();
        return randomizer.CanRandomize() ? randomizer.GetRandom() : null;
    }

    protected bool IsClicked(CrossPromoData data) => save.clickedGameNames.Contains(data.gameName);

    public abstract CrossPromoData? GetData();
}

/// <summary>Every placement shows the same game until it is clicked.</summary>
public sealed class SameForAllCrossPromoRandomizer(CrossPromoConfig config, CrossPromoSave save, RandomGenerator? random = null)
    : CrossPromoRandomizer(config, save, random)
{
    CrossPromoData? current;

    public override CrossPromoData? GetData()
    {
        if (current == null || IsClicked(current) || !current.IsReady) current = Draw();
        return current;
    }
}

/// <summary>Every request draws anew.</summary>
public sealed class RandomPerPlacementCrossPromoRandomizer(CrossPromoConfig config, CrossPromoSave save, RandomGenerator? random = null)
    : CrossPromoRandomizer(config, save, random)
{
    public override CrossPromoData? GetData() => Draw();
}

/// <summary>Loads one picture by address: the picture, or why not.</summary>
public delegate void CrossPromoPictureLoader(string address, Action<SpriteShape> loaded, Action<string> failed);

/// <summary>
/// The promoted games: their pictures, which game a placement shows, the clicked ones (never shown again) and the
/// once-a-day interstitial after a number of completed levels.
/// </summary>
public class CrossPromoModel : JSONSave<CrossPromoSave>
{
    [Inject] public CrossPromoConfig config = null!;
    [Inject] public IInjectionBinder injectionBinder = null!;

    /// <summary>Fetches the pictures (the shell's remote image cache; tests give their own).</summary>
    public CrossPromoPictureLoader loadPicture = CrossPromoPictures.Load;
    /// <summary>The local clock.</summary>
    public Func<DateTime> now = () => DateTime.Now;
    public RandomGenerator? random;

    public SameForAllCrossPromoRandomizer? sameForAll;
    public RandomPerPlacementCrossPromoRandomizer? randomPerPlacement;
    public ICrossPromoRandomizer? randomizer;

    /// <summary>A picture arrived (placements refresh).</summary>
    public event Action? PicturesChanged;

    public CrossPromoModel() : base(StoredKeys.CrossPromo.SAVE) { }

    public CrossPromoModel(IPreferenceStore store) : base(StoredKeys.CrossPromo.SAVE, store) { }

    /// <summary>Levels the player has completed (the progress record's count; tests give their own).</summary>
    public Func<int>? completedLevels;

    int CompletedLevels => completedLevels?.Invoke()
        ?? (injectionBinder?.GetBinding<LevelPacksModel>() != null ? injectionBinder.GetInstance<LevelPacksModel>().NumCompletedLevels() : 0);

    public int CurrentDayOfYear => now().DayOfYear;

    public void Init()
    {
        sameForAll = new SameForAllCrossPromoRandomizer(config, save, random);
        randomPerPlacement = new RandomPerPlacementCrossPromoRandomizer(config, save, random);
        config.OnChanged += _ => LoadPictures();
        randomizer = config.randomMode switch
        {
            CrossPromoRandomMode.SameForAll => sameForAll,
            CrossPromoRandomMode.RandomPerPlacement => randomPerPlacement,
            _ => null,
        };
        LoadPictures();
    }

    /// <summary>Asks for both pictures of every game not clicked yet; each arrives into its slot.</summary>
    public void LoadPictures()
    {
        foreach (var data in config.datas)
        {
            if (save.clickedGameNames.Contains(data.gameName)) continue;
            Request(data.interstitial);
            Request(data.banner);
        }
    }

    void Request(CrossPromoPlacementData picture)
    {
        if (string.IsNullOrEmpty(picture.imageUrl)) return;
        loadPicture(picture.imageUrl, sprite =>
        {
            picture.sprite = sprite;
            PicturesChanged?.Invoke();
        }, error => Log.Warning("[CrossPromo] The picture " + picture.imageUrl + " did not load: " + error));
    }

    public CrossPromoData? GetData() => randomizer?.GetData();

    public void SetClicked(CrossPromoData data)
    {
        if (!save.clickedGameNames.Contains(data.gameName)) save.clickedGameNames.Add(data.gameName);
        Save();
    }

    public bool CanShow(CrossPromoPlacement placement)
    {
        if (placement == CrossPromoPlacement.Interstitial)
        {
            if (save.showDay == CurrentDayOfYear) return false;
            if (CompletedLevels < config.minLevelsCompleted) return false;
            if (!config.enabledPlacements.Contains(CrossPromoPlacement.Interstitial)) return false;
        }
        foreach (var data in config.datas)
            if (data.IsReady && !save.clickedGameNames.Contains(data.gameName) && data.weight > 0f) return true;
        return false;
    }

    /// <summary>Shows the full-screen promotion when the interstitial rules allow it; nothing in this edition calls it.</summary>
    public bool TryShowInterstitial()
    {
        if (!CanShow(CrossPromoPlacement.Interstitial)) return false;
        if (Runtime.Current?.Scenes.FindObjectOfType<WindowFactory>(includeInactive: true) is not { } windows || !windows.HasTemplate<CrossPromoWindow>())
        {
            Log.Warning("[CrossPromo] There is no window to show the promotion in.");
            return false;
        }
        windows.CreateWindow<CrossPromoWindow>().Show();
        save.showDay = CurrentDayOfYear;
        Save();
        return true;
    }
}

/// <summary>Pictures of promoted games through the image cache of remote pictures (one download per address, cached on disk).</summary>
public static class CrossPromoPictures
{
    public static void Load(string address, Action<SpriteShape> loaded, Action<string> failed) =>
        ImageCache.Load(address, picture =>
        {
            // a picture that could not be kept in the cache folder has no file to draw it from
            if (picture.FilePath.Length > 0) loaded(picture.Shape);
            else failed("the picture could not be kept in the image cache");
        }, failed);
}

/// <summary>A placement: a button showing one promoted game's picture.</summary>
public class CrossPromoPlacementView : TapButton
{
    public CrossPromoPlacement placement;
    public Image image = null!;
    public bool animateClick = true;
    public CrossPromoData? data;

    /// <summary>Whether a game is shown (a hidden placement stays alive, so its mediator can fill it later).</summary>
    public bool Shown => data != null;

    CanvasGroup PlacementGroup => Node.GetOrAdd<CanvasGroup>();

    public void Show(CrossPromoData shown)
    {
        data = shown;
        if (shown.GetSprite(placement) is { } sprite) image.Shape = sprite;
        SetVisible(true);
    }

    public void Hide()
    {
        data = null;
        SetVisible(false);
    }

    void SetVisible(bool visible)
    {
        PlacementGroup.Alpha = visible ? 1f : 0f;
        PlacementGroup.Interactable = visible;
        PlacementGroup.BlocksRaycasts = visible;
    }

    public override void Click()
    {
        if (Shown) base.Click();
    }

    // the button press of the game's buttons, only when the placement asks for it
    public override void OnPointerDown(PointerEventData e)
    {
        if (animateClick) base.OnPointerDown(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (animateClick) base.OnPointerUp(e);
    }
}

/// <summary>The market tab's placement.</summary>
public sealed class MarketCrossPromoPlacementView : CrossPromoPlacementView;

/// <summary>What both placement mediators share: the refresh (shown only when the rules allow) and the click.</summary>
public abstract class CrossPromoPlacementMediatorBase<TView> : TapButtonMediator<TView> where TView : CrossPromoPlacementView
{
    [Inject] public CrossPromoModel model = null!;
    [Inject] public IAnalyticsService analytics = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        model.PicturesChanged += Refresh;
    }

    public override void OnRemove()
    {
        base.OnRemove();
        model.PicturesChanged -= Refresh;
    }

    public void Refresh()
    {
        if (!model.CanShow(view.placement) || model.GetData() is not { } data)
        {
            view.Hide();
            return;
        }
        view.Show(data);
        // every showing is an impression, the same game shown again included
        analytics.LogEvent(AnalyticsDataHelper.Event("CrossPromoShow").Parameter("placement", view.placement.ToString())
                .Parameter("gameName", data.gameName).Parameter("imageUrl", data.GetImageUrl(view.placement)).DontLogTo(OrbisAnalyticsService.ID));
    }

    public override void OnClick()
    {
        if (view.data is not { } data) return;
        analytics.LogEvent(AnalyticsDataHelper.Event("CrossPromoClick").Parameter("placement", view.placement.ToString())
            .Parameter("gameName", data.gameName).Parameter("imageUrl", data.GetImageUrl(view.placement)));
        Runtime.Current?.Services.Get<IDeviceServices>()?.OpenUrl(data.url);
        model.SetClicked(data);
        Refresh();
    }

    protected void LogTryShow() =>
        analytics.LogEvent(AnalyticsDataHelper.Event("CrossPromoTryShow").Parameter("placement", view.placement.ToString()).DontLogTo(OrbisAnalyticsService.ID));
}

public sealed class CrossPromoPlacementMediator : CrossPromoPlacementMediatorBase<CrossPromoPlacementView>
{
    public override void OnRegister()
    {
        base.OnRegister();
        LogTryShow();
        Refresh();
    }
}

public sealed class MarketCrossPromoPlacementMediator : CrossPromoPlacementMediatorBase<MarketCrossPromoPlacementView>
{
    [Inject] public TabShowingSignal tabShowing = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        tabShowing.AddListener(OnTabShowing);
        Refresh();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        tabShowing.RemoveListener(OnTabShowing);
    }

    void OnTabShowing(TabType tab)
    {
        if (tab != TabType.Marketplace) return;
        LogTryShow();
        Refresh();
    }
}

/// <summary>The full-screen promotion: the interstitial picture of a game, a tap opens its link.</summary>
public sealed class CrossPromoWindow : Window
{
    public CrossPromoPlacementView placementView = null!;
}

public sealed class CrossPromoWindowMediator : TapMediator<CrossPromoWindow>
{
    [Inject] public CrossPromoModel model = null!;

    public override void OnRegister()
    {
        if (model.GetData() is { } data) view.placementView.Show(data);
    }
}

/// <summary>
/// The cross promotion's bindings. This edition's context does not add this module (nothing of it runs in the game);
/// a context that adds it gets the model, the placements' mediators and the window.
/// </summary>
public sealed class CrossPromoModule : ContextModule
{
    public override void MapBindings()
    {
        injectionBinder.Bind<CrossPromoModel>().ToSingleton();
        mediationBinder.Bind<CrossPromoPlacementView>().To<CrossPromoPlacementMediator>();
        mediationBinder.Bind<MarketCrossPromoPlacementView>().To<MarketCrossPromoPlacementMediator>();
        mediationBinder.Bind<CrossPromoWindow>().To<CrossPromoWindowMediator>();
    }

    public override void Initialize()
    {
        if (injectionBinder.GetBinding<CrossPromoConfig>() == null) injectionBinder.Bind<CrossPromoConfig>().ToValue(new CrossPromoConfig());
        if (Runtime.Current?.Scenes.FindObjectOfType<WindowFactory>(includeInactive: true) is { } factory && !factory.HasTemplate<CrossPromoWindow>())
            factory.Register(CrossPromoTemplates.BuildWindow);
        GetInstance<CrossPromoModel>().Init();
    }
}

/// <summary>The placement button and the interstitial window.</summary>
public static class CrossPromoTemplates
{
    /// <summary>A placement under a parent, hidden until a mediator fills it (without the module it stays hidden).</summary>
    public static T BuildPlacement<T>(Node parent, CrossPromoPlacement placement, Vector2 anchor, Vector2 position, Vector2 size) where T : CrossPromoPlacementView, new()
    {
        var node = UiNodes.Rect(parent, "CrossPromo" + placement, anchor, position, size);
        var image = node.Add<Image>(i => { i.Shape = SpriteShape.RoundedRectangle(24f); i.Color = Color.White; i.PreserveAspect = true; });
        node.Add<CanvasGroup>(g => { g.Alpha = 0f; g.Interactable = false; g.BlocksRaycasts = false; });
        return node.Add<T>(v => { v.placement = placement; v.image = image; });
    }

    public static CrossPromoWindow BuildWindow(Node parent)
    {
        var node = UiNodes.Stretch(parent, "CrossPromoWindow");
        var placement = BuildPlacement<CrossPromoPlacementView>(node, CrossPromoPlacement.Interstitial, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900f, 1500f));
        return node.Add<CrossPromoWindow>(w => w.placementView = placement);
    }
}
