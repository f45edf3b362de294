using System.Globalization;
using System.Numerics;
using Colorlace.Board;
using Colorlace.Config;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using Colorlace.Monetization;
using Velkit.Gameplay;

namespace Colorlace.Economy;

/// <summary>
/// A hint pack of the shop: its count, title and price. A promoted pack is drawn in the third accent and
/// calls for attention; the others in the first accent. It shows the pack at its own position in the row.
/// </summary>
public sealed class HintShopItemButton : TapButton
{
    public const float CTA_STRENGTH = 0.12f, CTA_INTERVAL = 3f;

    public Image backgroundColor = null!;
    public Graphic priceColor = null!;
    public Text titleText = null!;
    public Text priceText = null!;
    public Text counter = null!;
    public string itemID = "";
    public bool isPromoted;

    public string ItemID => itemID;
    /// <summary>
    /// Counts every sibling, so another node placed before the buttons would shift each of them to
    /// a different item.
    /// </summary>
    public int Index => Node.SiblingIndex;

    public void SetData(string id, int count, string localizationKey, bool promoted)
    {
        itemID = id;
        isPromoted = promoted;
        TextLocalization.Show(titleText, localizationKey);
        counter.Value = "x" + count.ToString(CultureInfo.InvariantCulture);
        animationStrength = CTA_STRENGTH;
        ctaDelay = CTA_INTERVAL;
        SetCTA(promoted);
        var palette = UIColorConfig.Current;
        backgroundColor.Color = palette.Get(promoted ? ColorType.Accent3 : ColorType.Accent1);
        priceColor.Color = palette.Get(promoted ? ColorType.Accent3 : ColorType.Accent1);
    }

    /// <summary>A store's price as it is, or a text key of the game's own (the desktop's "Free") in the current language.</summary>
    public void SetPriceString(string price) => TextLocalization.Show(priceText, price);
}

/// <summary>
/// The row of hint packs: one button per pack of the economy configuration. A configuration listing more packs
/// than the row has (a remote one may add a fourth) gets copies of the first button, and a row wider than the
/// shop is scaled down to fit it.
/// </summary>
public sealed class HintPacksView : TapView
{
    public List<HintShopItemButton> Buttons => [.. Node.Children.Select(c => c.Get<HintShopItemButton>()).OfType<HintShopItemButton>()];

    public void EnsureButtons(int count)
    {
        var buttons = Buttons;
        if (buttons.Count == 0) return;
        for (var i = buttons.Count; i < count; i++) buttons[0].Node.Clone(Node, "HintPack " + i);
        var shown = Math.Max(1, Math.Min(count, Node.Children.Count));
        var width = shown * ShopScreen.PackSize.X + (shown - 1) * ShopScreen.PACK_SPACING;
        var rect = Node.Get<RectTransform>()!;
        rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        Node.LocalScale = new Vector2(Math.Min(1f, ShopScreen.ROW_WIDTH / width));
    }
}

public sealed class HintPacksMediator : TapMediator<HintPacksView>
{
    [Inject] public EconomyConfig economyConfig = null!;

    public override void OnRegister()
    {
        economyConfig.OnChanged += OnConfigChanged;
        view.EnsureButtons(economyConfig.hintItems.Count);
    }

    public override void OnRemove() => economyConfig.OnChanged -= OnConfigChanged;

    void OnConfigChanged(AbstractConfig _) => view.EnsureButtons(economyConfig.hintItems.Count);
}

public sealed class HintShopItemButtonMediator : TapButtonMediator<HintShopItemButton>
{
    [Inject] public EconomyConfig economyConfig = null!;
    [Inject] public IAPConfig iapConfig = null!;
    [Inject] public IAPModel iapModel = null!;
    [Inject] public IAPInitializedSignal iapInitialized = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        economyConfig.OnChanged += OnConfigChanged;
        iapInitialized.AddListener(Refresh);
        // the state the shop opens with is drawn as it is; changes after that slide
        Refresh(animated: false);
    }

    public override void OnRemove()
    {
        // The configuration and the signal hold on to their handlers; left attached, they would
        // keep calling Refresh for a removed button.
        economyConfig.OnChanged -= OnConfigChanged;
        iapInitialized.RemoveListener(Refresh);
        base.OnRemove();
    }

    void OnConfigChanged(AbstractConfig _) => Refresh();

    void Refresh() => Refresh(animated: true);

    void Refresh(bool animated)
    {
        var index = view.Index;
        if (index < 0 || index >= economyConfig.hintItems.Count)
        {
            view.Node.SetActive(false);
            return;
        }
        var item = economyConfig.hintItems[index];
        var product = iapConfig.GetProduct(item.id);
        view.SetData(item.id, item.count, product?.localizationKey ?? "IDS_HINTS_PACK", item.isPromoted);
        view.SetPriceString(iapModel.GetPriceString(item.id));
    }

    public override void OnClick() => iapModel.PurchaseProduct(view.ItemID);
}

/// <summary>
/// A skin of the shop: a preview drawn from its colour theme, its name, and either its price (locked) or the
/// switch that makes it the active skin (owned).
/// </summary>
public sealed class SkinShopItemButton : TapButton
{
    public SkinPreview skinBackground = null!;
    public Node priceGO = null!;
    public Text priceText = null!;
    public Text titleText = null!;
    public TapToggle activeToggle = null!;
    public string itemID = "";

    public string ItemID => itemID;
    public int Index => Node.SiblingIndex;
    /// <summary>
    /// Read from the toggle's own active flag, which SetUnlocked writes, so there is no second copy
    /// of the state to keep in step.
    /// </summary>
    public bool IsUnlocked => activeToggle.Node.ActiveSelf;

    protected override void Awake()
    {
        base.Awake();
        // Starts out locked, so that exactly one of price and toggle shows before the first
        // refresh.
        SetUnlocked(false);
    }

    public void SetData(string id, string image)
    {
        itemID = id;
        // A skin without an image name is previewed by the theme named like its id.
        skinBackground.Show(string.IsNullOrEmpty(image) ? id : image);
    }

    public void SetTitle(string key) => TextLocalization.Show(titleText, key);

    public void SetPriceString(string price) => TextLocalization.Show(priceText, price);

    public void SetUnlocked(bool unlocked)
    {
        activeToggle.Node.SetActive(unlocked);
        priceGO.SetActive(!unlocked);
    }

    public void SetActive(bool active, bool animated = true) => activeToggle.SetActive(active, animated);
}

public sealed class SkinShopItemButtonMediator : TapButtonMediator<SkinShopItemButton>
{
    [Inject] public EconomyConfig economyConfig = null!;
    [Inject] public EconomyModel economyModel = null!;
    [Inject] public IAPConfig iapConfig = null!;
    [Inject] public IAPModel iapModel = null!;
    [Inject] public IAPInitializedSignal iapInitialized = null!;
    [Inject] public ToggleSkinSignal toggleSkin = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        economyModel.OnSkinsRefresh += Refresh;
        economyConfig.OnChanged += OnConfigChanged;
        iapInitialized.AddListener(Refresh);
        // the state the shop opens with is drawn as it is; changes after that slide
        Refresh(animated: false);
    }

    public override void OnRemove()
    {
        economyModel.OnSkinsRefresh -= Refresh;
        economyConfig.OnChanged -= OnConfigChanged;
        iapInitialized.RemoveListener(Refresh);
        base.OnRemove();
    }

    void OnConfigChanged(AbstractConfig _) => Refresh();

    void Refresh() => Refresh(animated: true);

    void Refresh(bool animated)
    {
        if (!view.IsAlive()) return;
        var index = view.Index;
        if (index < 0 || index >= economyConfig.skinItems.Count) return;
        var item = economyConfig.skinItems[index];
        view.SetData(item.id, item.image);
        view.SetTitle(iapConfig.GetProduct(item.id)?.localizationKey ?? item.id);
        view.SetUnlocked(economyModel.IsSkinUnlocked(item.id));
        view.SetActive(economyModel.ActiveSkin == item.id, animated);
        view.SetPriceString(iapModel.GetPriceString(item.id));
    }

    /// <summary>
    /// Sent for locked and owned skins alike; the signal's listeners decide what the press means.
    /// </summary>
    public override void OnClick() => toggleSkin.Dispatch(view.ItemID);
}

/// <summary>Makes one skin button per skin of the economy configuration, in order.</summary>
public sealed class SkinShopItemButtonFactory : TapFactory<SkinShopItemButton>
{
    [Inject] public EconomyConfig economyConfig = null!;

    /// <summary>
    /// Only the number of items matters here, since each button finds its item by its place. The
    /// list is filled at once, so reading it again makes no further buttons.
    /// </summary>
    public List<SkinShopItemButton> GetButtons() => [.. economyConfig.skinItems.Select(_ => GetInstance())];
}

/// <summary>The list of skins in the shop.</summary>
public sealed class SkinsShopView : TapView
{
    public RectTransform container = null!;

    /// <summary>
    /// Parenting in list order gives the buttons their sibling indexes, so the container should
    /// hold nothing else before them. The scale is set back to one after the move to the new
    /// parent.
    /// </summary>
    public void SetSkinButtons(List<SkinShopItemButton> buttons)
    {
        foreach (var button in buttons)
        {
            button.Node.SetParent(container.Node);
            button.Node.LocalScale = Vector2.One;
        }
    }

    /// <summary>
    /// Children without the button component give null, which OfType drops.
    /// </summary>
    public List<SkinShopItemButton> GetSkinButtons() => [.. container.Node.Children.Select(n => n.Get<SkinShopItemButton>()).OfType<SkinShopItemButton>()];
}

public sealed class SkinsShopMediator : TapMediator<SkinsShopView>
{
    [Inject] public SkinShopItemButtonFactory factory = null!;

    /// <summary>
    /// The buttons are made once, on registration; later configuration changes reach them through
    /// their own mediators.
    /// </summary>
    public override void OnRegister() => view.SetSkinButtons(factory.GetButtons());
}

/// <summary>
/// A small picture of a colour theme: its backdrop with the light behind the board, and a few tiles of a
/// board with paths in the theme's first colours.
/// </summary>
public sealed class SkinPreview : Component
{
    public Image backdrop = null!;
    public Image glow = null!;
    public readonly List<Image> tiles = [];
    public readonly List<Image> paths = [];
    public string shown = "";

    /// <summary>
    /// An unknown theme falls back to the first one, so at least one must be shipped, while shown
    /// keeps the name that was asked for. Backdrop and glow must be set before the call; tiles and
    /// paths may be empty.
    /// </summary>
    public void Show(string theme)
    {
        shown = theme;
        var themes = ColorConfigContainer.LoadShipped(Runtime.Services.Get<Resources>());
        var config = themes.colorConfigs.FirstOrDefault(c => c.name == theme) ?? themes.colorConfigs[0];
        backdrop.Color = config.BackgroundColor;
        glow.Color = config.BackgroundGlowColor;
        foreach (var tile in tiles) tile.Color = config.tileForegroundColor.WithAlpha(0.16f);
        // Three path images share a colour, counted from 1: images 0 to 2 take tile colour 1,
        // images 3 to 5 take colour 2.
        for (var i = 0; i < paths.Count; i++) paths[i].Color = config.GetTileColor(i / 3 + 1);
    }
}

