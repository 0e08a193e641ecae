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

    public ScriptedChild(int level, string language, float frameTime = HeadlessHost.DEFAULT_FRAME_TIME, Action? before = null)
    {
        child = new TutorialChild(level, language, frameTime, before);
        Assert.Null(LevelScenes.lastError);
        child.stepTyped = (index, step) =>
        {
            var text = panel.messageLabel!.text;
            Assert.False(string.IsNullOrWhiteSpace(text), $"step {index} shows no text");
            Assert.DoesNotContain(GameLanguage.MISSING_KEY_MARK, text);
            Assert.DoesNotContain("!" + step.localizationKey + "!", text);
            if (expectLines) Assert.Contains("line " + step.localizationKey, trace);
            stepsChecked.Add(index);
        };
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
