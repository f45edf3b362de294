using System.Collections;
using System.Globalization;
using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Localization;
using Velkit.Gameplay;

namespace Colorlace.Progression;

using Velkit.Utils.Structures;
using GameplayModel = Velkit.Gameplay.GameplayModel;

/// <summary>Opens a pack page (pack id, the card's height in the canvas).</summary>
public sealed class ShowLevelPackSignal : TapSignal<int, float>;
/// <summary>Closes the open pack page.</summary>
public sealed class HideLevelPackSignal : TapSignal;
/// <summary>The player tapped a pack whose first level is locked.</summary>
public sealed class ShowLevelPackLockedSignal : TapSignal<int>;

/// <summary>The round badge of a pack card: its number, a lock while locked, or the star of the star pack.</summary>
public sealed class LevelPackNumber : Component
{
    public Image background = null!;
    public Node starGO = null!, lockGO = null!;
    public Text romanInt = null!;
    public Node stroke = null!;
    public bool isStarPackMode;
    /// <summary>
    /// Remembered so that a change of star mode can work out again which of the numeral and the
    /// lock to show.
    /// </summary>
    public bool unlocked = true;

    /// <summary>
    /// The value goes to the RomanInt on the numeral's own node; if the node has none, one is added
    /// and bound to the text first.
    /// </summary>
    public void SetValue(int value) => (romanInt.Node.Get<RomanInt>() ?? romanInt.Node.Add<RomanInt>(r => r.text = romanInt)).value = value;

    /// <summary>
    /// Outside star mode the background turns white but keeps its current alpha. The closing
    /// SetUnlocked call is needed because the numeral and the lock depend on both flags.
    /// </summary>
    public void SetStarPackMode(bool starMode, Color starColor)
    {
        isStarPackMode = starMode;
        starGO.SetActive(starMode);
        background.Color = starMode ? starColor : Color.White.WithAlpha(background.Color.A);
        foreach (var image in NodeQuery.All<Image>(stroke)) image.Color = starMode ? starColor : Color.White;
        SetUnlocked(unlocked);
    }

    /// <summary>
    /// Numeral and lock exclude each other: unlocked shows the numeral, locked shows the lock, and
    /// star mode hides both in favour of the star.
    /// </summary>
    public void SetUnlocked(bool value)
    {
        unlocked = value;
        romanInt.Node.SetActive(value && !isStarPackMode);
        lockGO.SetActive(!value && !isStarPackMode);
    }

    /// <summary>The stroke marks the pack being played.</summary>
    public void SetActive(bool active) => stroke.SetActive(active);

    /// <summary>Whether the card is the current pack's (its badge ringed).</summary>
    public bool IsCurrent => stroke is { IsDestroyed: false } && stroke.ActiveSelf;
}

/// <summary>The stars of a pack card: collected of total, shown only for an unlocked pack with stars.</summary>
public sealed class LevelPackStars : Component
{
    public Text counter = null!;
    public bool unlocked;

    /// <summary>
    /// A locked pack, or one whose levels hold no stars, hides the whole node, so a "0/0" is not
    /// left on the card.
    /// </summary>
    public void SetData(int stars, int total, bool isUnlocked)
    {
        unlocked = isUnlocked;
        IntCounter.Of(counter).Set(stars, total);
        Node.SetActive(isUnlocked && total > 0);
    }
}

/// <summary>The content of a pack card (also the header of the pack page): number, title, levels bar and stars.</summary>
public sealed class LevelPackInfoView : TapView
{
    public Color starColor = UiKit.C(ColorType.Gold);
    public Color disabledColor = Color.White;
    public LevelPackNumber levelPackNumber = null!;
    public Text title = null!;
    public TextLocalization? titleLocalization;
    public string titleKey = "";
    public Text levelsCounter = null!;
    public LevelPackStars stars = null!;
    public Image background = null!;
    public Image progressBar = null!;
    public Image progressFill = null!;
    public Color backgroundColor = Color.White;
    /// <summary>Shown on a numbered pack whose every level is completed.</summary>
    public Node? completeSeal;
    /// <summary>The ring of light of the pack-complete moment on the pack it opened.</summary>
    public Node? unlockGlow;
    public bool isStarPack;
    /// <summary>
    /// A negative id means that no pack has been assigned yet, unless isStarPack is set; the
    /// mediator skips such a view.
    /// </summary>
    public int packID = -1;
    public int numLevels;
    public int totalStars;
    public int completedLevels;
    public bool unlocked = true;

    public int PackID => packID;

    /// <summary>
    /// The order matters: the level count, colour and star flag are stored before the calls that
    /// draw from them. The completed count and the lock are whatever the view already held, so a
    /// reused card needs the mediator's Refresh afterwards to get this pack's progress.
    /// </summary>
    public void SetData(int id, string titleText, int levels, int stars, Color color, bool starPack)
    {
        packID = id;
        levelPackNumber.SetValue(id + 1);
        title.Value = titleText;
        numLevels = levels;
        totalStars = stars;
        backgroundColor = color;
        SetStarPack(starPack);
        SetLevelsCompleted(completedLevels);
    }

    /// <summary>
    /// Recolours everything that differs between the star pack and a numbered one, then reapplies
    /// the lock, because the card's background depends on both the star flag and the lock.
    /// </summary>
    public void SetStarPack(bool starPack)
    {
        isStarPack = starPack;
        levelPackNumber.SetStarPackMode(starPack, starColor);
        var ink = starPack ? starColor : Color.White;
        title.Color = ink;
        levelsCounter.Color = ink;
        progressBar.Color = starPack ? new Color(0, 0, 0, 0.15f) : new Color(1, 1, 1, 0.3f);
        progressFill.Color = starPack ? starColor : Color.White;
        stars.counter.Color = ink;
        SetUnlocked(unlocked);
    }

    public void SetLevelsCompleted(int n)
    {
        completedLevels = n;
        // IsComplete reads completedLevels, so the new count has to be stored before this line.
        completeSeal?.SetActive(IsComplete);
        IntCounter.Of(levelsCounter).Set(n, numLevels);
        // With 3 of 12 levels done the bar fills to 0.25. A pack without levels gives 0 instead of
        // a division by zero, and a count above the total is held at 1.
        progressFill.FillAmount = numLevels > 0 ? Math.Clamp((float)n / numLevels, 0f, 1f) : 0f;
    }

    public void SetUnlocked(bool u)
    {
        unlocked = u;
        levelPackNumber.SetUnlocked(u);
        // This can hide the stars but not bring them back: once hidden they stay so until SetStars
        // decides again. Callers that unlock a pack therefore call SetUnlocked first and SetStars
        // after it.
        stars.Node.SetActive(u && stars.Node.ActiveSelf);
        // The star pack keeps a white background even while locked; a numbered pack swaps its own
        // colour for the disabled one.
        background.Color = isStarPack ? Color.White : u ? backgroundColor : disabledColor;
    }

    /// <summary>
    /// The total comes from the last SetData, so that must have run for this pack.
    /// </summary>
    public void SetStars(int collected, bool u) => stars.SetData(collected, totalStars, u);

    /// <summary>
    /// The star pack does not count as complete, and neither does a pack with no levels, although 0
    /// &gt;= 0 would otherwise pass.
    /// </summary>
    public bool IsComplete => !isStarPack && numLevels > 0 && completedLevels >= numLevels;

    public const float SEAL_DURATION = 0.45f, UNLOCK_DURATION = 0.8f;

    /// <summary>The finished pack's seal is stamped on: it falls from large onto the badge.</summary>
    public void PlaySeal(float delay)
    {
        // Does nothing for an unfinished pack, so a caller need not check first.
        if (completeSeal == null || !IsComplete) return;
        Tweens.Kill(completeSeal);
        completeSeal.SetActive(true);
        // Zero scale keeps the active seal invisible during the delay; the callback then makes it
        // 2.4 times its size and it drops to 1.
        completeSeal.LocalScale = Vector2.Zero;
        Sequence.Create().SetTarget(completeSeal)
            .AppendInterval(delay)
            .AppendCallback(() => completeSeal.LocalScale = new Vector2(2.4f))
            .Append(completeSeal.ScaleTo(1f, SEAL_DURATION).SetEase(Ease.OutBounce));
    }

    /// <summary>The opened pack's badge: its lock is gone, the number pops in and a ring of light spreads and fades.</summary>
    public void PlayUnlock(float delay)
    {
        var badge = levelPackNumber.Node;
        Tweens.Kill(badge);
        // A punch killed halfway leaves the badge at an odd scale, and the next punch would settle
        // back to that scale without this reset.
        badge.LocalScale = Vector2.One;
        var s = Sequence.Create().SetTarget(badge).AppendInterval(delay);
        // The punch takes 0.6 of UNLOCK_DURATION, 0.48 seconds, so the number settles while the
        // ring, which takes the full 0.8, is still spreading.
        s.Append(badge.PunchScale(new Vector2(0.35f), UNLOCK_DURATION * 0.6f, 6, 0.8f));
        if (unlockGlow is { } glow && glow.TryGet<Image>(out var ring))
        {
            Tweens.Kill(glow);
            // The glow is switched on and reset inside the sequence, not right away, so that it
            // stays unseen until the delay is over. The reset also undoes the scale and the zero
            // alpha left by an earlier run.
            s.InsertCallback(delay, () =>
            {
                glow.SetActive(true);
                glow.LocalScale = Vector2.One;
                ring.Color = ring.Color.WithAlpha(1f);
            });
            s.Insert(delay, glow.ScaleTo(1.9f, UNLOCK_DURATION).SetEase(Ease.OutCubic));
            s.Insert(delay, ring.FadeTo(0f, UNLOCK_DURATION).SetEase(Ease.InQuad));
            // Added last, so the faded ring is put away when the sequence ends.
            s.AppendCallback(() => glow.SetActive(false));
        }
    }
}

/// <summary>Keeps a pack card's progress, lock and highlight up to date.</summary>
public sealed class LevelPackInfoMediator : TapMediator<LevelPackInfoView>
{
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public GameplayModel gameplayModel = null!;

    /// <summary>
    /// Each subscription here has its match in OnRemove; add or remove them in pairs, or a removed
    /// mediator would go on being called.
    /// </summary>
    public override void OnRegister()
    {
        levelPacksModel.OnRefresh += OnModelRefresh;
        gameplayLoaded.AddListener(OnLoaded);
        Refresh();
    }

    public override void OnRemove()
    {
        levelPacksModel.OnRefresh -= OnModelRefresh;
        gameplayLoaded.RemoveListener(OnLoaded);
    }

    protected override void OnEnable()
    {
        // The model is null until injection has run, so an earlier enable is skipped and
        // OnRegister does the first Refresh. Later enables catch up on progress made while the
        // card was hidden.
        if (levelPacksModel != null) Refresh();
    }

    void OnModelRefresh(int _, int __) => Refresh();
    void OnRecordChanged(string _) => Refresh();
    void OnLoaded(Tuple<int, int> _) => Refresh();

    public void Refresh()
    {
        if (view.packID < 0 && !view.isStarPack) return;
        var pack = view.packID;
        // A pack counts as unlocked when its first level is; LevelPackButtonMediator applies the
        // same test to a tap.
        var unlocked = levelPacksModel.IsLevelUnlocked(pack, 0);
        view.SetLevelsCompleted(levelPacksModel.NumCompletedLevels(pack));
        view.SetUnlocked(unlocked);
        // Comes after SetUnlocked, which can only hide the stars; this call shows them again on a
        // pack that has just opened.
        view.SetStars(levelPacksModel.NumCollectedStars(pack), unlocked);
        view.levelPackNumber.SetActive(gameplayModel.currentLevel.first == pack);
    }
}

/// <summary>A pack card: a tap opens the pack, or tells why it is locked.</summary>
public sealed class LevelPackButton : TapButton
{
    public LevelPackInfoView info = null!;

    /// <summary>The keys start on the current pack's card, the one the list rests by (not on the farthest pack at its top).</summary>
    public override bool PrefersFocus => info.levelPackNumber.IsCurrent;

    public int PackID => info.PackID;
}

public sealed class LevelPackButtonMediator : TapButtonMediator<LevelPackButton>
{
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public ShowLevelPackSignal showLevelPack = null!;
    [Inject] public ShowLevelPackLockedSignal showLevelPackLocked = null!;

    public override void OnClick()
    {
        var pack = view.PackID;
        // The card's middle height in world space goes with the signal, so the page can rise from
        // the card that was tapped.
        if (levelPacksModel.IsLevelUnlocked(pack, 0)) showLevelPack.Dispatch(pack, view.Node.Get<RectTransform>()!.WorldRect.Center.Y);
        else showLevelPackLocked.Dispatch(pack);
    }
}

/// <summary>Builds and pools the pack cards.</summary>
public sealed class LevelPackButtonFactory : TapFactory<LevelPackButton>
{
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public LocalizationModel localization = null!;

    /// <summary>
    /// Pooled cards come back with the data of their last pack, which is why GetInstance(int) runs
    /// SetData on each one before handing it out.
    /// </summary>
    public LevelPackButtonFactory() => pooled = true;

    /// <summary>The star pack's card when it has levels, then one card per numbered pack in order.</summary>
    public List<LevelPackButton> GetButtons()
    {
        var cards = new List<LevelPackButton>();
        if (levelPacksConfig.starPack.NumLevels > 0) cards.Add(GetInstance(StarPack.ID));
        for (var p = 0; p < levelPacksConfig.NumPacks; p++) cards.Add(GetInstance(p));
        return cards;
    }

    /// <summary>
    /// The id must be one the config knows, as the result of GetPack is used without a null check.
    /// </summary>
    public LevelPackButton GetInstance(int packID)
    {
        var card = GetInstance();
        SetData(card.info, levelPacksConfig.GetPack(packID)!, packID);
        return card;
    }

    /// <summary>
    /// Fills both the cards of the list and the header of the pack page, so a change here shows in
    /// both places.
    /// </summary>
    public void SetData(LevelPackInfoView info, LevelPackData data, int packID)
    {
        var key = packID == StarPack.ID ? "IDS_LEVEL_PACK_STAR" : data.title;
        info.titleKey = key;
        info.SetData(packID, localization.GetString(key), data.NumLevels, data.TotalStars, data.color, packID == StarPack.ID);
        // the title follows language changes (and takes the language's font) through its text localization
        if (info.titleLocalization != null)
        {
            info.titleLocalization.key = key;
            info.titleLocalization.Refresh();
        }
        // A reused card already has its mediator and must be told that its pack changed. If the
        // mediator is not attached yet, nothing happens here and its OnRegister does the refresh.
        if (info.Mediators.OfType<LevelPackInfoMediator>().FirstOrDefault() is { } mediator) mediator.Refresh();
    }
}

/// <summary>The scrolling list of pack cards.</summary>
public sealed class LevelPacksView : TapView
{
    public const float CARD_HEIGHT = 230f, SPACING = 36f, PADDING = 60f;

    public RectTransform container = null!;
    public ScrollView scroll = null!;

    /// <summary>Lays the container's children out top to bottom and sizes the scrolled content to them.</summary>
    public void Layout()
    {
        // y is the top edge of the next child, counted downwards from the container's top. With
        // the empty "Top" child and one card, "Top" sits at -60, the card at -96, and y ends at
        // -362; the content height becomes 362 - 36 + 60 = 386.
        var y = -PADDING;
        foreach (var child in container.Node.Children)
        {
            // Hidden children and those without a rect take no room, so Layout has to run again
            // after a card is shown or hidden.
            if (!child.ActiveSelf || !child.TryGet<RectTransform>(out var rect)) continue;
            rect.AnchoredPosition = new Vector2(0f, y);
            y -= rect.SizeDelta.Y + SPACING;
        }
        // The spacing added after the last child is taken back and replaced by the bottom padding.
        container.SizeDelta = new Vector2(container.SizeDelta.X, -y - SPACING + PADDING);
    }
}

public sealed class LevelPacksMediator : TapMediator<LevelPacksView>
{
    [Inject] public LevelPackButtonFactory factory = null!;
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public override void OnRegister()
    {
        // Each card goes right after the container's first child, so the first pack ends at the bottom
        // and the list climbs as the player progresses.
        foreach (var card in factory.GetButtons())
        {
            card.Node.SetParent(view.container.Node);
            card.Node.LocalScale = Vector2.One;
            // Inserting at index 1 each time reverses the order: star, 0, 1, 2 end up as 2, 1, 0,
            // star from top to bottom. The Min keeps the index valid when the card is the
            // container's only child.
            card.Node.SiblingIndex = Math.Min(1, view.container.Node.Children.Count - 1);
        }
        view.Layout();
        view.scroll.Vertical = true;
        // With the player on pack 3 of 12 this gives 0.25, and pack 0 gives 0, the end where the
        // first packs lie. The cast avoids integer division, which would give 0 for each pack
        // below NumPacks.
        var position = levelPacksConfig.NumPacks > 0 ? (float)levelPacksModel.CurrentPack() / levelPacksConfig.NumPacks : 0f;
        // The scroll position is a fraction of the content's size, so the new size must be in
        // place before it is set.
        view.container.ForceLayout();
        view.scroll.NormalizedPosition = new Vector2(position, position);
    }
}

/// <summary>The player's stars over all numbered packs, on the level packs tab.</summary>
public sealed class HomeStarsView : TapView
{
    public Text counter = null!;
}

public sealed class HomeStarsMediator : TapMediator<HomeStarsView>
{
    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public override void OnRegister()
    {
        levelPacksModel.OnRefresh += OnRefresh;
        // Loaded cloud data can change the collected stars too, so it triggers the same redraw as
        // local progress.
        levelPacksModel.OnCloudDataLoaded += Refresh;
        Refresh();
    }

    public override void OnRemove()
    {
        levelPacksModel.OnRefresh -= OnRefresh;
        levelPacksModel.OnCloudDataLoaded -= Refresh;
    }

    void OnRefresh(int _, int __) => Refresh();

    void Refresh()
    {
        var total = levelPacksConfig.TotalStars;
        IntCounter.Of(view.counter).Set(levelPacksModel.NumCollectedStars(), total);
        // With no stars to collect in the config, the badge hides itself.
        view.Node.SetActive(total > 0);
    }
}

/// <summary>The stars under a level's number: one icon per star the level holds, lit as collected.</summary>
public sealed class LevelButtonStars : Component
{
    /// <summary>
    /// LevelPacksTab adds the icons when it builds the button; their number is the most stars a
    /// level can show.
    /// </summary>
    public readonly List<Image> icons = [];
    public Color litColor = UiKit.C(ColorType.Gold);
    public Color emptyColor = UiKit.C(ColorType.StarOff);
    public float spacing = 34f;
    public int stars, totalStars;

    public void SetData(int collected, int total)
    {
        stars = collected;
        totalStars = total;
        // The shown icons are centred on the node: three sit at x = -34, 0 and 34, two at -17 and
        // 17. A total above the number of icons is cut to that number.
        var shown = Math.Min(total, icons.Count);
        for (var i = 0; i < icons.Count; i++)
        {
            icons[i].Node.SetActive(i < shown);
            icons[i].Color = i < collected ? litColor : emptyColor;
            if (icons[i].Node.TryGet<RectTransform>(out var rect))
                rect.AnchoredPosition = new Vector2((i - (shown - 1) * 0.5f) * spacing, rect.AnchoredPosition.Y);
        }
    }
}

/// <summary>One level of a pack page: its number and stars, a lock while locked, a mark on the level being played.</summary>
public sealed class LevelButton : TapButton
{
    public Text number = null!;
    public Node normalGO = null!, lockGO = null!, activeGO = null!;
    /// <summary>The padlock drawn on a locked level; it shakes when the level is tapped.</summary>
    public Node? lockIcon;
    public LevelButtonStars stars = null!;
    /// <summary>The marks of the player's best play of the level, in its upper corners.</summary>
    public Node? perfectGO, minimalGO;
    public int packID, levelID;
    public bool isUnlocked;
    /// <summary>
    /// The number's built height, read in Awake; SetData returns to it for levels that have stars.
    /// </summary>
    public float startNumberPosition;
    /// <summary>
    /// Raised at the end of SetData, so the mediator looks up lock, highlight and stars for the new
    /// ids.
    /// </summary>
    [NotCloned] public Action? OnRefresh;
    /// <summary>A tap on the level while it is locked: nothing loads, the lock shakes.</summary>
    [NotCloned] public Action? OnLockedTap;
    /// <summary>
    /// The padlock's place before its first shake. Reading it again on each shake could take a
    /// position in mid-shake for the resting one.
    /// </summary>
    [NotCloned] Vector2? lockRest;

    protected override void Awake()
    {
        base.Awake();
        startNumberPosition = number.Node.Get<RectTransform>()!.AnchoredPosition.Y;
    }

    /// <summary>
    /// A locked level reports itself as not interactable, whatever was set; the setter changes just
    /// the base flag and leaves the lock alone.
    /// </summary>
    public override bool Interactable
    {
        get => base.Interactable && isUnlocked;
        set => base.Interactable = value;
    }

    public override void Click()
    {
        // Asks base.Interactable, since the override is false for a locked level and would hide
        // the difference between locked and switched off. A button that is switched off falls
        // through to the base and does not rattle.
        if (!isUnlocked && base.Interactable)
        {
            ShakeLock();
            OnLockedTap.Dispatch();
            return;
        }
        base.Click();
    }

    /// <summary>The padlock rattles sideways for a moment and settles where it was.</summary>
    public void ShakeLock()
    {
        if (lockIcon == null || !lockIcon.TryGet<RectTransform>(out var rect)) return;
        lockRest ??= rect.AnchoredPosition;
        Tweens.Kill(lockIcon);
        // Killing the old shake can leave the padlock off to one side, so it is put back before
        // the new shake starts from there.
        rect.AnchoredPosition = lockRest.Value;
        lockIcon.PunchPosition(new Vector2(LOCK_SHAKE, 0f), LOCK_SHAKE_DURATION, 8, 0.6f)
            .OnComplete(() => rect.AnchoredPosition = lockRest.Value);
    }

    public const float LOCK_SHAKE = 14f, LOCK_SHAKE_DURATION = 0.4f;

    public void SetData(int pack, int level, int totalStars)
    {
        // A pooled button may still be unlocked from its last level; it counts as locked until
        // SetState says otherwise.
        isUnlocked = false;
        packID = pack;
        levelID = level;
        stars.totalStars = totalStars;
        number.Value = (level + 1).ToString(CultureInfo.InvariantCulture);
        var rect = number.Node.Get<RectTransform>()!;
        // Without stars below it the number moves to the middle of the tile; with stars it goes
        // back to its built height.
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, totalStars > 0 ? startNumberPosition : 0f);
        // Must stay last, as the listener reads packID, levelID and the star total. A new button
        // has no listener yet and is refreshed when its mediator registers.
        OnRefresh.Dispatch();
    }

    public void SetState(bool unlocked, bool current, int collected)
    {
        isUnlocked = unlocked;
        normalGO.SetActive(unlocked);
        lockGO.SetActive(!unlocked);
        number.Node.SetActive(unlocked);
        activeGO.SetActive(current);
        stars.Node.SetActive(unlocked);
        // The total is the one SetData stored, so SetState passes on just the collected count, and
        // the icons are lit and spaced again.
        stars.SetData(collected, stars.totalStars);
    }

    public void SetMarks(bool perfect, bool minimal)
    {
        perfectGO?.SetActive(perfect && isUnlocked);
        minimalGO?.SetActive(minimal && isUnlocked);
    }
}

public sealed class LevelButtonMediator : TapButtonMediator<LevelButton>
{
    /// <summary>
    /// Both waits are in seconds and follow each other, so the page is told to hide about 0.25
    /// seconds after the tap.
    /// </summary>
    public const float TAB_DELAY = 0.05f, HIDE_PACK_DELAY = 0.2f;

    [Inject] public LevelPacksModel levelPacksModel = null!;
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public GameplayLoadedSignal gameplayLoaded = null!;
    [Inject] public ShowTabSignal showTab = null!;
    [Inject] public HideLevelPackSignal hideLevelPack = null!;
    [Inject] public GameplayOverlaySignal overlaySignal = null!;
    [Inject] public PlayRecordModel playRecord = null!;

    public override void OnRegister()
    {
        base.OnRegister();
        playRecord.Changed += OnRecordChanged;
        view.OnRefresh += Refresh;
        view.OnLockedTap += PlayLockedSound;
        levelPacksModel.OnRefresh += OnModelRefresh;
        gameplayLoaded.AddListener(OnLoaded);
        Refresh();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        playRecord.Changed -= OnRecordChanged;
        view.OnRefresh -= Refresh;
        view.OnLockedTap -= PlayLockedSound;
        levelPacksModel.OnRefresh -= OnModelRefresh;
        gameplayLoaded.RemoveListener(OnLoaded);
    }

    void OnModelRefresh(int _, int __) => Refresh();
    void OnRecordChanged(string _) => Refresh();
    void OnLoaded(Tuple<int, int> _) => Refresh();

    void Refresh()
    {
        var pack = view.packID;
        var level = view.levelID;
        var current = gameplayModel.currentLevel;
        var collected = pack == StarPack.ID
            ? levelPacksModel.IsLevelCompleted(pack, level) ? 1 : 0
            : levelPacksModel.NumCollectedStars(pack, level);
        view.SetState(levelPacksModel.IsLevelUnlocked(pack, level), current.first == pack && current.second == level, collected);
        var best = playRecord.Level(pack, level);
        view.SetMarks(best?.perfect ?? false, best?.minimal ?? false);
    }

    /// <summary>The board's soft knock of a refused move: the same "no" everywhere in the game.</summary>
    void PlayLockedSound()
    {
        var binder = view.context?.injectionBinder;
        // A game without audio, or a view without a context, stays silent; the binding is checked
        // before an instance is asked for.
        if (binder?.GetBinding<Colorlace.Audio.AudioPlayerModel>() == null) return;
        binder.GetInstance<Colorlace.Audio.AudioPlayerModel>().PlaySfx(Colorlace.Board.GameSounds.Shared.blocked, LOCKED_VOLUME, 0f);
    }

    public const float LOCKED_VOLUME = 0.7f;

    public override void OnClick()
    {
        if (!view.isUnlocked) return;
        Colorlace.Analytics.AnalyticsDataHelper.gameStartSource = Colorlace.Analytics.GameStartSource.LevelButton;
        // Runs on the shared CoroutineManager because the button's page is hidden before the steps
        // are over. The ids are copied into the tuple now, since the pooled button may stand for
        // another level by then.
        CoroutineManager.Instance?.StartCoroutine(Press(new Tuple<int, int>(view.packID, view.levelID)));
    }

    IEnumerator Press(Tuple<int, int> level)
    {
        // The level loads under the overlay; its play button asks the publisher before play begins.
        gameplayModel.LoadLevel(level, force: false);
        overlaySignal.Dispatch(true);
        yield return Wait.Seconds(TAB_DELAY);
        showTab.Dispatch(TabType.Gameplay);
        yield return Wait.Seconds(HIDE_PACK_DELAY);
        // If the tab change has closed the page already, Hide returns false and no second sound is
        // played.
        hideLevelPack.Dispatch();
    }
}

/// <summary>Builds and pools the level buttons of a pack page.</summary>
public sealed class LevelButtonFactory : TapFactory<LevelButton>
{
    [Inject] public LevelPacksConfig levelPacksConfig = null!;

    public LevelButtonFactory() => pooled = true;

    public List<LevelButton> GetButtons(int packID)
    {
        var buttons = new List<LevelButton>();
        var pack = levelPacksConfig.GetPack(packID);
        // An unknown pack counts as having no levels and gives an empty list.
        for (var l = 0; l < (pack?.NumLevels ?? 0); l++) buttons.Add(GetInstance(packID, l));
        return buttons;
    }

    public LevelButton GetInstance(int packID, int levelID)
    {
        var button = GetInstance();
        // Each star pack level holds one star. A level missing from the config counts as having
        // none, which hides its icons and centres its number.
        var totalStars = packID == StarPack.ID ? 1 : levelPacksConfig.GetLevel(packID, levelID)?.stars ?? 0;
        button.SetData(packID, levelID, totalStars);
        return button;
    }
}

/// <summary>The page of one pack: its header and a grid of level buttons; it rises from the tapped card.</summary>
public sealed class LevelPackView : TapView
{
    public const int COLUMNS = 5;
    public const float CELL = 172f, GAP = 26f, GRID_PADDING = 40f;

    public LevelPackInfoView header = null!;
    public RectTransform levelButtonsContainer = null!;
    public Image closeButtonBackground = null!;
    public List<Image> closeButtonCross = [];
    public Color closeButtonCrossColor = Color.Black;
    public ScrollView scrollRect = null!;
    public CanvasGroup contentCanvasGroup = null!;
    public readonly List<LevelButton> levelButtons = [];
    /// <summary>
    /// The height of the tapped card in the page's own anchored units; Show starts from it and Hide
    /// goes back towards it.
    /// </summary>
    public float endY;
    /// <summary>
    /// Starts true because the page is built active; otherwise the first Hide(false), made on
    /// registration, would return early and leave it on screen.
    /// </summary>
    public bool isShown = true;
    /// <summary>
    /// The running open or close animation. Show and Hide both kill it first, so two of them do not
    /// pull at the page together.
    /// </summary>
    Sequence? sequence;

    public RectTransform Rect => Node.Get<RectTransform>()!;
    public CanvasGroup Group => Node.TryGet<CanvasGroup>(out var g) ? g : Node.Add<CanvasGroup>();

    /// <summary>Where the page rests when open: as it was built, between the header and the tab bar.</summary>
    [NotCloned] float? restY;
    /// <summary>
    /// Read once and then kept. Awake asks for it early, before Show can move the page away from
    /// where it was built.
    /// </summary>
    float StartY => restY ??= Rect.AnchoredPosition.Y;

    protected override void Awake()
    {
        base.Awake();
        _ = StartY;
    }

    /// <summary>
    /// In seconds: a distance of 1000 gives 0.03 + 0.3 = 0.33, so the distance hardly counts. Zero
    /// tells Show and Hide to jump straight to the end state.
    /// </summary>
    public static float GetDuration(float distance, bool animate) => animate ? distance * 0.00003f + 0.3f : 0f;

    /// <summary>Opens the page from the card at this height (in the canvas).</summary>
    public void Show(float posY, bool animate)
    {
        // An open page is first closed at once, so that opening another pack starts from the
        // hidden state.
        if (isShown) Hide(false);
        Node.SetActive(true);
        Group.Alpha = 0f;
        Group.BlocksRaycasts = true;
        Group.Interactable = true;
        endY = LocalHeightOf(posY);
        Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, endY);
        Node.LocalScale = new Vector2(0.6f);
        var d = MathF.Abs(StartY - endY);
        var duration = GetDuration(d, animate);
        isShown = true;
        // Stops a closing animation that is still running; its OnComplete would otherwise switch
        // off the page that has just been opened.
        sequence?.Kill();
        if (duration <= 0f)
        {
            Rect.AnchoredPosition = new Vector2(Rect.AnchoredPosition.X, StartY);
            Node.LocalScale = Vector2.One;
            Group.Alpha = 1f;
            return;
        }
        var s = Sequence.Create().SetTarget(this);
        s.Join(Rect.AnchorPosY(StartY, 0.8f * duration).SetEase(Ease.InOutQuart));
        // The page grows a little past full size in the first half and settles in the second: a
        // distance of 1000 peaks at 1.2. The move takes 0.8 of the duration and the fade-in the
        // first half.
        s.Join(Node.ScaleTo(1.1f + d * 0.0001f, 0.5f * duration).SetEase(Ease.OutCirc));
        s.Insert(0.5f * duration, Node.ScaleTo(1f, 0.5f * duration).SetEase(Ease.OutBack));
        s.Insert(0f, Group.FadeTo(1f, 0.5f * duration));
        sequence = s;
    }

    /// <summary>Closes the page towards its card; false when it was not shown.</summary>
    public bool Hide(bool animate)
    {
        // The result tells the caller whether anything closed, so that the sound is played once
        // per closing.
        if (!isShown) return false;
        isShown = false;
        sequence?.Kill();
        // Taps are refused from the start of the closing animation, not from its end.
        Group.BlocksRaycasts = false;
        Group.Interactable = false;
        var d = MathF.Abs(StartY - endY);
        var duration = GetDuration(d, animate);
        if (duration <= 0f)
        {
            Node.SetActive(false);
            return true;
        }
        var s = Sequence.Create().SetTarget(this);
        // The page sinks 100 below the card's height while it shrinks, and fades over the last 0.3
        // of the duration.
        s.Join(Rect.AnchorPosY(endY - 100f, duration).SetEase(Ease.InOutQuart));
        s.Join(Node.ScaleTo(1.1f + d * 0.0001f, 0.6f * duration));
        s.Insert(0.6f * duration, Node.ScaleTo(0.6f, 0.4f * duration));
        s.Insert(0.7f * duration, Group.FadeTo(0f, 0.3f * duration));
        // Kept active until the animation ends, so the buttons stay visible while closing; the
        // mediator's OnDisable then returns them to the pool.
        s.OnComplete(() => Node.SetActive(false));
        sequence = s;
        return true;
    }

    /// <summary>The page's own height for a height in the canvas (measured from the middle of its parent, as its anchored height is).</summary>
    float LocalHeightOf(float worldY)
    {
        if (Node.Parent?.TryGet<RectTransform>(out var parent) != true) return 0f;
        var world = parent.WorldRect;
        var local = parent.Rect;
        // Turns world units into the parent's own: a parent 1920 high that spans 960 in the world
        // gives 2, so a card 240 above the middle lands at 480. A parent of zero height falls back
        // to 1.
        var scale = world.Height > 0f ? local.Height / world.Height : 1f;
        return (worldY - world.Center.Y) * scale;
    }

    /// <summary>
    /// Adds to the list and does not empty it, so the previous buttons must have been released
    /// first; leftovers would take up cells in the grid.
    /// </summary>
    public void SetLevelButtons(List<LevelButton> buttons)
    {
        levelButtons.AddRange(buttons);
        scrollRect.Vertical = false;
        contentCanvasGroup.Alpha = 0f;
        // Rounds up: 12 levels in 5 columns give (12 + 4) / 5 = 3 rows.
        var rows = (levelButtons.Count + COLUMNS - 1) / COLUMNS;
        var width = COLUMNS * CELL + (COLUMNS - 1) * GAP;
        for (var i = 0; i < levelButtons.Count; i++)
        {
            var node = levelButtons[i].Node;
            node.SetParent(levelButtonsContainer.Node);
            node.LocalScale = Vector2.One;
            var rect = node.Get<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            // Integer division and remainder give row and column. With a full width of 964 and a
            // step of 198, button 7 falls in column 2 of row 1: x = -482 + 86 + 396 = 0, y = -40 -
            // 198 = -238.
            rect.AnchoredPosition = new Vector2(-width * 0.5f + CELL * 0.5f + i % COLUMNS * (CELL + GAP), -GRID_PADDING - i / COLUMNS * (CELL + GAP));
        }
        // Three rows come to 516 + 52 + 80 = 648. The Max keeps an empty grid from subtracting a
        // gap, leaving just the padding.
        levelButtonsContainer.SizeDelta = new Vector2(levelButtonsContainer.SizeDelta.X, rows * CELL + Math.Max(0, rows - 1) * GAP + 2 * GRID_PADDING);
        levelButtonsContainer.AnchoredPosition = new Vector2(levelButtonsContainer.AnchoredPosition.X, 0f);
        // Scrolling stays off until the buttons have faded in, so the grid holds still at its top
        // meanwhile.
        contentCanvasGroup.FadeTo(1f, 0.15f).OnComplete(() => scrollRect.Vertical = true);
    }
}

public sealed class LevelPackMediator : TapMediator<LevelPackView>
{
    [Inject] public ShowLevelPackSignal showLevelPack = null!;
    [Inject] public HideLevelPackSignal hideLevelPack = null!;
    [Inject] public TabShownSignal tabShown = null!;
    [Inject] public LevelButtonFactory levelButtonFactory = null!;
    [Inject] public LevelPackButtonFactory levelPackButtonFactory = null!;
    [Inject] public LevelPacksConfig levelPacksConfig = null!;
    [Inject] public IInjectionBinder injectionBinder = null!;

    public override void OnRegister()
    {
        showLevelPack.AddListener(OnShow);
        hideLevelPack.AddListener(OnHide);
        tabShown.AddListener(OnTabShown);
        // The page is built open, so it is put away here, without animation or sound.
        view.Hide(false);
        ReleaseButtons();
    }

    public override void OnRemove()
    {
        showLevelPack.RemoveListener(OnShow);
        hideLevelPack.RemoveListener(OnHide);
        tabShown.RemoveListener(OnTabShown);
    }

    /// <summary>
    /// Covers each way the page is switched off: the end of the closing animation, an instant hide,
    /// or its tab being disabled.
    /// </summary>
    protected override void OnDisable() => ReleaseButtons();

    void ReleaseButtons()
    {
        // The page can be disabled before injection has run, and then there is no factory to give
        // buttons back to.
        if (levelButtonFactory == null) return;
        foreach (var button in view.levelButtons) levelButtonFactory.ReleaseInstance(button);
        // The released buttons now belong to the pool; keeping them here would release them a
        // second time.
        view.levelButtons.Clear();
    }

    void OnShow(int packID, float posY)
    {
        var pack = levelPacksConfig.GetPack(packID);
        if (pack == null) return;
        ReleaseButtons();
        // The header is filled before the page appears, so it does not open showing the previous
        // pack.
        levelPackButtonFactory.SetData(view.header, pack, packID);
        var close = view.closeButtonBackground;
        var star = packID == StarPack.ID;
        close.Color = (star ? Color.Black : Color.White).WithAlpha(close.Color.A);
        // the cross stands out of its disc: white on the star pack's black, dark on white
        foreach (var cross in view.closeButtonCross) cross.Color = star ? Color.White : view.closeButtonCrossColor;
        view.Show(posY, animate: true);
        ReleaseButtons();
        // Buttons are fetched after Show, because Show may switch an open page off and on, and
        // OnDisable would send them back to the pool.
        view.SetLevelButtons(levelButtonFactory.GetButtons(packID));
        PlayWindowSound();
    }

    void OnHide()
    {
        if (view.Hide(animate: true)) PlayWindowSound();
    }

    void OnTabShown(TabType tab)
    {
        // Leaving for another tab closes the page at once, so it is not still open on return.
        // Showing the level packs tab itself leaves it alone.
        if (tab != TabType.LevelPacks && view.Hide(animate: false)) PlayWindowSound();
    }

    /// <summary>The page comes and goes with the windows' sound (when the game has audio).</summary>
    void PlayWindowSound()
    {
        // Both the player and the clips must be bound; with either one missing the page works
        // without sound.
        if (injectionBinder.GetBinding<Colorlace.Audio.AudioPlayerModel>() == null || injectionBinder.GetBinding<Colorlace.Audio.AudioClipsConfig>() == null) return;
        injectionBinder.GetInstance<Colorlace.Audio.AudioPlayerModel>().PlaySfx(injectionBinder.GetInstance<Colorlace.Audio.AudioClipsConfig>().window, 0f);
    }
}

/// <summary>Closes the open pack page.</summary>
public sealed class CloseLevelPackButton : TapButton;

public sealed class CloseLevelPackButtonMediator : TapButtonMediator<CloseLevelPackButton>
{
    [Inject] public HideLevelPackSignal hideLevelPack = null!;

    /// <summary>
    /// Goes through the signal so that LevelPackMediator closes the page with its animation and
    /// sound. A second tap during the closing changes nothing, as Hide returns false.
    /// </summary>
    public override void OnClick() => hideLevelPack.Dispatch();
}

