using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>
/// A child playing a level's tutorial headless, through injected touches and keys only, on what the
/// screen shows. At every step it checks that the text is a real text, that the parrot said the
/// step's line, and that the control it must use is on screen and not covered by anything.
/// </summary>
internal sealed class ScriptedChild : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<string> trace = [];
    public readonly List<string> problems = [];
    public readonly List<LogEntry> log = [];

    public ScriptedChild(int level, string language, float frameTime = HeadlessHost.DEFAULT_FRAME_TIME, Action? before = null)
    {
        host = new HeadlessHost(frameTime);
        before?.Invoke();
        Log.AddSink(log.Add);
        Assert.True(GameLanguage.SwitchLanguage(language));
        Assert.True(LevelScenes.RegisterAll() >= 2);
        host.LoadScene(LevelScenes.SceneName(level));
        Assert.Null(LevelScenes.lastError);
        panel.trace += trace.Add;
    }

    public GUIManager gui => GUIManager.existing!;

    public TutorialPanel panel => gui.tutorialPanel!;

    public GameManager manager => GameManager.Instance;

    public CommandWidgetList column => gui.commandWidgetList!;

    public UIRoot root => UIRoot.list[0];

    public Vector2 Screen(Transform t) => root.WorldToScreen(t.position);

    /// <summary>Waits until step <paramref name="index"/>'s text has been typed and its hint shown; checks the text and its line.</summary>
    public TutorialStep WaitForStep(int index, int maxSeconds = 30)
    {
        var step = WaitForStepSilently(index, maxSeconds);
        Assert.Contains("line " + step.localizationKey, trace);
        return step;
    }

    /// <summary>As <see cref="WaitForStep"/>, without asking for its spoken line.</summary>
    public TutorialStep WaitForStepSilently(int index, int maxSeconds = 30)
    {
        var tutorial = TutorialLoader.last;
        Assert.NotNull(tutorial);
        var step = tutorial!.tutorialSteps[index];
        var typedBefore = trace.Count(t => t == "typed");
        Assert.True(host.StepUntil(() => panel.step == step && trace.Count(t => t == "typed") > typedBefore, (int)(maxSeconds / host.frameTime)),
            $"step {index} did not finish typing; trace: {string.Join(" | ", trace.TakeLast(8))}");
        var text = panel.messageLabel!.text;
        Assert.False(string.IsNullOrWhiteSpace(text), $"step {index} shows no text");
        Assert.DoesNotContain(GameLanguage.MISSING_KEY_MARK, text);
        Assert.DoesNotContain("!" + step.localizationKey + "!", text);
        return step;
    }

    /// <summary>Fails unless a touch at the control's centre reaches that control (it is shown and nothing covers it).</summary>
    public Vector2 Reachable(GameObject control)
    {
        Assert.True(control.activeInHierarchy, $"{control.name} is not on screen");
        var widget = control.GetComponent<UIWidget>();
        var at = widget is null ? Screen(control.transform) : root.WorldToScreen(control.transform.TransformPoint(new Vector3(widget.localCenter, 0f)));
        var hit = UICamera.Raycast(at);
        Assert.True(hit == control || (hit != null && hit!.transform.IsChildOf(control.transform)),
            $"a touch on {control.name} at {at} reaches {(hit == null ? "nothing" : hit!.name)}");
        return at;
    }

    public void PressNext()
    {
        Assert.True(host.StepUntil(() => panel.nextButtonPressable, 120), "the next button did not rise");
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

    /// <summary>Taps a card's number and types a new one, then Enter.</summary>
    public void TypeValue(int card, string digits)
    {
        var field = column.widgets[card].valueInput!.gameObject;
        host.Tap(Reachable(field));
        host.Type(digits);
        host.PressKey(KeyCode.Return);
    }

    public void PressPlay() => host.Tap(Reachable(GameObject.Find("Play Button")!));

    public void Dispose() => host.Dispose();
}
