using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Game;

namespace PirateCode.Testing;

/// <summary>
/// A child playing a level's tutorial headless, through injected touches, keys and the wheel only,
/// on what the screen shows: it drags cards, types numbers, widens a Repeat, drops a card on the
/// ship, measures with the compass, fires, taps the loot and presses next, and it makes the
/// mistakes the parrot corrects: in every level one run that does not win, after which the parrot
/// says "not yet", the ship goes back, and the child mends the program and wins. Every control is touched at its centre, and only when a touch
/// there reaches it. It throws when it is stuck (a step never comes, a control is hidden or
/// covered); whoever runs it adds checks through <see cref="stepTyped"/>.
/// </summary>
internal sealed partial class TutorialChild : IDisposable
{
    public readonly HeadlessHost host;
    public readonly int level;
    public readonly string language;
    public readonly List<string> trace = [];
    public readonly List<LogEntry> log = [];

    /// <summary>Called when a step's text has been typed, with its index and the step.</summary>
    public Action<int, TutorialStep>? stepTyped { get; set; }

    /// <summary>What the compass showed at the end of each measurement, in order.</summary>
    public readonly List<CompassReading> readings = [];

    /// <summary>The distance and angle labels of one measurement, and the numbers in them.</summary>
    public readonly record struct CompassReading(string distanceText, string angleText, int distance, int angle, bool left);

    private int typedCount;

    public TutorialChild(int level, string language, float frameTime = HeadlessHost.DEFAULT_FRAME_TIME, Action? before = null, Vector2? screenSize = null)
    {
        this.level = level;
        this.language = language;
        host = new HeadlessHost(frameTime);
        if (screenSize is { } size) host.screenSize = size;
        before?.Invoke();
        Log.AddSink(log.Add);
        if (!GameLanguage.SwitchLanguage(language)) throw Stuck($"no language {language}");
        LevelScenes.RegisterAll();
        host.LoadScene(LevelScenes.SceneName(level));
        if (LevelScenes.lastError is { } error) throw Stuck("the level did not load: " + error);
        panel.trace += t =>
        {
            trace.Add(t);
            if (t == "typed") typedCount++;
        };
    }

    public GUIManager gui => GUIManager.existing!;

    public TutorialPanel panel => gui.tutorialPanel!;

    public GameManager manager => GameManager.Instance;

    public CommandWidgetList column => gui.commandWidgetList!;

    public UIRoot root => UIRoot.list[0];

    public UICompass compass => gui.compass!;

    public Camera levelCamera => GameManager.gameCamera!.cachedCamera!;

    public TutorialBase tutorial => TutorialLoader.last ?? throw Stuck("the level has no tutorial");

    /// <summary>The program as text, card by card ("Repeat 3 [2],Forward 50,...").</summary>
    public string program => string.Join(",", column.GetCommandList().Select(c => c.ToString()));

    public InvalidOperationException Stuck(string what)
        => new($"level {level} {language}: {what}; last of the tutorial: {string.Join(" | ", trace.TakeLast(8))}");

    public Vector2 Screen(Transform t) => root.WorldToScreen(t.position);

    /// <summary>Where the level camera shows a point of the world, in screen pixels (as touches give them).</summary>
    public Vector2 OnSea(Vector3 world)
    {
        var p = levelCamera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector2 ShipOnScreen => OnSea(GameManager.player!.transform.position);

    public void Until(Func<bool> condition, string what, float maxSeconds = 30f)
    {
        if (!host.StepUntil(condition, (int)(maxSeconds / host.frameTime))) throw Stuck(what);
    }

    /// <summary>Waits until step <paramref name="index"/>'s text has been typed (and its hint shown).</summary>
    public TutorialStep WaitForStep(int index, float maxSeconds = 30f)
    {
        var step = tutorial.tutorialSteps[index];
        var before = typedCount;
        Until(() => panel.step == step && typedCount > before, $"step {index} did not finish typing", maxSeconds);
        stepTyped?.Invoke(index, step);
        return step;
    }

    /// <summary>The point a touch on the control's centre goes to; throws unless it reaches that control (shown, not covered).</summary>
    public Vector2 Reachable(GameObject control)
    {
        if (!control.activeInHierarchy) throw Stuck($"{control.name} is not on screen");
        var widget = control.GetComponent<UIWidget>();
        var at = widget is null ? Screen(control.transform) : root.WorldToScreen(control.transform.TransformPoint(new Vector3(widget.localCenter, 0f)));
        var hit = UICamera.Raycast(at);
        if (!(hit == control || (hit != null && hit!.transform.IsChildOf(control.transform))))
            throw Stuck($"a touch on {control.name} at {at} reaches {(hit == null ? "nothing" : hit!.name)}");
        return at;
    }

    /// <summary>Throws unless a touch at the screen point reaches no control (the sea, the ship, the loot: the compass takes it).</summary>
    public void OnOpenSea(Vector2 at, string what)
    {
        var hit = UICamera.Raycast(at);
        if (hit != null && hit != compass.gameObject) throw Stuck($"a touch on {what} at {at} reaches {hit!.name}");
        if (at.X < 0f || at.Y < 0f || at.X > host.screenSize.X || at.Y > host.screenSize.Y) throw Stuck($"{what} is off the screen at {at}");
    }

    public void PressNext()
    {
        Until(() => panel.nextButtonPressable, "the next button did not rise", 2f);
        host.Tap(Reachable(panel.nextButtonTransform!.gameObject));
    }

    public GameObject PaletteButton(ECommandType kind)
        => gui.commandButtonsGrid!.transform.Children.First(c => c.gameObject.GetComponent<CommandButton>()!.commandType == kind).gameObject;

    /// <summary>A drag in small steps, as a finger moves.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        host.TouchDown(from);
        for (var i = 1; i <= steps; i++) host.TouchMove(Vector2.Lerp(from, to, i / (float)steps));
        host.TouchUp(to);
    }

    /// <summary>Drags a card of the palette into the column: below the last card, or above the card at <paramref name="before"/>.</summary>
    public void DragCard(ECommandType kind, int? before = null)
    {
        var from = Reachable(PaletteButton(kind));
        Vector2 to;
        if (before is { } i) to = Screen(column.widgets[i].transform) + new Vector2(0f, -CommandWidget.HEIGHT * 0.35f * root.pixelScale);
        else to = root.WorldToScreen(column.grid!.transform.TransformPoint(new Vector3(0f, -10f - column.commandCount * CommandWidget.HEIGHT, 0f)));
        Drag(from, to);
        host.Step(2);
    }

    /// <summary>Where a finger takes hold of a program card to drag it: its picture (its middle is the number's field).</summary>
    public Vector2 Grip(CommandWidget card)
    {
        var icon = card.alternateImages.FirstOrDefault(w => w != null && w.gameObject.activeInHierarchy) ?? throw Stuck($"{card.gameObject.name} shows no picture");
        var at = Screen(icon.transform);
        if (UICamera.Raycast(at) != card.gameObject) throw Stuck($"a touch on the picture of {card.gameObject.name} reaches {UICamera.Raycast(at)?.name ?? "nothing"}");
        return at;
    }

    /// <summary>Drags the program's card at <paramref name="card"/> onto the ship.</summary>
    public void DropCardOnShip(int card)
    {
        var from = Grip(column.widgets[card]);
        var to = ShipOnScreen;
        OnOpenSea(to, "the ship");
        Drag(from, to);
        host.Step(2);
    }

    /// <summary>Taps a card's number and types a new one, then Enter.</summary>
    public void TypeValue(int card, int value)
    {
        var field = column.widgets[card].valueInput!.gameObject;
        host.Tap(Reachable(field));
        host.Type(value.ToString(CultureInfo.InvariantCulture));
        host.PressKey(KeyCode.Return);
        host.Step();
    }

    /// <summary>Taps the "+" (or "−") handle of the Repeat card at <paramref name="card"/>.</summary>
    public void TapRepeatHandle(int card, bool widen = true)
    {
        var handle = column.widgets[card].gameObject.GetComponentsInChildren<RepeatRangeButton>().FirstOrDefault(r => (r.modifyRangeBy > 0) == widen)
            ?? throw Stuck($"card {card} has no {(widen ? "+" : "-")} handle");
        host.Tap(Reachable(handle.gameObject));
        host.Step();
    }

    public void PressPlay() => host.Tap(Reachable(GameObject.Find("Play Button")!));

    /// <summary>The runs that did not win and what the parrot said after each, in order.</summary>
    public readonly List<string> toldNotYet = [];

    /// <summary>
    /// Presses play on a program that does not win, and waits until the parrot has said "not yet"
    /// (the score panel never comes) and the ship is back at its start; the child tries again then.
    /// </summary>
    public void WrongRun(string what)
    {
        var before = manager.missedRuns;
        PressPlay();
        Until(() => manager.missedRuns > before || manager.isEnding, $"{what}: the run did not end", 60f);
        if (manager.isEnding || GameManager.levelCompleted) throw Stuck($"{what}: a run that does not win ended the level");
        var key = GUIManager.FeedbackKey(manager.lastFeedback!.Value);
        Until(() => trace.Contains("notice " + key), $"{what}: the parrot did not say {key}", 5f);
        toldNotYet.Add(key);
        var ship = GameManager.player!.transform;
        Until(() => ship.position.Length() < 0.01f, $"{what}: the ship did not go back to its start", 10f);
        if (GameManager.levelCompleted) throw Stuck($"{what}: the score panel came after a run that did not win");
    }

    /// <summary>
    /// Touches the ship, drags a finger over the sea to the point of the world <paramref name="target"/>
    /// and lets go; what the compass showed is read off its labels and kept in <see cref="readings"/>.
    /// </summary>
    public CompassReading Measure(Vector3 target)
    {
        var from = ShipOnScreen;
        var to = OnSea(target);
        OnOpenSea(from, "the ship");
        OnOpenSea(to, "the point to measure");
        host.TouchDown(from);
        if (compass.isMovingCamera) throw Stuck("a touch on the ship does not measure");
        for (var i = 1; i <= 8; i++) host.TouchMove(Vector2.Lerp(from, to, i / 8f));
        var distanceText = compass.distanceLabel!.text;
        var angleText = compass.angleLabel!.text;
        host.TouchUp(to);
        host.StepSeconds(1.2f);
        var reading = new CompassReading(distanceText, angleText, FirstNumber(distanceText), FirstNumber(angleText), compass.currentAngle >= 180f);
        readings.Add(reading);
        return reading;
    }

    /// <summary>Taps the loot item where the level camera shows it: its touch area, or the sea under it (the compass picks it up).</summary>
    public void TapLoot(Loot loot)
    {
        var at = OnSea(loot.transform.position);
        // The item's own touch area floats over it; elsewhere the tap falls through to the sea.
        var hit = UICamera.Raycast(at);
        if (hit?.GetComponent<UIButton>() is not { } button || button.eventReceiver != loot.gameObject) OnOpenSea(at, loot.gameObject.name);
        host.Tap(at);
    }


    // ----- the tutorials, as a child plays them -----

    /// <summary>The distance and angle the child measured and typed (levels 3 to 5).</summary>
    public CompassReading? measured;

    /// <summary>Plays the level's tutorial from its first message to its last step.</summary>
    public void PlayTutorial()
    {
        switch (level)
        {
            case 1: PlayTutorial01(); break;
            case 2: PlayTutorial02(); break;
            case 3: PlayTutorial03(); break;
            case 4: PlayTutorial04(); break;
            case 5: PlayTutorial05(); break;
            case 6: PlayTutorial06(); break;
            default: throw Stuck("no tutorial for this level");
        }
    }

    /// <summary>Next-button steps from <paramref name="first"/> to <paramref name="last"/>, each read and passed on.</summary>
    private void Read(int first, int last)
    {
        for (var i = first; i <= last; i++)
        {
            WaitForStep(i);
            PressNext();
        }
    }

    private void Expect(string expected, string what)
    {
        if (program != expected) throw Stuck($"{what}: the program is {program}, not {expected}");
    }

    /// <summary>The cards the parrot took away, each with what she said of it, in order.</summary>
    public readonly List<string> toldWhy = [];

    /// <summary>Waits until the parrot has said why she took a card away (typed, and spoken where the line has a clip).</summary>
    private void ToldWhy(string key, string what)
    {
        Until(() => trace.Contains("notice " + key), $"{what}: the parrot did not say {key}", 5f);
        toldWhy.Add(key);
    }

    private void PlayTutorial01()
    {
        Read(0, 1);
        WaitForStep(2);
        DragCard(ECommandType.Forward);
        WaitForStep(3);
        Expect("Forward 10", "one Forward card");
        PressNext();
        WaitForStep(4);
        // A number that does not reach the chest does not pass the step.
        TypeValue(0, 5);
        host.Step(5);
        if (panel.step != tutorial.tutorialSteps[4]) throw Stuck("Forward 5 passed the step that asks for the chest's distance");
        TypeValue(0, 30);
        WaitForStep(5);
        // Then the card changed back to 5 before play: the ship stops short, and the parrot says "not yet".
        TypeValue(0, 5);
        WrongRun("level 1 with Forward 5");
        TypeValue(0, 30);
        PressPlay();
    }

    /// <summary>Level 2: the first run keeps Forward at 10 (the ship stops short of the chest, "not yet"); then 30.</summary>
    public void PlayTutorial02()
    {
        Read(0, 0);
        WaitForStep(1);
        DragCard(ECommandType.TurnLeft);
        Read(2, 3);
        WaitForStep(4);
        // The mistake: Forward above the turn. It goes away at once, and the parrot says why.
        DragCard(ECommandType.Forward, before: 0);
        host.Step(2);
        Expect("TurnLeft 90", "a Forward put before the turn is taken away");
        ToldWhy(TutorialConditions.REMOVED_TURN_FIRST, "a Forward put before the turn");
        DragCard(ECommandType.Forward);
        WaitForStep(5);
        Expect("TurnLeft 90,Forward 10", "the turn, then Forward");
        WrongRun("level 2 with Forward 10");
        if (panel.step != tutorial.tutorialSteps[5]) throw Stuck("a run that stopped short passed the last step");
        TypeValue(1, 30);
        PressPlay();
    }

    private void PlayTutorial03()
    {
        Read(0, 0);
        WaitForStep(1);
        // Three measurements anywhere on the sea.
        var ship = GameManager.player!.transform.position;
        foreach (var at in new[] { new Vector3(6f, 0f, 8f), new Vector3(-6f, 0f, 6f), new Vector3(0f, 0f, 12f) }) Measure(ship + at);
        Read(2, 3);
        WaitForStep(4);
        // The barrel rises while the camera looks at it, then the view draws back over the level.
        var barrel = GameObject.Find(Tutorial03.BARREL_NAME) ?? throw Stuck("no barrel came out of the sea");
        host.StepSeconds(6f);
        measured = Measure(barrel.transform.position);
        WaitForStep(5);
        var (distance, angle) = (measured.Value.distance, measured.Value.angle);
        DragCard(ECommandType.TurnLeft);
        TypeValue(0, angle);
        DragCard(ECommandType.Forward);
        Expect($"TurnLeft {angle},Forward 10", "the turn and Forward");
        // The mistakes: a third card, taken away at once; then a distance one too far, which stays.
        DragCard(ECommandType.Forward);
        host.Step(2);
        Expect($"TurnLeft {angle},Forward 10", "a third card is taken away");
        ToldWhy(TutorialConditions.REMOVED_EXTRA_CARD, "a third card");
        TypeValue(1, distance + 1);
        host.Step(5);
        Expect($"TurnLeft {angle},Forward {distance + 1}", "a wrong distance stays for the child to mend");
        if (panel.step != tutorial.tutorialSteps[5]) throw Stuck("a wrong distance passed the step");
        TypeValue(1, distance);
        WaitForStep(6);
        // Half the way only: "not yet"; the whole distance then.
        TypeValue(1, distance / 2);
        WrongRun("level 3 half way to the barrel");
        TypeValue(1, distance);
        PressPlay();
    }

    private void PlayTutorial04()
    {
        Read(0, 1);
        WaitForStep(2);
        DragCard(ECommandType.TurnRight);
        WaitForStep(3);
        // The trick: the card dropped on the ship is carried out at once.
        DropCardOnShip(0);
        Read(4, 4);
        WaitForStep(5);
        DragCard(ECommandType.Fire);
        Expect("TurnRight 90,Fire 10", "Fire under the turn");
        Read(6, 6);
        WaitForStep(7);
        // How far the enemy is: the compass tells.
        var enemy = GameObject.FindWithTag("Enemy") ?? throw Stuck("no enemy ship");
        measured = Measure(enemy.transform.position);
        // The first shot falls short (the default 10): the enemy is still afloat, "not yet".
        WrongRun("level 4 with Fire 10");
        TypeValue(1, measured.Value.distance);
        PressPlay();
        WaitForStep(8, 60f);
        // The sunk ship's gems, picked up one by one as they float.
        Until(() => !GameManager.executingCommands, "the run did not end", 30f);
        for (var guard = 0; guard < 20; guard++)
        {
            var left = GameObject.FindObjectsByType<Loot>();
            if (left.Count == 0 || panel.step != tutorial.tutorialSteps[8]) break;
            TapLoot(left[0]);
            host.StepSeconds(0.5f);
        }
    }

    private void PlayTutorial05()
    {
        Read(0, 2);
        WaitForStep(3);
        DragCard(ECommandType.Repeat);
        DragCard(ECommandType.Forward);
        DragCard(ECommandType.TurnLeft);
        Read(4, 4);
        WaitForStep(5);
        TapRepeatHandle(0);
        Read(6, 6);
        WaitForStep(7);
        TapRepeatHandle(0);
        Read(8, 8);
        WaitForStep(9);
        // A side of the island: from the ship, at one corner, to the corner straight ahead.
        var ship = GameManager.player!.transform;
        float Turn(Vector3 p) => MathF.Abs(((UICompass.GetAngle(p, ship.position) - ship.eulerAngles.Y) % 360f + 540f) % 360f - 180f);
        var corner = compass.pointsOfInterest
            .Where(p => p != null && p.gameObject.activeInHierarchy && p.parent?.gameObject.name == "Corners" && Vector3.Distance(p.position, ship.position) > 1f)
            .OrderBy(p => Turn(p.position))
            .FirstOrDefault() ?? throw Stuck("the island shows no corner to measure to");
        measured = Measure(corner.position);
        Read(10, 11);
        WaitForStep(12);
        // The mistake: four times round a triangle. The parrot waits.
        TypeValue(0, 4);
        TypeValue(1, measured.Value.distance);
        TypeValue(2, 120);
        host.Step(5);
        if (panel.step != tutorial.tutorialSteps[12]) throw Stuck("a Repeat of 4 passed the step");
        TypeValue(0, 3);
        WaitForStep(13);
        // Twice round only: the ship stops at a corner, "not yet"; three times then.
        TypeValue(0, 2);
        WrongRun("level 5 with Repeat 2");
        TypeValue(0, 3);
        PressPlay();
    }

    private void PlayTutorial06() => Read(0, 3);

    /// <summary>
    /// After level 6's tutorial, the child does what the parrot said: fire three times, turn 120 to
    /// the left, all three times (a Repeat inside a Repeat), and presses play. The first try fires once
    /// a ship only: every ship is still afloat, "not yet"; the inner Repeat of 3 then sinks them.
    /// </summary>
    public void PlayLevel06AfterTutorial()
    {
        DragCard(ECommandType.Repeat);
        DragCard(ECommandType.Repeat);
        DragCard(ECommandType.Fire);
        DragCard(ECommandType.TurnLeft);
        TapRepeatHandle(1);
        for (var i = 0; i < 3; i++) TapRepeatHandle(0);
        TypeValue(0, 3);
        TypeValue(1, 1);
        TypeValue(2, 20);
        TypeValue(3, 120);
        Expect("Repeat 3 [3],Repeat 1 [1],Fire 20,TurnLeft 120", "one shot a ship");
        WrongRun("level 6 with one shot a ship");
        TypeValue(1, 3);
        Expect("Repeat 3 [3],Repeat 3 [1],Fire 20,TurnLeft 120", "the ring of shots");
        PressPlay();
    }

    /// <summary>Waits for the tutorial's end: the dialog gone and the flag set.</summary>
    public void WaitForTutorialEnd() => Until(() => GameManager.tutorialShowm, "the tutorial did not finish", 20f);

    private static int FirstNumber(string text)
    {
        var m = NumberPattern().Match(text);
        return m.Success ? (int)MathF.Round(float.Parse(m.Value.Replace(',', '.'), CultureInfo.InvariantCulture), MidpointRounding.ToEven) : -1;
    }

    [GeneratedRegex(@"\d+([.,]\d+)?")]
    private static partial Regex NumberPattern();

    public void Dispose() => host.Dispose();
}
