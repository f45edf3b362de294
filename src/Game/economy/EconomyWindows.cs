using System.Numerics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Monetization;
using static Colorlace.Framework.UiKit;

namespace Colorlace.Economy;

/// <summary>The daily-bonus window with the pictures of its rewards, and the restored-purchases window.</summary>
public static class EconomyWindows
{
    public const float TIMELINE_WIDTH = 680f;

    public static void Register(WindowFactory factory)
    {
        factory.Register(parent => DailyBonus().Build(parent).Get<DailyBonusWindow>()!);
        factory.Register(parent => RestorePurchases().Build(parent).Get<RestorePurchasesWindow>()!);
        factory.Register(parent => NoAds().Build(parent).Get<NoAdsWindow>()!);
    }

    /// <summary>The factories of the windows' parts: the daily bonus's reward pictures and the no-ads product buttons.</summary>
    public static Ui Factories() =>
        Ui.Plain("WindowPartFactories").Children(
            Ui.Plain("DailyBonusRewardFactory").With<DailyBonusRewardFactory>(f =>
            {
                f.hintsRewardTemplate = amount => HintsReward(amount).Build(f.Node);
                f.skinRewardTemplate = skin => SkinReward(skin).Build(f.Node);
            }),
            Ui.Free("NoAdsItemBtnFactory").With<NoAdsItemBtnFactory>(f => f.build = parent => NoAdsItem().Build(parent).Get<NoAdsItemBtn>()!));

    static Ui NoAdsItem()
    {
        Ref<Text> title = new(), price = new();
        Ref<Image> face = new();
        return Ui.Rect("NoAdsItemBtn", Top, Vector2.Zero, new Vector2(640, 130), new Vector2(0.5f, 1f)).Children(
                Ui.Stretch("Face").Fill(C(ColorType.Accent1), SpriteShape.RoundedRectangle(65), raycast: true, into: face),
                Ui.Rect("Title", Left, new Vector2(50, 0), new Vector2(360, 80), new Vector2(0f, 0.5f))
                    .Label("IDS_NO_ADS", 44, ColorType.Cover, alignment: Alignment.Left, into: title, configure: ShrinkToFit(26, 44)),
                Ui.Rect("Price", Right, new Vector2(-120, 0), new Vector2(200, 84)).Fill(ColorType.Cover, SpriteShape.RoundedRectangle(42)).Children(
                    Ui.Stretch("Text").Label("", 38, ColorType.Ink, into: price, configure: ShrinkToFit(22, 38))))
            .With<NoAdsItemBtn>(b =>
            {
                b.title = title;
                b.price = price;
                b.background = face;
            });
    }

    public static Ui NoAds()
    {
        Ref<Node> buttons = new();
        return Ui.At("NoAdsWindow", Vector2.Zero, new Vector2(860, 860)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>()
            .Children(
                Ui.At("Title", new Vector2(0, 330), new Vector2(780, 90)).Label("IDS_NO_ADS", 64, ColorType.Ink, configure: ShrinkToFit(36, 64)),
                Ui.Rect("Buttons", Top, new Vector2(0, -220), new Vector2(640, 460), new Vector2(0.5f, 1f)).Named(buttons)
                    .With<VerticalLayoutGroup>(g => { g.Spacing = 24; g.ChildAlignment = Alignment.Top; }),
                Button<CloseWindowButton>("LaterButton", Bottom, new Vector2(0, 90), new Vector2(420, 96), ColorType.Secondary, "IDS_LATER", ColorType.Ink, 42))
            .With<NoAdsWindow>(w => w.buttonsContainer = buttons.Value.Get<RectTransform>()!);
    }

    static Ui HintsReward(int amount) =>
        Ui.At("HintsReward", Vector2.Zero, new Vector2(300, 300)).Children(
            Ui.At("Disc", new Vector2(0, 30), new Vector2(220, 220)).Fill(ColorType.Gold, SpriteShape.Circle)
                .Then(n => HintsLayout.Bulb(n, 150, C(ColorType.Cover))),
            Ui.At("Amount", new Vector2(0, -115), new Vector2(300, 90)).Value(DailyBonusRewardFactory.HintsText(amount), 72, ColorType.Ink, FontWeights.Black));

    static Ui SkinReward(string skin)
    {
        Ref<SkinPreview> preview = new();
        Ref<Image> backdrop = new(), glow = new();
        return Ui.At("SkinReward", Vector2.Zero, new Vector2(260, 260)).Children(
                Ui.Stretch("Backdrop").Fill(Color.Black, SpriteShape.RoundedRectangle(44), into: backdrop),
                Ui.At("Glow", Vector2.Zero, new Vector2(210, 210)).Fill(Color.Black, SpriteShape.Circle, into: glow))
            .With(preview, p => { p.backdrop = backdrop; p.glow = glow; })
            .Then(n => preview.Value.Show(skin));
    }

    public static Ui DailyBonus()
    {
        Ref<Image> progress = new(), circle = new();
        Ref<Node> bullet = new(), bullets = new(), reward = new();
        Ref<Text> day = new();
        Ref<DailyBonusTimeline> timeline = new();
        return Ui.At("DailyBonusWindow", Vector2.Zero, new Vector2(880, 1080)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>()
            .Children(
                Ui.At("Title", new Vector2(0, 440), new Vector2(800, 100)).Label("IDS_DAILY_BONUS", 68, ColorType.Ink, configure: ShrinkToFit(40, 68)),
                Ui.At("Timeline", new Vector2(0, 320), new Vector2(TIMELINE_WIDTH, 60)).Children(
                        Ui.At("Track", Vector2.Zero, new Vector2(TIMELINE_WIDTH, 14)).Fill(ColorType.Secondary, SpriteShape.RoundedRectangle(7)).Children(
                            Ui.Stretch("Progress").Fill(C(ColorType.Gold), SpriteShape.RoundedRectangle(7), into: progress)
                                .Then(n => n.Get<Image>()!.FillMethod = FillMethod.Horizontal)),
                        Ui.At("Bullets", Vector2.Zero, new Vector2(TIMELINE_WIDTH, 60)).Named(bullets),
                        Ui.At("BulletTemplate", Vector2.Zero, new Vector2(40, 40)).Named(bullet).Fill(Color.White, SpriteShape.Circle).Inactive())
                    .With(timeline, t =>
                    {
                        t.bulletTemplate = bullet.Value.Get<RectTransform>()!;
                        t.bulletContainer = bullets.Value.Get<RectTransform>()!;
                        t.progressImage = progress;
                    }),
                Ui.At("DayCaption", new Vector2(0, 220), new Vector2(400, 50)).Label("IDS_DAILY_BONUS_DAY", 38, ColorType.Muted, FontWeights.SemiBold),
                Ui.At("Day", new Vector2(0, 150), new Vector2(300, 100)).Value("0", 90, ColorType.Gold, FontWeights.Black, into: day),
                Ui.At("AnimationCircle", new Vector2(0, -100), new Vector2(200, 200)).Fill(C(ColorType.Gold), SpriteShape.Ring(14), into: circle),
                Ui.At("Reward", new Vector2(0, -100), new Vector2(300, 300)).Named(reward),
                Button<ClaimDailyBonusButton>("ClaimButton", Middle, new Vector2(0, -420), new Vector2(560, 120), ColorType.Gold, "IDS_CLAIM", ColorType.Cover, 52))
            .With<DailyBonusWindow>(w =>
            {
                w.timeline = timeline;
                w.dayText = day;
                w.rewardContainer = reward.Value.Get<RectTransform>()!;
                w.animationCircle = circle;
            });
    }

    public static Ui RestorePurchases() =>
        Ui.At("RestorePurchasesWindow", Vector2.Zero, new Vector2(860, 560)).Face(ColorType.Panel, SpriteShape.RoundedRectangle(60)).With<CanvasGroup>()
            .Children(
                Ui.At("Title", new Vector2(0, 160), new Vector2(780, 90)).Label("IDS_PURCHASES_RESTORED", 60, ColorType.Ink, configure: ShrinkToFit(36, 60)),
                Ui.At("Body", new Vector2(0, 30), new Vector2(740, 140)).Label("IDS_PURCHASES_RESTORED_TEXT", 40, ColorType.Ink, FontWeights.SemiBold,
                    configure: t => t.Wrap = true),
                Button<CloseWindowButton>("OkButton", Middle, new Vector2(0, -170), new Vector2(420, 112), ColorType.Primary, "IDS_OK", ColorType.Cover, 50))
            .With<RestorePurchasesWindow>();
}
