using System.Collections;
using System.Numerics;
using Colorlace.Analytics;
using Colorlace.Engine;
using Colorlace.Framework;
using Colorlace.Progression;
using Colorlace.Puzzle;

namespace Velkit.Gameplay;

using Velkit.Utils.Structures;

/// <summary>The window after a win: stars earned, the star-pack progress, continue or restart.</summary>
public sealed class ResultWindow : Window
{
    public ResultStars resultStars = null!;
    public ParticleEmitter? particles;
    public List<Text> levelLabels = [];
    public Node continueVariant = null!, restartVariant = null!;
    public Node starModuleGO = null!;
    public StarLevelProgress starLevelProgress = null!;
    public PlayStarLevelButton playStarLevelButton = null!;
    public Node wellDoneGO = null!, doBetterGO = null!;
    /// <summary>The parts above the stars (title, level caption and name): they move down when the window closes up.</summary>
    public List<RectTransform> headerParts = [];
    /// <summary>The button rows under the star module: they move up when the window closes up.</summary>
    public List<RectTransform> footerParts = [];

    /// <summary>The daily puzzle's own title, its block (streaks and the copy button), the caption over the name.</summary>
    public Node? dailyTitleGO, dailyModuleGO;
    public Text? captionLabel, movesLabel, streakLabel;
    /// <summary>The marks the play earned, under the stars.</summary>
    public Node? marksRow, perfectGO, minimalGO;

    /// <summary>Room the stars' arc takes, and the star-level module, in canvas units.</summary>
    public const float STARS_SPACE = 330f, MODULE_SPACE = 270f;
    /// <summary>The room the marks row takes when it stands in for the stars, and its distance under the moves.</summary>
    public const float MARKS_SPACE = 110f, MARKS_BELOW_MOVES = 85f;

    public ResultWindow()
    {
        blockInput = true;
        fadeMode = WindowFadeMode.Fade;
    }

    public void Initialize(string levelName, int stars, int totalStars, int startValue, int endValue, int totalValue, int starLevelID, ResultPlay? play = null)
    {
        var notAll = stars < totalStars;
        var daily = play?.Daily != null;
        continueVariant.SetActive(!notAll);
        restartVariant.SetActive(notAll);
        wellDoneGO.SetActive(!notAll && !daily);
        doBetterGO.SetActive(notAll && !daily);
        dailyTitleGO?.SetActive(daily);
        // the daily title says what was played: the date goes without the "Level" caption
        captionLabel?.Node.SetActive(!daily);
        ShowPlay(play);
        particles?.Stop();
        particles?.Clear();
        foreach (var label in levelLabels) label.Value = levelName;
        resultStars.SetAnimation(stars, totalStars);
        var duration = resultStars.starDelay * (endValue - startValue);
        var delay = resultStars.initDelay + 0.15f;
        starLevelProgress.AnimateProgress(startValue, endValue, totalValue, duration, delay);
        playStarLevelButton.levelID = starLevelID;
        playStarLevelButton.Node.SetActive(false);
        StartRoutine(PlayParticlesLater(resultStars.starDelay * stars));
        var showModule = totalStars > 0 && totalValue > 0 && !daily;
        if (!showModule) starModuleGO.SetActive(false);
        else if (starLevelID >= 0) StartRoutine(ShowPlayButtonLater(duration + delay));
        // a daily puzzle shows its streaks and the copy button where the star-pack progress would be
        dailyModuleGO?.SetActive(daily);
        CloseUp(totalStars > 0, showModule || daily);
    }

    /// <summary>The moves (and the level's best), and the marks the play earned.</summary>
    void ShowPlay(ResultPlay? play)
    {
        movesLabel?.Node.SetActive(play != null);
        var earned = play is { Perfect: true } or { Minimal: true };
        marksRow?.SetActive(earned);
        if (play == null) return;
        if (movesLabel != null)
        {
            if (play.Best is { } best && best < play.Moves) Colorlace.Localization.TextLocalization.ShowFormatted(movesLabel, "IDS_RESULT_MOVES_BEST", play.Moves, best);
            else Colorlace.Localization.TextLocalization.ShowFormatted(movesLabel, "IDS_RESULT_MOVES", play.Moves);
        }
        perfectGO?.SetActive(play.Perfect);
        minimalGO?.SetActive(play.Minimal);
        // two marks stand side by side, one alone in the middle
        var both = play.Perfect && play.Minimal;
        if (perfectGO?.Get<RectTransform>() is { } p) p.AnchoredPosition = new Vector2(both ? -170 : 0, 0);
        if (minimalGO?.Get<RectTransform>() is { } m) m.AnchoredPosition = new Vector2(both ? 170 : 0, 0);
        if (play.Daily is { } streaks && streakLabel != null)
            Colorlace.Localization.TextLocalization.ShowFormatted(streakLabel, "IDS_DAILY_STREAKS", streaks.Current, streaks.Longest);
    }

    /// <summary>
    /// The window takes the height of what it shows: without stars (a level that has none) or without the
    /// star-level module, the parts above and below move together and the panel shortens, leaving no hole.
    /// </summary>
    void CloseUp(bool showStars, bool showModule)
    {
        if (laidOut) return;
        laidOut = true;
        // without stars the marks keep a line of the stars' room, under the moves
        var marksShown = marksRow?.ActiveSelf == true;
        var starsCut = showStars ? 0f : marksShown ? STARS_SPACE - MARKS_SPACE : STARS_SPACE;
        var moduleCut = showModule ? 0f : MODULE_SPACE;
        if (starsCut + moduleCut <= 0f) return;
        var panel = Node.Get<RectTransform>()!;
        panel.SizeDelta -= new Vector2(0f, starsCut + moduleCut);
        var down = (starsCut + moduleCut) / 2f;
        foreach (var part in headerParts) part.AnchoredPosition -= new Vector2(0f, down);
        resultStars.Node.Get<RectTransform>()!.AnchoredPosition += new Vector2(0f, starsCut / 2f - moduleCut / 2f);
        starModuleGO.Get<RectTransform>()!.AnchoredPosition += new Vector2(0f, starsCut / 2f);
        if (dailyModuleGO?.Get<RectTransform>() is { } dailyModule) dailyModule.AnchoredPosition += new Vector2(0f, starsCut / 2f);
        // the marks hang under the stars, or just under the moves where there are none
        if (marksRow?.Get<RectTransform>() is { } marks)
        {
            if (showStars) marks.AnchoredPosition += new Vector2(0f, starsCut / 2f - moduleCut / 2f);
            else if (movesLabel?.Node.Get<RectTransform>() is { } moves) marks.AnchoredPosition = moves.AnchoredPosition - new Vector2(0f, MARKS_BELOW_MOVES);
        }
        foreach (var part in footerParts) part.AnchoredPosition += new Vector2(0f, down);
    }

    bool laidOut;

    IEnumerator PlayParticlesLater(float delay)
    {
        yield return Wait.Seconds(delay);
        PlayParticles();
    }

    IEnumerator ShowPlayButtonLater(float delay)
    {
        yield return Wait.Seconds(delay);
        ShowPlayButton();
    }

    public void PlayParticles()
    {
        if (particles == null) return;
        particles.Clear();
        particles.Play();
    }

    public void ShowPlayButton()
    {
        starLevelProgress.Node.SetActive(false);
        playStarLevelButton.Node.SetActive(true);
        playStarLevelButton.Node.PunchScale(new Vector2(0.1f), 0.2f, 10, 1f);
    }
}

/// <summary>How the won play went, for the result window: moves, the level's best, the marks, and a daily puzzle's streaks.</summary>
public sealed record ResultPlay(int Moves, int? Best, bool Perfect, bool Minimal, (int Current, int Longest)? Daily = null);

/// <summary>Fills the result window from the framework's last win.</summary>
public sealed class ResultWindowConstructor : IWindowConstructor<ResultWindow>
{
    [Inject] public GameplayModel gameplayModel = null!;
    [Inject] public IInjectionBinder injectionBinder = null!;

    public void Construct(ResultWindow window)
    {
        var win = gameplayModel.winData ?? new GameplayWinData { packID = gameplayModel.currentLevel.first, levelID = gameplayModel.currentLevel.second };
        var star = win.starLevelWinData;
        ResultPlay? play = null;
        if (gameplayModel.winData != null)
        {
            (int, int)? daily = null;
            if (win.IsDaily && injectionBinder.GetBinding<DailyPuzzleModel>() != null)
            {
                var model = injectionBinder.GetInstance<DailyPuzzleModel>();
                daily = (model.CurrentStreak, model.LongestStreak);
            }
            play = new ResultPlay(win.moves, win.bestMoves > 0 ? win.bestMoves : null, win.perfect, win.minimal, daily);
        }
        window.Initialize(LevelUtils.GetLevelName(win.packID, win.levelID), win.stars, win.totalStars,
            star.startValue, star.endValue, star.totalValue, star.starLevelID, play);
    }
}

/// <summary>The arc of earned stars: the middle one upright at the origin, the others hanging lower, tilted and smaller.</summary>
public sealed class ResultStars : Component
{
    public float radius = 700f;
    public float angle = 19f;
    public float scale = 0.012f;
    public float initDelay = 1f;
    public float starDelay = 0.35f;
    public readonly List<ResultStar> starList = [];

    protected override void Awake()
    {
        foreach (var child in Node.Children)
            if (child.TryGet<ResultStar>(out var star)) starList.Add(star);
    }

    public void SetAnimation(int stars, int totalStars)
    {
        for (var i = 0; i < starList.Count; i++)
        {
            var star = starList[i];
            star.Node.SetActive(i < totalStars);
            if (i < stars) star.Animate(i, initDelay + starDelay * i);
            else star.ResetStar();
        }
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    public void Refresh()
    {
        var children = Node.Children;
        var n = 0;
        for (var k = 0; k < children.Count; k++) if (children[k].ActiveSelf) n++;
        var i = -1;
        for (var k = 0; k < children.Count; k++)
        {
            var child = children[k];
            if (!child.ActiveSelf) continue;
            i++;
            var a = angle * (1 - n) * 0.5f - 90f + angle * i;
            var radians = a * MathF.PI / 180f;
            var position = new Vector2(MathF.Cos(radians) * radius, -radius - MathF.Sin(radians) * radius);
            if (child.TryGet<RectTransform>(out var rect)) rect.AnchoredPosition = position;
            else child.LocalPosition = position;
            child.LocalRotation = -90f - a;
            // The star's own jump scales its image, so the arc may set the node's scale.
            child.LocalScale = new Vector2(1f - MathF.Abs(a + 90f) * scale);
        }
    }
}

/// <summary>
/// The result stars' notes, synthesized at first use: a bell-like chime per star, rising a step of the
/// pentatonic scale with each star (C6, D6, E6, G6, A6).
/// </summary>
public static class ResultStarSounds
{
    public const float LENGTH = 0.6f, VOLUME = 0.5f;
    static readonly double[] Frequencies = [1046.5, 1174.7, 1318.5, 1568.0, 1760.0];
    static readonly Lazy<AudioClip[]> clips = new(() =>
        [.. Frequencies.Select((f, i) => AudioClip.Generate("ResultStar" + i, LENGTH, 44100, 1, (t, _) => Chime(f, t)))]);

    static float Chime(double frequency, double t)
    {
        var attack = Math.Min(1.0, t / 0.004);
        var decay = Math.Exp(-t * 7.0);
        var tone = Math.Sin(2 * Math.PI * frequency * t) + 0.35 * Math.Sin(2 * Math.PI * frequency * 2.01 * t) * Math.Exp(-t * 6.0);
        return (float)(0.42 * attack * decay * tone);
    }

    /// <summary>The note of star <paramref name="index"/>; stars past the fifth repeat the highest.</summary>
    public static AudioClip GetResultStarClip(int index) => clips.Value[Math.Clamp(index, 0, Frequencies.Length - 1)];
}

/// <summary>One star of the result: lights up with a jump, a burst and its note.</summary>
public sealed class ResultStar : Component
{
    public const float POP_SCALE = 1.5f, POP_DURATION = 0.15f, COLOR_DURATION = 0.075f;

    public Color activeColor = Color.White;
    public Color inactiveColor = Color.White;
    public Image starImage = null!;
    public ParticleEmitter? particles;
    RoutineHandle? running;

    public void ResetStar()
    {
        if (running != null) StopRoutine(running);
        running = null;
        Tweens.Kill(starImage);
        Tweens.Kill(starImage.Node);
        starImage.Node.LocalScale = Vector2.One;
        starImage.Color = inactiveColor;
        particles?.Stop();
        particles?.Clear();
    }

    public void Animate(int index, float delay)
    {
        ResetStar();
        running = StartRoutine(AnimateRoutine(index, delay));
    }

    IEnumerator AnimateRoutine(int index, float delay)
    {
        yield return Wait.Seconds(delay);
        var node = starImage.Node;
        var pop = Sequence.Create().SetTarget(node);
        pop.Append(node.ScaleTo(POP_SCALE, POP_DURATION).SetEase(Ease.InCubic));
        pop.Append(node.ScaleTo(1f, POP_DURATION));
        pop.Insert(0f, starImage.ColorTo(activeColor, COLOR_DURATION).SetEase(Ease.InQuart));
        yield return Wait.Seconds(COLOR_DURATION);
        if (particles != null)
        {
            particles.Clear();
            particles.Emit(18);
        }
        AudioMixer.Of(Runtime).PlayOneShot(ResultStarSounds.GetResultStarClip(index), TApi.SFXGroup, ResultStarSounds.VOLUME);
        running = null;
    }

    public bool IsLit => starImage.Color == activeColor;
}

/// <summary>The star-pack bar: its width tweens from the old to the new progress and the counter follows it.</summary>
public sealed class StarLevelProgress : Component
{
    public Text intCounter = null!;
    public RectTransform progress = null!;
    public float fullWidth;
    public int totalValue;

    protected override void Awake()
    {
        if (fullWidth <= 0f) fullWidth = progress.SizeDelta.X;
    }

    public void AnimateProgress(int start, int end, int total, float duration, float delay)
    {
        totalValue = total;
        Tweens.Kill(progress);
        progress.SizeDelta = new Vector2(Width(start), progress.SizeDelta.Y);
        progress.WidthTo(Width(end), duration).SetDelay(delay);
        Refresh();
    }

    float Width(int value) => totalValue <= 0 ? 0f : Math.Clamp(value / (float)totalValue, 0f, 1f) * fullWidth;

    protected override void LateUpdate() => Refresh();

    public int Value => fullWidth <= 0f ? 0 : (int)MathF.Round(progress.SizeDelta.X * totalValue / fullWidth, MidpointRounding.ToEven);

    (int, int)? shown;

    void Refresh()
    {
        var now = (Value, totalValue);
        if (shown == now) return;
        shown = now;
        IntCounter.Of(intCounter).Set(now.Value, now.totalValue);
    }
}

public sealed class ResultContinueButton : TapButton;
public sealed class ResultRestartButton : TapButton;

/// <summary>Plays the star level the win has just offered.</summary>
public sealed class PlayStarLevelButton : TapButton
{
    public int levelID = -1;
}

/// <summary>The result window's buttons close it after doing their work.</summary>
public abstract class ResultButtonMediator<TButton> : TapButtonMediator<TButton> where TButton : TapButton
{
    [Inject] public WindowModel windowModel = null!;

    protected void HideWindow() => windowModel.Hide(view.Node.GetInParent<ResultWindow>());
}

public sealed class ResultContinueButtonMediator : ResultButtonMediator<ResultContinueButton>
{
    [Inject] public ContinueGameplaySignal continueGameplay = null!;

    public override void OnClick()
    {
        AnalyticsDataHelper.gameStartSource = GameStartSource.ResultContinue;
        continueGameplay.Dispatch();
        HideWindow();
    }
}

public sealed class ResultRestartButtonMediator : ResultButtonMediator<ResultRestartButton>
{
    [Inject] public RestartGameplaySignal restartGameplay = null!;
    [Inject] public Colorlace.Monetization.TryShowAdSignal tryShowAd = null!;

    // a replay after a win is where a level ad may show, before the level starts again
    public override void OnClick()
    {
        tryShowAd.Dispatch(Colorlace.Monetization.AdPlacement.Level);
        AnalyticsDataHelper.gameStartSource = GameStartSource.ResultRestart;
        restartGameplay.Dispatch();
        HideWindow();
    }
}

public sealed class PlayStarLevelButtonMediator : ResultButtonMediator<PlayStarLevelButton>
{
    [Inject] public LoadGameplaySignal loadGameplay = null!;

    public override void OnClick()
    {
        AnalyticsDataHelper.gameStartSource = GameStartSource.ResultPlayStar;
        loadGameplay.Dispatch(new Tuple<int, int>(StarPack.ID, view.levelID));
        HideWindow();
    }
}
