using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using PirateCode.Testing;

namespace PirateCode.Game.Tests.Tutorial;

/// <summary>
/// The child of <see cref="TutorialChild"/> with the tests' checks at every step: the text shown is
/// a real text (no missing-key mark, never "!KEY!") and the parrot said the step's line. The child
/// itself touches a control only where a touch reaches it (shown, not covered).
/// </summary>
internal sealed class ScriptedChild : IDisposable
{
    public readonly TutorialChild child;

    /// <summary>Whether each step must have played its line on the parrot.</summary>
    public bool expectLines = true;

    /// <summary>The steps whose text was typed and checked, in order.</summary>
    public readonly List<int> stepsChecked = [];

    public ScriptedChild(int level, string language, float frameTime = HeadlessHost.DEFAULT_FRAME_TIME, Action? before = null, Vector2? screenSize = null)
    {
        child = new TutorialChild(level, language, frameTime, before, screenSize);
        Assert.Null(LevelScenes.lastError);
        child.stepTyped = (index, step) =>
        {
            var text = panel.messageLabel!.text;
            Assert.False(string.IsNullOrWhiteSpace(text), $"step {index} shows no text");
            Assert.DoesNotContain(GameLanguage.MISSING_KEY_MARK, text);
            Assert.DoesNotContain("!" + step.localizationKey + "!", text);
            if (expectLines) Assert.Contains("line " + step.localizationKey, trace);
            CheckHint(index, step);
            stepsChecked.Add(index);
        };
    }

    /// <summary>
    /// What the step's hint points at is there: a ringed or pointed-at control is on screen, and
    /// reachable by a touch when the step waits for the child; a marked object of the world lies on
    /// the screen, clear of the dialog.
    /// </summary>
    private void CheckHint(int index, TutorialStep step)
    {
        var hint = step.uiHintObject;
        if (hint == null || !hint!.activeInHierarchy) return;
        var controls = hint.GetComponentsInChildren<TutorialHintFollow>().Select(f => f.control)
            .Concat(hint.GetComponentsInChildren<TutorialHandGlide>().Select(g => g.to));
        foreach (var name in controls)
        {
            var control = TutorialControls.Find(name);
            Assert.True(control != null && control!.activeInHierarchy, $"step {index}: the hint points at {name}, which is not on screen");
            if (step.evaluationDelegate is not null) child.Reachable(control!);
        }
        foreach (var marker in hint.GetComponentsInChildren<WorldPositionToScreen>())
        {
            var target = marker.sourceTransform;
            Assert.True(target != null, $"step {index}: the marker follows nothing");
            var at = child.OnSea(target!.position);
            Assert.True(at.X >= 0f && at.Y >= 0f && at.X <= host.screenSize.X && at.Y <= host.screenSize.Y, $"step {index}: {target.gameObject.name} is off the screen at {at}");
            foreach (var part in new[] { "Scroll", "Parrot Touch Area" })
            {
                var r = GameObject.Find(part)!.GetComponent<UIWidget>()!.screenRect;
                Assert.False(at.X > r.x && at.X < r.x + r.width && at.Y > r.y && at.Y < r.y + r.height, $"step {index}: {target.gameObject.name} at {at} lies under the {part}");
            }
        }
    }

    public HeadlessHost host => child.host;

    public List<string> trace => child.trace;

    public List<LogEntry> log => child.log;

    public GUIManager gui => child.gui;

    public TutorialPanel panel => child.panel;

    public GameManager manager => child.manager;

    public CommandWidgetList column => child.column;

    public TutorialStep WaitForStep(int index, int maxSeconds = 30) => child.WaitForStep(index, maxSeconds);

    /// <summary>As <see cref="WaitForStep"/>, without asking for its spoken line.</summary>
    public TutorialStep WaitForStepSilently(int index, int maxSeconds = 30)
    {
        expectLines = false;
        try { return child.WaitForStep(index, maxSeconds); }
        finally { expectLines = true; }
    }

    public Vector2 Reachable(GameObject control) => child.Reachable(control);

    public void PressNext() => child.PressNext();

    public void DragCard(ECommandType kind, int? before = null) => child.DragCard(kind, before);

    public void TypeValue(int card, int value) => child.TypeValue(card, value);

    public void PressPlay() => child.PressPlay();

    public void Dispose() => child.Dispose();
}
