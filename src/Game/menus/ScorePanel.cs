using System.Collections;
using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The end of a won level: grades the play with up to three achievements (the level finished, in
/// under 150 seconds, with all the loot), stores the result in the progress store and saves it,
/// reports it to the play session, plays the fanfare, reveals the achievements met one by one with
/// a burst of coins, counts the score up, and only then lets the child press play again, next (the
/// level select) or menu.
/// </summary>
public sealed class ScorePanel : Panel
{
    public UILabel? performanceLabel;
    public UILabel? scorePointsLabel;
    public UILabel? scoreLabel;
    public UISlider? coinsProgressBar;
    public UILabel? achievementsLabel;
    public GameObject? replayButton;
    public GameObject? nextButton;
    public GameObject? menuButton;

    /// <summary>Where the coin burst of achievement i appears (at least three).</summary>
    public Transform[] coinAnchors = [];
    public Template? coinParticlesTemplate;

    /// <summary>The stars lit one by one as the achievements are revealed (optional, beside the anchors).</summary>
    public UISprite[] stars = [];

    /// <summary>The level's best time, from the progress store after this play was merged.</summary>
    public UILabel? bestTimeLabel;

    /// <summary>The points of all the levels played so far, beside this level's points.</summary>
    public UILabel? totalLabel;

    /// <summary>A sheet over the whole screen under the panel: while the panel shows, nothing under it takes a press.</summary>
    public GameObject? screenBlocker;

    /// <summary>The points this play earned (10 for each achievement).</summary>
    public int levelPoints { get; private set; }

    public readonly string[] performanceLocalizationKeys =
        ["SCORE_PERFORMANCE_PASSABLE", "SCORE_PERFORMANCE_GOOD", "SCORE_PERFORMANCE_EXCELLENT"];

    public readonly string[] achievementLocalizationKeys =
        ["SCORE_ACHIEVEMENT_LEVEL_FINISHED", "SCORE_ACHIEVEMENT_TIME_RECORD", "SCORE_ACHIEVEMENT_TREASURE_FOUND"];

    /// <summary>Seconds each achievement stays on screen with its coins.</summary>
    public const float ACHIEVEMENT_TIME = 2f;

    /// <summary>Whether the three buttons take presses (at the end of the sequence).</summary>
    public bool buttonsEnabled { get; private set; }

    /// <summary>The achievements met in this play, by index of <see cref="achievementLocalizationKeys"/>, in table order.</summary>
    public IReadOnlyList<int> achievementsMet => met;

    private readonly List<int> met = [];
    private bool leaving;

    public override void OnShow()
    {
        // The panel owns the screen from its first frame: no press reaches what is under it, and
        // no key reaches a card or a button that had the focus.
        if (screenBlocker != null) screenBlocker!.SetActive(true);
        if (UIFocus.focused is { } f && !f.transform.IsChildOf(transform)) UIFocus.Focus(null, false);
        if (coinsProgressBar != null) coinsProgressBar!.value = 0f;
        levelPoints = 0;
        if (scoreLabel != null) scoreLabel!.text = FormatScore(0);
        ShowTotal(GameManager.score);
        SetShown(scoreLabel, false);
        SetShown(scorePointsLabel, false);
        SetShown(totalLabel, false);
        SetShown(achievementsLabel, true);
        if (achievementsLabel != null) achievementsLabel!.text = string.Empty;
        if (performanceLabel != null) performanceLabel!.text = string.Empty;
        foreach (var s in stars) if (s != null) s.spriteName = GameSprites.STAR_OFF;
        SetButtonsEnabled(false);
        leaving = false;
        StopAllSequences();
        StartSequence(ScoreSequence());
    }

    public static string FormatScore(int score) => string.Format(CultureInfo.InvariantCulture, "{0:000}", score);

    /// <summary>The total beside this level's points: the text of "SCORE_TOTAL" formatted with it.</summary>
    private void ShowTotal(int total)
    {
        if (totalLabel != null) totalLabel!.text = GUIManager.SafeFormat(GameLanguage.Get("SCORE_TOTAL"), total);
    }

    /// <summary>The achievements of a play: finished (always, when this panel shows), under <see cref="GameManager.MAX_TIME_FOR_BONUS"/> s, all loot collected; in table order.</summary>
    public static List<int> Achievements(bool levelCompleted, float playTime, int lootLeft)
    {
        var list = new List<int>(3);
        if (levelCompleted) list.Add(0);
        if (playTime < GameManager.MAX_TIME_FOR_BONUS) list.Add(1);
        if (lootLeft == 0) list.Add(2);
        return list;
    }

    /// <summary>The play-session line of a finished level.</summary>
    public static string Report(int level, float playTime, int goals, int endScore)
        => "Termino Nivel_" + level.ToString(CultureInfo.InvariantCulture)
           + " :  Tiempo = " + playTime.ToString(CultureInfo.InvariantCulture)
           + " , Monedas = " + goals.ToString(CultureInfo.InvariantCulture)
           + " , Puntos = " + endScore.ToString(CultureInfo.InvariantCulture);

    public IEnumerator ScoreSequence()
    {
        var session = GameObject.FindFirstObjectByType<GameManager>();
        var playTime = GameManager.gameplayTime;
        met.Clear();
        met.AddRange(Achievements(GameManager.levelCompleted, playTime, GUIManager.activeLootCount()));
        var goals = met.Count;
        var startScore = GameManager.score;
        var endScore = startScore + 10 * goals;
        var level = session != null ? session!.levelIndex : 0;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Level {0:00} ended: the score panel grades it.", level));

        var store = UserDataManager.existing ?? UserDataManager.Instance;
        if (level > 0 && store != null)
        {
            store.SetLevelProgress(level - 1, goals, playTime, GameManager.tutorialShowm);
            store.SetLevelProgress(level, 0, float.PositiveInfinity, false);
        }
        var report = Report(level, playTime, goals, endScore);
        if (session != null && session!.gameInfo is not null) session.gameInfo.SetGameInfo(report);
        Log.Info(report);
        // A level that is not one of the game's (a teacher's file) leaves the child's progress as it was.
        if (level > 0) store?.Save();
        ShowBestTime(store, level);

        if (goals > 0) AudioManager.PlayMusic((EMusic)(goals + 6), false);
        if (performanceLabel != null && goals > 0) performanceLabel!.text = GameLanguage.Get(performanceLocalizationKeys[goals - 1]);
        yield return new WaitForSeconds(1f);

        for (var i = 0; i < goals; i++)
        {
            AudioManager.PlaySFX(gameObject, ESfx.UI_Coin, false);
            if (coinsProgressBar != null) coinsProgressBar!.value = (i + 1) / 3f + 0.1f;
            if (achievementsLabel != null) achievementsLabel!.text = GameLanguage.Get(achievementLocalizationKeys[met[i]]);
            if (i < stars.Length && stars[i] != null) LightStar(stars[i]);
            if (coinParticlesTemplate is not null && i < coinAnchors.Length && coinAnchors[i] is not null)
                coinParticlesTemplate.Instantiate(coinAnchors[i].position, Quaternion.Identity, coinAnchors[i]);
            yield return new WaitForSeconds(ACHIEVEMENT_TIME);
        }
        yield return new WaitForSeconds(1f);

        SetShown(scoreLabel, true);
        SetShown(scorePointsLabel, true);
        SetShown(totalLabel, true);
        SetShown(achievementsLabel, false);
        AudioManager.PlaySFX(gameObject, ESfx.UI_SlotMachine, false);
        // This level's points count up, and the total beside them with them.
        var t = 0f;
        while (t <= 1f)
        {
            GameManager.score = (int)(startScore + (endScore - startScore) * t);
            levelPoints = GameManager.score - startScore;
            if (scoreLabel != null) scoreLabel!.text = FormatScore(levelPoints);
            ShowTotal(GameManager.score);
            yield return null;
            t += Time.deltaTime * 0.5f;
        }
        GameManager.score = endScore;
        levelPoints = endScore - startScore;
        if (scoreLabel != null) scoreLabel!.text = FormatScore(levelPoints);
        ShowTotal(endScore);
        SetButtonsEnabled(true);
        // Played by keys: next has the focus as soon as it takes presses.
        if (UIFocus.ringVisible && nextButton != null) UIFocus.Focus(nextButton);
        Log.Info("Score panel: the buttons take presses now.");
    }

    private void ShowBestTime(UserDataManager? store, int level)
    {
        if (bestTimeLabel == null) return;
        var records = store?.GetLevelProgress() ?? [];
        var best = level > 0 && level - 1 < records.Length ? records[level - 1].bestTime : float.PositiveInfinity;
        if (!float.IsFinite(best) || best >= float.MaxValue)
        {
            bestTimeLabel!.text = string.Empty;
            return;
        }
        var (minutes, seconds) = GameManager.ClockTime(best);
        bestTimeLabel!.text = GUIManager.SafeFormat(GameLanguage.Get("SCORE_BEST_TIME", "MENUS"), minutes, seconds);
    }

    private static void LightStar(UISprite star)
    {
        star.spriteName = GameSprites.STAR_ON;
        star.transform.localScale = new Vector3(1.6f, 1.6f, 1f);
        Tween.ScaleTo(star.gameObject, Tween.Hash("scale", Vector3.One, "time", 0.5f, "easetype", "easeOutQuad"));
    }

    private static void SetShown(UILabel? label, bool shown)
    {
        if (label != null) label!.gameObject.SetActive(shown);
    }

    private void SetButtonsEnabled(bool enabled)
    {
        buttonsEnabled = enabled;
        foreach (var b in new[] { replayButton, nextButton, menuButton })
        {
            var button = b != null ? b!.GetComponent<UIButton>() : null;
            if (button is not null) button.SetEnabled(enabled);
        }
    }

    /// <summary>Play the level again: its own scene name goes to the loader.</summary>
    public void Restart()
    {
        if (!buttonsEnabled || leaving) return;
        var gm = SessionLookup.manager;
        if (gm != null) TutorialMemory.AskReplay(gm!.levelIndex);
        Leave(gameObject.scene.name);
    }

    /// <summary>On to the level select (not straight into the next level).</summary>
    public void Next() => Leave(SceneFlow.LEVEL_SELECT);

    public void Menu() => Leave(SceneFlow.MAIN_MENU);

    /// <summary>Leaves once, and only after the sequence has enabled the buttons.</summary>
    private void Leave(string target)
    {
        if (!buttonsEnabled || leaving) return;
        leaving = true;
        SceneFlow.LoadThroughLoader(target);
    }

    // ----- the panel as the HUD shows it -----

    /// <summary>
    /// Builds the parchment score panel under a HUD's root: the grade, three stars over the coin
    /// anchors, the achievement line (the score and its caption in its place later), the bar, the
    /// best time and the three round buttons with their captions. It starts hidden, above the screen.
    /// </summary>
    public static ScorePanel Build(Transform root)
    {
        var go = MenuWidgets.ParchmentPanel(root, "Score Panel", new Vector2(660f, 500f), 70);
        var ink = MenuWidgets.ink;
        var performance = MenuWidgets.Label(go.transform, "Performance Label", new Vector3(0f, 195f, 0f), 40f, new Color(0.55f, 0.25f, 0.05f), 3, width: 600f);
        var anchors = new Transform[3];
        var starSprites = new UISprite[3];
        for (var i = 0; i < 3; i++)
        {
            var x = -150f + 150f * i;
            var y = i == 1 ? 100f : 85f;
            anchors[i] = MenuWidgets.Child(go.transform, "Coin Anchor " + i, new Vector3(x, y, 0f)).transform;
            starSprites[i] = MenuWidgets.Sprite(go.transform, "Star " + i, GameSprites.STAR_OFF, new Vector2(i == 1 ? 120f : 100f, i == 1 ? 120f : 100f), new Vector3(x, y, 0f), 2);
        }
        var achievements = MenuWidgets.Label(go.transform, "Achievements Label", new Vector3(0f, -10f, 0f), 32f, ink, 3, width: 600f);
        var points = MenuWidgets.Label(go.transform, "Score Points Label", new Vector3(-175f, -10f, 0f), 30f, ink, 3, "SCORE_POINTS", 200f);
        var score = MenuWidgets.Label(go.transform, "Score Label", new Vector3(-30f, -10f, 0f), 44f, new Color(0.75f, 0.45f, 0.02f), 3, width: 120f);
        var total = MenuWidgets.Label(go.transform, "Total Label", new Vector3(160f, -10f, 0f), 28f, ink, 3, width: 230f);
        var barGo = MenuWidgets.Child(go.transform, "Coins Progress Bar", new Vector3(0f, -62f, 0f));
        barGo.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.spriteName = SpriteAtlas.FRAME; s.type = UISpriteType.Sliced; s.size = new Vector2(440f, 30f); s.color = new Color(0.45f, 0.3f, 0.15f, 0.85f); s.depth = 2; });
        var fill = MenuWidgets.Child(barGo.transform, "Fill").AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.type = UISpriteType.Filled; s.size = new Vector2(430f, 20f); s.color = new Color(1f, 0.82f, 0.12f); s.depth = 3; });
        var bar = barGo.AddComponent<UISlider>(s => s.foreground = fill);
        var best = MenuWidgets.Label(go.transform, "Best Time Label", new Vector3(0f, -100f, 0f), 24f, ink, 3, width: 500f);

        // Under the panel, over every other control of the level (the pause menu too).
        var blocker = MenuWidgets.Child(root, "Score Screen Blocker", Vector3.Zero);
        blocker.AddComponent<UIPanel>(p => p.depth = 65);
        blocker.AddComponent<UISprite>(s => { s.atlas = GameSprites.atlas; s.size = new Vector2(4000f, 4000f); s.color = new Color(0f, 0f, 0f, 0.3f); });
        blocker.AddComponent<UIBoxCollider>();
        blocker.SetActive(false);
        var panel = go.AddComponent<ScorePanel>(p =>
        {
            p.outPosition = new Vector3(0f, 900f, 0f);
            p.totalLabel = total;
            p.screenBlocker = blocker;
            p.performanceLabel = performance;
            p.scorePointsLabel = points;
            p.scoreLabel = score;
            p.coinsProgressBar = bar;
            p.achievementsLabel = achievements;
            p.coinAnchors = anchors;
            p.stars = starSprites;
            p.bestTimeLabel = best;
            p.coinParticlesTemplate = CoinBurst.Template();
        });
        panel.replayButton = MenuWidgets.CaptionedButton(go.transform, "Replay", GameSprites.RESTART, new Vector2(92f, 92f), new Vector2(-180f, -170f), -230f, 22f, "SCORE_REPLAY", 160f, panel.Restart);
        panel.nextButton = MenuWidgets.CaptionedButton(go.transform, "Next", GameSprites.NEXT, new Vector2(108f, 108f), new Vector2(0f, -165f), -232f, 24f, "SCORE_NEXT", 160f, panel.Next);
        panel.menuButton = MenuWidgets.CaptionedButton(go.transform, "Menu", GameSprites.HOME, new Vector2(92f, 92f), new Vector2(180f, -170f), -230f, 22f, "SCORE_MENU", 160f, panel.Menu);
        // The keys: the panel holds them while shown; its buttons are greyed, so deaf, until the reveal ends.
        // Escape does nothing here: the level is over, there is nothing to pause or close.
        foreach (var b in new[] { panel.replayButton, panel.nextButton, panel.menuButton }) MenuWidgets.Focusable(b, GUIManager.TAB_PANEL, "score");
        MenuWidgets.FocusScope(panel, static () => { });
        return panel;
    }
}

/// <summary>A burst of gold coins in the UI: they fly up and out, fall, spin and fade, then the burst removes itself.</summary>
public sealed class CoinBurst : Component
{
    public const int COINS = 14;
    public const float LIFETIME = 1.4f;

    private readonly List<(UISprite sprite, Vector2 velocity, float spin)> coins = [];
    private float age;

    public static Template Template() => new("Coin Particles", go => go.AddComponent<CoinBurst>());

    protected override void Start()
    {
        for (var i = 0; i < COINS; i++)
        {
            var angle = (RandomSource.Range(-160f, -20f)) * MathF.PI / 180f;
            var speed = RandomSource.Range(220f, 420f);
            var sprite = MenuWidgets.Sprite(transform, "Coin " + i, GameSprites.COIN, new Vector2(30f, 30f), Vector3.Zero, 20);
            coins.Add((sprite, new Vector2(MathF.Cos(angle), -MathF.Sin(angle)) * speed, RandomSource.Range(-1f, 1f)));
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        age += dt;
        for (var i = 0; i < coins.Count; i++)
        {
            var (sprite, velocity, spin) = coins[i];
            velocity.Y -= 900f * dt;
            coins[i] = (sprite, velocity, spin);
            var p = sprite.transform.localPosition;
            sprite.transform.localPosition = new Vector3(p.X + velocity.X * dt, p.Y + velocity.Y * dt, 0f);
            sprite.transform.localScale = new Vector3(MathF.Abs(MathF.Cos((age * 6f + spin * 3f))), 1f, 1f);
            sprite.alpha = MathEx.Clamp01(1f - (age - LIFETIME * 0.6f) / (LIFETIME * 0.4f));
        }
        if (age >= LIFETIME) GameObject.Destroy(gameObject);
    }
}
