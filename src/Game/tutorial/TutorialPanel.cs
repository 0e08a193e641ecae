using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The tutorial dialog: a scroll with the parrot, the message typed into it, a next button that
/// rises out of the scroll when a step waits for it, and a speaker button that says the message
/// again. It runs a tutorial's steps in order: each step's text is typed (and spoken) under the
/// touch blocker, then its hint shows and the step waits for its condition or the next button.
/// </summary>
public sealed class TutorialPanel : Panel
{
    /// <summary>How far the next button rises out of the scroll.</summary>
    public const float NEXT_BUTTON_RISE = 75f;

    public Parrot? parrot;
    public UILabel? messageLabel;
    public TypewriterEffect? typewriterEffect;
    public Transform? nextButtonTransform;
    public Template? UIHintPArticlesTemplate;

    /// <summary>Called when any tutorial has run to its end; set by the level session.</summary>
    public static SimpleDelegate? tutorialFinishedDelegate;

    /// <summary>Seconds a word of the parrot's (a "not yet") stays after it is typed.</summary>
    public const float NOTICE_TIME = 3.5f;

    private int stepIndex;
    private bool running;
    private Sequence? noticeSequence;
    private bool noticeTyping;
    private string? notice;
    private bool typeWriterEffectFinished;
    private bool nextButtonPressed;
    private TutorialBase? currentTutorial;
    private TutorialStep? currentTutorialStep;

    /// <summary>What the dialog does, in order, for tests and the log's trace ("text KEY", "typed", "hint", …).</summary>
    public event Action<string>? trace;

    static TutorialPanel() => EngineState.RegisterReset(static () => tutorialFinishedDelegate = null);

    public TutorialBase? tutorial => currentTutorial;

    public TutorialStep? step => currentTutorialStep;

    /// <summary>Whether a tutorial is being run (from its first message to its end).</summary>
    public bool isRunning => running;

    /// <summary>The key of the word the parrot is saying between the steps (a "not yet"), if any.</summary>
    public string? noticeKey => notice;

    /// <summary>Whether the tutorial's touch blocker covers the screen now (the parrot talks; the child cannot play).</summary>
    public bool blockerOn => running && currentTutorial?.defaultColliderOccluder is { } b && b.activeInHierarchy;

    /// <summary>Whether the next button has risen and takes presses.</summary>
    public bool nextButtonPressable => nextButtonTransform?.gameObject.GetComponent<UIBoxCollider>() is { enabled: true };

    public override void Init()
    {
        if (typewriterEffect is not null) typewriterEffect.finishedDelegae = TypewriterEffectFinishedDelegate;
        parrot?.gameObject.SetActive(false);
        if (nextButtonTransform is not null)
        {
            nextButtonTransform.localPosition = Vector3.Zero;
            SetNextCollider(false);
        }
    }

    public override void OnShow() => parrot?.gameObject.SetActive(true);

    public void BeginTutorial(TutorialBase tutorial)
    {
        currentTutorial = tutorial;
        gameObject.SetActive(true);
        StartSequence(RunSequence(tutorial.tutorialSteps));
    }

    private IEnumerator RunSequence(TutorialStep[] steps)
    {
        running = true;
        Show(true);
        if (messageLabel is not null) messageLabel.text = string.Empty;
        Trace("show");
        yield return new WaitForSeconds(1f);
        var level = TutorialMemory.LevelOf(currentTutorial);
        var seen = TutorialMemory.SeenOnReplay(level);
        for (var i = 0; i < steps.Length; i++)
        {
            stepIndex = i;
            // Played again: a message already read that only waits for the next button is not said twice.
            if (i < seen && steps[i].evaluationDelegate is null)
            {
                Trace("skipped " + steps[i].localizationKey);
                steps[i].doneDelegate?.Invoke();
                continue;
            }
            yield return StepSequence(steps[i]);
            TutorialMemory.Seen(level, i + 1);
        }
        running = false;
        TutorialMemory.Finished(level);
        Hide(true);
        Trace("hide");
        Log.Info($"Tutorial '{currentTutorial?.name}' finished.");
        GameManager.tutorialShowm = true;
        tutorialFinishedDelegate?.Invoke();
        // Off the stage: the level sees no tutorial running any more.
        if (currentTutorial != null) currentTutorial!.gameObject.SetActive(false);
    }

    private IEnumerator StepSequence(TutorialStep s)
    {
        EndNotice();
        currentTutorialStep = s;
        var blocker = currentTutorial?.defaultColliderOccluder;
        SetBlocker(blocker, true);
        if (s.initializationDelegate is not null)
        {
            Trace("start action");
            s.initializationDelegate();
        }
        Log.Info($"Tutorial step {stepIndex} ({s.localizationKey}) begins.");
        if (messageLabel is not null) messageLabel.text = GameLanguage.Get(s.localizationKey, TutorialLoader.SHEET);
        Trace("text " + s.localizationKey);
        SpeakLine(s);
        typewriterEffect?.Reset();
        yield return new WaitUntil(() => typeWriterEffectFinished);
        typeWriterEffectFinished = false;
        Trace("typed");
        ShowUIHint(s);
        if (s.evaluationDelegate is not null)
        {
            SetBlocker(blocker, false);
            Log.Info($"Tutorial step {stepIndex} ({s.localizationKey}) waits for the child{HintPlace(s)}.");
            yield return new WaitUntil(() => s.evaluationDelegate());
            Trace("evaluation true");
            if (s.doneDelegate is not null)
            {
                Trace("done action");
                s.doneDelegate();
            }
        }
        else
        {
            if (s.doneDelegate is not null)
            {
                Trace("done action");
                s.doneDelegate();
            }
            StartSequence(NextButtonShowSequence());
            yield return new WaitUntil(() => nextButtonPressed);
            Trace("pressed");
            StartSequence(NextButtonHideSequence());
        }
        if (s.uiHintObject != null)
        {
            s.uiHintObject!.SetActive(false);
            Trace("hint hidden");
        }
        SetBlocker(blocker, false);
    }

    public void ShowUIHint(TutorialStep s)
    {
        if (s.uiHintObject == null) return;
        var hint = s.uiHintObject!;
        hint.SetActive(true);
        Trace("hint");
        var pivot = FindChild(hint.transform, "Particles Pivot");
        if (pivot is null) return;
        if (UIHintPArticlesTemplate is not null)
        {
            var particles = UIHintPArticlesTemplate.Instantiate();
            particles.transform.SetParent(pivot, false);
            particles.transform.localPosition = Vector3.Zero;
        }
        AudioManager.PlaySFX(hint, ESfx.UI_TutorialBell, false);
        Trace("sparkles");
        Log.Info($"Tutorial step {stepIndex} shows its hint with sparkles.");
    }

    /// <summary>Hides the current step's hint: the whole object, or (false) only its pictures, so its touch areas stay.</summary>
    public void DisableCurrentUIHint(bool disableColliders)
    {
        var hint = currentTutorialStep?.uiHintObject;
        if (hint == null) return;
        if (disableColliders)
        {
            hint!.SetActive(false);
            return;
        }
        foreach (var w in hint!.GetComponentsInChildren<UIWidget>(includeInactive: true)) w.gameObject.SetActive(false);
    }

    public void TypewriterEffectFinishedDelegate()
    {
        if (noticeTyping)
        {
            noticeTyping = false;
            return;
        }
        typeWriterEffectFinished = true;
    }

    // ----- the parrot's words between the steps -----

    /// <summary>
    /// The parrot says a word of her own (a "not yet", a bump, an empty column): typed and spoken in
    /// the dialog, shown for the while if no tutorial runs; after <see cref="NOTICE_TIME"/> the step's
    /// message comes back (or the dialog goes). A message still being typed is finished first.
    /// </summary>
    public void SayNotice(string key)
    {
        if (noticeSequence is not null) StopSequence(noticeSequence);
        noticeTyping = false;
        gameObject.SetActive(true);
        noticeSequence = StartSequence(NoticeSequence(key));
    }

    private IEnumerator NoticeSequence(string key)
    {
        // A step's text still coming is not cut: its step waits for its end.
        while (running && typewriterEffect is not null && !typewriterEffect.isFinished && !typeWriterEffectFinished) yield return null;
        notice = key;
        if (!running && !Shown)
        {
            Show(true);
            yield return new WaitForSecondsRealtime(0.5f);
        }
        var text = GameLanguage.Get(key, TutorialLoader.SHEET);
        Log.Info($"The parrot says {key}: \"{TextMarkup.Strip(text)}\"");
        Trace("notice " + key);
        if (messageLabel is not null) messageLabel.text = text;
        if (parrot != null && TutorialVoice.Load([key], TutorialVoice.CurrentLanguage()).TryGetValue(key, out var clip))
        {
            parrot!.SayLine(clip);
            Trace("line " + key);
        }
        if (typewriterEffect is not null)
        {
            noticeTyping = true;
            typewriterEffect.Reset();
            while (noticeTyping) yield return null;
        }
        yield return new WaitForSeconds(NOTICE_TIME);
        EndNotice();
    }

    /// <summary>The parrot's word is over: the step's message shows again whole, or the dialog goes when no tutorial runs.</summary>
    private void EndNotice()
    {
        if (notice is null) return;
        if (noticeSequence is not null) StopSequence(noticeSequence);
        noticeSequence = null;
        notice = null;
        if (noticeTyping)
        {
            noticeTyping = false;
            typewriterEffect?.StopAllSequences();
        }
        Trace("notice over");
        if (running)
        {
            if (currentTutorialStep is { } s && messageLabel is not null)
            {
                messageLabel.text = GameLanguage.Get(s.localizationKey, TutorialLoader.SHEET);
                messageLabel.text = TypewriterEffect.Wrap(messageLabel);
            }
            return;
        }
        if (Shown) Hide(true);
    }

    /// <summary>
    /// The level is won and its score panel comes: the dialog leaves, with the tutorial's hints and
    /// blocker. A tutorial waiting on its last step has been seen to its end.
    /// </summary>
    public void CloseForLevelEnd()
    {
        if (noticeSequence is not null) StopSequence(noticeSequence);
        noticeSequence = null;
        notice = null;
        noticeTyping = false;
        if (!running && !Shown) return;
        var tutorial = currentTutorial;
        if (running && tutorial is not null && currentTutorialStep is { } s && Array.IndexOf(tutorial.tutorialSteps, s) == tutorial.tutorialSteps.Length - 1)
        {
            GameManager.tutorialShowm = true;
            TutorialMemory.Finished(TutorialMemory.LevelOf(tutorial));
        }
        running = false;
        StopAllSequences();
        typewriterEffect?.StopAllSequences();
        if (Shown) Hide(true);
        if (tutorial != null) tutorial!.gameObject.SetActive(false);
        Trace("closed for the level's end");
    }

    /// <summary>The next button.</summary>
    public void Next()
    {
        nextButtonPressed = true;
    }

    /// <summary>The speaker button and a tap on the parrot: the current message's line again from its start; nothing else changes.</summary>
    public void ReplayLine()
    {
        if (currentTutorialStep is { } s) SpeakLine(s);
    }

    /// <summary>
    /// The language was switched (the pause menu's flag): the lines of the new language are loaded,
    /// and the current message is shown in it, typed again from its start (and said) while it was
    /// being typed, whole once it had been.
    /// </summary>
    public void ChangedLanguage(Vorla.Framework.Localization.LanguageCode code)
    {
        var tutorial = currentTutorial;
        if (tutorial is null) return;
        var language = code.ToString();
        tutorial.voiceLines = TutorialVoice.Load(tutorial.tutorialSteps.Select(t => t.localizationKey), language);
        if (parrot is not null) parrot.audioClips = [.. TutorialVoice.Load(TutorialVoice.callKeys, language).Values];
        if (currentTutorialStep is not { } s || messageLabel is null || typewriterEffect is null) return;
        messageLabel.text = GameLanguage.Get(s.localizationKey, TutorialLoader.SHEET);
        if (typewriterEffect.isFinished)
        {
            messageLabel.text = TypewriterEffect.Wrap(messageLabel);
            return;
        }
        typewriterEffect.StopAllSequences();
        SpeakLine(s);
        typewriterEffect.Reset();
    }

    private void SpeakLine(TutorialStep s)
    {
        if (parrot == null || currentTutorial is null) return;
        if (!currentTutorial.voiceLines.TryGetValue(s.localizationKey, out var clip)) return;
        parrot!.SayLine(clip);
        Trace("line " + s.localizationKey);
        Log.Info($"The parrot says {s.localizationKey}.");
    }

    private IEnumerator NextButtonShowSequence()
    {
        nextButtonPressed = false;
        var t = 0f;
        var button = nextButtonTransform;
        while (t < 1f)
        {
            if (button is not null) button.localPosition = new Vector3(0f, NEXT_BUTTON_RISE * Smoothing.SmoothStep(t), 0f);
            yield return null;
            t += 2f * Time.deltaTime;
        }
        SetNextCollider(true);
        // A child playing by keys finds the risen button under the focus: Enter goes on.
        if (button is not null) UIFocus.Focus(button.gameObject, UIFocus.ringVisible);
        Trace("button arrived");
        if (button is not null && UIRoot.Find(button) is { } root)
        {
            var at = root.WorldToScreen(button.position);
            Log.Info($"Tutorial step {stepIndex} ({currentTutorialStep?.localizationKey}) waits for the next button at {at.X:0},{at.Y:0}.");
        }
    }

    private IEnumerator NextButtonHideSequence()
    {
        SetNextCollider(false);
        var t = 0f;
        var button = nextButtonTransform;
        while (t < 1f)
        {
            if (button is not null) button.localPosition = new Vector3(0f, NEXT_BUTTON_RISE * (1f - Smoothing.SmoothStep(t)), 0f);
            yield return null;
            t += 2f * Time.deltaTime;
        }
    }

    private void SetNextCollider(bool on)
    {
        var collider = nextButtonTransform?.gameObject.GetComponent<UIBoxCollider>();
        if (collider is not null) collider.enabled = on;
    }

    private void SetBlocker(GameObject? blocker, bool on)
    {
        if (blocker == null) return;
        blocker!.SetActive(on);
        Trace(on ? "blocker on" : "blocker off");
    }

    private void Trace(string what) => trace?.Invoke(what);

    /// <summary>" at x,y": where on the screen the step's hint points from (the control it rings, the hand's start), for the log.</summary>
    private static string HintPlace(TutorialStep s)
    {
        var follow = s.uiHintObject?.GetComponentInChildren<TutorialHintFollow>();
        if (follow is null || UIRoot.Find(follow.transform) is not { } root) return string.Empty;
        var at = root.WorldToScreen(follow.transform.position);
        return FormattableString.Invariant($" at {at.X:0},{at.Y:0}");
    }

    private static Transform? FindChild(Transform t, string name)
    {
        foreach (var c in t.Children)
        {
            if (c.gameObject.name == name) return c;
            var deeper = FindChild(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }
}
