using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Velkit.Gameplay;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Progression;

/// <summary>
/// The level packs tab: the header with the title and the player's stars, the scrolling list of pack cards,
/// and the page of a pack's levels that rises over it; and the templates of a pack card and a level button.
/// </summary>
public static class LevelPacksTab
{
    public const float HEADER_HEIGHT = 190f;
    static float BarHeight => HomeScreen.BAR_HEIGHT;

    public static Ui Tab() =>
        Ui.Free("LevelPacksTab").With<CanvasGroup>().With<TabView>(v => v.tabType = TabType.LevelPacks).Children(
            Ui.Stretch("Background").Fill(ColorType.Backdrop, raycast: true),
            Ui.Stretch("SafeArea").With<SafeAreaFitter>().Children(
                Header(),
                List(),
                PackCompleteBanner.Tree(HEADER_HEIGHT),
                PackPage()));

    static Ui Header()
    {
        var counter = new Ref<Text>();
        return Ui.Rect("Header", Top, new Vector2(0, -HEADER_HEIGHT * 0.5f), new Vector2(1000, HEADER_HEIGHT)).Children(
            // longer translations ("Paquetes de niveles") shrink onto one line instead of spilling out of the header
            Ui.At("Title", new Vector2(-190, 0), new Vector2(500, 90)).Label("IDS_LEVEL_PACKS", 70, ColorType.Ink, alignment: Alignment.Left, configure: ShrinkToFit(36, 70)),
            RecordButtonLayout.Button(new Vector2(120, 0)),
            Ui.At("HomeStars", new Vector2(330, 0), new Vector2(300, 96)).Fill(ColorType.Secondary, SpriteShape.RoundedRectangle(48)).Children(
                    Star("Star", new Vector2(-95, 0), 60, ColorType.Gold),
                    Ui.At("Counter", new Vector2(35, 0), new Vector2(200, 60)).Value("", 44, ColorType.Ink, into: counter)
                        .With<IntCounter>(c => { c.text = counter; c.textWhenFull = ""; }))
                .With<HomeStarsView>(v => v.counter = counter));
    }

    /// <summary>The pack cards, in a list that scrolls up and down between the header and the tab bar.</summary>
    static Ui List()
    {
        var content = new Ref<RectTransform>();
        var scroll = new Ref<ScrollView>();
        return Ui.Stretch("List", new Vector2(0, BarHeight), new Vector2(0, HEADER_HEIGHT)).Fill(Color.Clear, raycast: true).With<Mask>()
            .With<Colorlace.Engagement.ClearOfBackToGame>().Children(
                ScrollContent(content).Children(Ui.Rect("Top", Top, Vector2.Zero, new Vector2(10, 0), new Vector2(0.5f, 1f))))
            .With(scroll, s => { s.Content = content; s.Horizontal = false; s.Movement = ScrollMovement.Elastic; })
            .With<LevelPacksView>(v => { v.container = content; v.scroll = scroll; });
    }

    /// <summary>A list's content: as wide as the list, growing downwards from its top.</summary>
    static Ui ScrollContent(Ref<RectTransform> rect) =>
        Ui.Span("Content", new Vector2(0, 1), new Vector2(1, 1), pivot: new Vector2(0.5f, 1)).Then(n => n.Get<RectTransform>()!.SizeDelta = new Vector2(0, 100))
            .Grab(rect);

    /// <summary>The page of one pack: its card as the header, a close button, and the grid of its levels.</summary>
    static Ui PackPage()
    {
        var header = new Ref<LevelPackInfoView>();
        var closeBg = new Ref<Image>();
        var crossA = new Ref<Image>();
        var crossB = new Ref<Image>();
        var content = new Ref<RectTransform>();
        var scroll = new Ref<ScrollView>();
        var group = new Ref<CanvasGroup>();
        return Ui.Stretch("LevelPackPage", new Vector2(30, BarHeight - 20), new Vector2(30, HEADER_HEIGHT - 10))
            .Fill(C(ColorType.Panel), SpriteShape.RoundedRectangle(56), raycast: true).With<CanvasGroup>()
            .With<Colorlace.Engagement.ClearOfBackToGame>(c => c.packPage = true).Children(
                PackInfo(Ui.Rect("Header", Top, new Vector2(0, -40), new Vector2(920, LevelPacksView.CARD_HEIGHT), new Vector2(0.5f, 1f)), header),
                Ui.Rect("CloseButton", TopRight, new Vector2(-10, -10), new Vector2(96, 96), new Vector2(1f, 1f))
                    .Fill(White(0.9f), SpriteShape.Circle, raycast: true, into: closeBg).Children(
                        CrossBar(45f, crossA),
                        CrossBar(-45f, crossB))
                    .With<BackHandler>().With<CloseLevelPackButton>(),
                Ui.Stretch("Levels", new Vector2(0, 30), new Vector2(0, LevelPacksView.CARD_HEIGHT + 60)).Fill(Color.Clear, raycast: true)
                    .With<Mask>().With(group).Children(ScrollContent(content))
                    .With(scroll, s => { s.Content = content; s.Horizontal = false; })
                    .With<ScrollToTop>())
            .With<LevelPackView>(v =>
            {
                v.header = header;
                v.levelButtonsContainer = content;
                v.closeButtonBackground = closeBg;
                v.closeButtonCross = [crossA, crossB];
                v.closeButtonCrossColor = C(ColorType.Cover);
                v.scrollRect = scroll;
                v.contentCanvasGroup = group;
            });
    }

    /// <summary>A tick in the seal's own units (a path is drawn around the node's middle, not scaled to its box).</summary>
    static readonly SpriteShape Tick = SpriteShape.Path([new Vector2(-14f, 1f), new Vector2(-4f, -10f), new Vector2(15f, 11f)], 8.5f);

    static Ui CrossBar(float angle, Ref<Image> image) =>
        Ui.At("Cross", Vector2.Zero, new Vector2(44, 9)).Fill(C(ColorType.Cover), SpriteShape.RoundedRectangle(4.5f), into: image).Then(n => n.LocalRotation = angle);

    /// <summary>A pack card under the given node (the factory's parent): a button over the card content.</summary>
    public static LevelPackButton BuildCard(Node parent)
    {
        var info = new Ref<LevelPackInfoView>();
        return PackInfo(Ui.Rect("LevelPackCard", Top, Vector2.Zero, new Vector2(920, LevelPacksView.CARD_HEIGHT), new Vector2(0.5f, 1f)), info)
            .With<LevelPackButton>(b => b.info = info)
            .Build(parent).Get<LevelPackButton>()!;
    }

    /// <summary>A pack's card content: the round number, the title, the completed-levels bar and counter, and the stars.</summary>
    static Ui PackInfo(Ui card, Ref<LevelPackInfoView> info)
    {
        var seal = new Ref<Node>();
        var glow = new Ref<Node>();
        var background = new Ref<Image>();
        var badgeBg = new Ref<Image>();
        var stroke = new Ref<Node>();
        var roman = new Ref<Text>();
        var lockGO = new Ref<Node>();
        var starGO = new Ref<Node>();
        var number = new Ref<LevelPackNumber>();
        var title = new Ref<Text>();
        var titleLocalization = new Ref<LocalizedText>();
        var barBg = new Ref<Image>();
        var fill = new Ref<Image>();
        var counter = new Ref<Text>();
        var starsCounter = new Ref<Text>();
        var stars = new Ref<LevelPackStars>();
        var cover = C(ColorType.Cover);
        return card.Children(
                Ui.Stretch("Background").Fill(Color.White, SpriteShape.RoundedRectangle(44), raycast: true, into: background),
                Ui.Rect("Number", Left, new Vector2(120, 0), new Vector2(150, 150)).Fill(Color.White, SpriteShape.Circle, into: badgeBg).Children(
                        Ui.At("Stroke", Vector2.Zero, new Vector2(178, 178)).Named(stroke).Fill(Color.White, SpriteShape.Ring(8)),
                        Ui.Stretch("Roman").Text("I", 60, cover, FontWeights.Black, into: roman).With<RomanInt>(r => r.text = roman),
                        Lock(80, cover, lockGO),
                        Ui.At("Star", Vector2.Zero, new Vector2(96, 96)).Named(starGO).Fill(Color.White, SpriteShape.Star(5, 0.48f)),
                        // the light an opened pack's badge gives off as its lock falls away
                        Ui.At("UnlockGlow", Vector2.Zero, new Vector2(178, 178)).Named(glow).Fill(ColorType.Gold, SpriteShape.Ring(14)).Inactive(),
                        // the seal of a finished pack: a gold disc with a tick on the badge's lower corner
                        // (one drawn tick: it reads the same way in a mirrored layout)
                        Ui.At("CompleteSeal", new Vector2(56, -52), new Vector2(64, 64)).Named(seal).Fill(ColorType.Gold, SpriteShape.Circle).Children(
                            Ui.At("Tick", Vector2.Zero, new Vector2(64, 64)).Fill(cover, Tick)).Inactive())
                    .With(number, n =>
                    {
                        n.background = badgeBg;
                        n.stroke = stroke;
                        n.romanInt = roman;
                        n.lockGO = lockGO;
                        n.starGO = starGO;
                    }),
                // up to the stars badge; every pack's name at one size where it fits, a long one shrinks a little, never far below the others
                Ui.Rect("Title", Left, new Vector2(240, 40), new Vector2(470, 70), new Vector2(0f, 0.5f))
                    .Text("", 52, Color.White, alignment: Alignment.Left, into: title, configure: t => { t.Fit = TextFit.ShrinkThenWrap; t.FitFloor = 0.8f; })
                    .With(titleLocalization, l => l.key = "IDS_LEVEL_PACKS"),
                Ui.Rect("Progress", Left, new Vector2(240, -42), new Vector2(330, 26), new Vector2(0f, 0.5f))
                    .Fill(White(0.3f), SpriteShape.RoundedRectangle(13), into: barBg)
                    .Children(Ui.Stretch("Fill").With(fill, i =>
                    {
                        i.Color = Color.White;
                        i.Shape = SpriteShape.RoundedRectangle(13);
                        i.FillMethod = FillMethod.Horizontal;
                        i.FillAmount = 0f;
                        i.RaycastTarget = false;
                    })),
                Ui.Rect("LevelsCounter", Left, new Vector2(590, -42), new Vector2(140, 50), new Vector2(0f, 0.5f))
                    .Text("0/0", 36, Color.White, FontWeights.SemiBold, Alignment.Left, into: counter)
                    .With<IntCounter>(c => { c.text = counter; c.textWhenFull = ""; }),
                Ui.Rect("Stars", Right, new Vector2(-110, 0), new Vector2(170, 150)).Fill(Black(0.16f), SpriteShape.RoundedRectangle(36)).Children(
                        Star("Star", new Vector2(0, 26), 64, ColorType.Gold),
                        Ui.At("Counter", new Vector2(0, -40), new Vector2(160, 46)).Text("0/0", 34, Color.White, into: starsCounter)
                            .With<IntCounter>(c => { c.text = starsCounter; c.textWhenFull = ""; }))
                    .With(stars, s => s.counter = starsCounter))
            .With(info, v =>
            {
                v.starColor = C(ColorType.StarInk);
                v.disabledColor = C(ColorType.Disabled);
                v.levelPackNumber = number;
                v.title = title;
                v.titleLocalization = titleLocalization;
                v.levelsCounter = counter;
                v.stars = stars;
                v.background = background;
                v.progressBar = barBg;
                v.progressFill = fill;
                v.completeSeal = seal;
                v.unlockGlow = glow;
            });
    }

    /// <summary>One level of a pack page: its number, its stars, the lock while locked, a gold frame while it is played.</summary>
    public static LevelButton BuildLevelButton(Node parent)
    {
        var size = new Vector2(LevelPackView.CELL, LevelPackView.CELL);
        var active = new Ref<Node>();
        var normal = new Ref<Node>();
        var locked = new Ref<Node>();
        var padlock = new Ref<Node>();
        var number = new Ref<Text>();
        var stars = new Ref<LevelButtonStars>();
        var perfect = new Ref<Node>();
        var minimal = new Ref<Node>();
        var icons = Enumerable.Range(0, ApplicationShell.MAX_STARS).Select(_ => new Ref<Image>()).ToList();
        return Ui.Rect("LevelButton", Top, Vector2.Zero, size, new Vector2(0.5f, 1f)).Children(
                Ui.At("Active", Vector2.Zero, size + new Vector2(18, 18)).Named(active).Fill(ColorType.Gold, SpriteShape.RoundedRectangle(48)),
                Ui.Stretch("Normal").Named(normal).Fill(ColorType.Tile, SpriteShape.RoundedRectangle(40), raycast: true),
                Ui.Stretch("Locked").Named(locked).Fill(ColorType.TileLocked, SpriteShape.RoundedRectangle(40), raycast: true).Children(Lock(70, White(0.35f), padlock)),
                Ui.At("Number", new Vector2(0, 16), new Vector2(160, 80)).Value("1", 62, ColorType.Ink, into: number),
                PlayMarks.Perfect("Perfect", new Vector2(-size.X / 2 + 20, size.Y / 2 - 20), 34).Named(perfect).Inactive(),
                PlayMarks.Minimal("Minimal", new Vector2(size.X / 2 - 20, size.Y / 2 - 20), 34).Named(minimal).Inactive(),
                Ui.At("Stars", new Vector2(0, -46), new Vector2(160, 34))
                    .Children(icons.Select((icon, i) => Ui.At("Star " + i, Vector2.Zero, new Vector2(32, 32)).Fill(C(ColorType.StarOff), SpriteShape.Star(5, 0.48f), into: icon)))
                    .With(stars, s => s.icons.AddRange(icons.Select(i => i.Value))))
            .With<LevelButton>(b =>
            {
                b.number = number;
                b.normalGO = normal;
                b.lockGO = locked;
                b.lockIcon = padlock;
                b.activeGO = active;
                b.stars = stars;
                b.perfectGO = perfect;
                b.minimalGO = minimal;
            })
            .Build(parent).Get<LevelButton>()!;
    }
}
