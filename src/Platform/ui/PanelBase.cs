using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// The base of every platform panel: pops in by scale (growing past full size, falling back,
/// settling) and out (swelling a quarter, holding, shrinking to nothing) over half a second each,
/// with a sound at the start of each. It also gives the panel its keys while it is up: the panel
/// holds the keyboard focus (Tab and Shift+Tab go through every control of the panel in order,
/// Enter and Space act on the focused one), Enter in a field presses <see cref="mainButton"/>, and
/// Escape goes to the panel on top only (<see cref="OnEscape"/>), never to the screen below it.
/// One field at a time takes the typed keys.
/// </summary>
public class PanelBase : Component
{
    public const float POP_DURATION = 0.5f;

    private static readonly List<PanelBase> shownOrder = [];

    static PanelBase() => EngineState.RegisterReset(static () => shownOrder.Clear());

    /// <summary>When false, the panel pops in when it first runs.</summary>
    public bool startsHidden = true;

    public AudioClip? showAudioCLip;
    public AudioClip? hideAudioClip;

    /// <summary>Scale factor over the normalised pop-in time.</summary>
    public static readonly AnimationCurve showCurve = new(
        new Keyframe(0f, 0f), new Keyframe(0.25f, 1.25f), new Keyframe(0.5f, 0.875f), new Keyframe(0.75f, 1.0625f), new Keyframe(1f, 1f));

    /// <summary>Scale factor over the normalised pop-out time.</summary>
    public static readonly AnimationCurve hideCurve = new(
        new Keyframe(0f, 1f), new Keyframe(0.25f, 1.25f), new Keyframe(0.5f, 1.25f), new Keyframe(1f, 0f));

    /// <summary>The button Enter presses.</summary>
    public UIButton? mainButton;

    private AudioSource? _cachedAudioSource;
    private bool started;
    private bool showRequested;

    /// <summary>True from the start of a pop-out until the panel is switched off.</summary>
    public bool isHiding { get; private set; }

    /// <summary>True once a pop-in has played to its end, until the next hide.</summary>
    public bool isShown { get; private set; }

    /// <summary>The panel's own sound player, added to its object when it has none.</summary>
    public AudioSource cachedAudioSource => _cachedAudioSource ??= GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();

    public virtual void OnStart() { }

    public virtual void OnShow() { }

    public virtual void OnHide() { }

    /// <summary>What the panel's close control does; nothing unless the panel closes.</summary>
    public virtual void Close() { }

    /// <summary>What Escape does on this panel: <see cref="Close"/> unless the panel asks first.</summary>
    public virtual void OnEscape() => Close();

    /// <summary>Whether the panel pops in and out on real time (shown over a paused game).</summary>
    protected virtual bool popsInRealTime => false;

    private UIFocusScope? focusScope;

    /// <summary>The panel's hold on the keyboard focus: open while it is up (and not on its way out).</summary>
    private UIFocusScope EnsureFocusScope()
    {
        if (focusScope != null) return focusScope;
        focusScope = GetComponent<UIFocusScope>() ?? gameObject.AddComponent<UIFocusScope>();
        focusScope.openWhen = () => gameObject.activeInHierarchy && !isHiding;
        // Escape stops at the panel: while an alert covers it the key does nothing.
        focusScope.onEscape = () =>
        {
            if (ReferenceEquals(keyPanel, this) && UICanvasGroup.AllowsInteraction(transform)) OnEscape();
        };
        return focusScope;
    }

    protected override void Start()
    {
        EnsureFocusScope();
        started = true;
        OnStart();
        // A panel asked to show before it first ran stays on for that request.
        if (!showRequested) gameObject.SetActive(!startsHidden);
        if (!startsHidden && !showRequested) Show(0f);
    }

    /// <summary>Scale zero, switched on, and the pop-in after <paramref name="delay"/> seconds.</summary>
    public void Show(float delay)
    {
        if (!started) showRequested = true;
        EnsureFocusScope();
        ReleaseFields();
        transform.localScale = Vector3.Zero;
        gameObject.SetActive(true);
        isShown = false;
        if (!gameObject.activeInHierarchy) return;
        StartSequence(PopInSequence(delay));
    }

    /// <summary>Plays the hide sound and pops the panel out; it is switched off at the end.</summary>
    public void Hide()
    {
        if (!gameObject.activeInHierarchy) return;
        PlayClip(hideAudioClip);
        isHiding = true;
        StartSequence(PopOutSequence());
    }

    private IEnumerator PopInSequence(float delay)
    {
        transform.localScale = Vector3.Zero;
        if (delay > 0f) yield return popsInRealTime ? new WaitForSecondsRealtime(delay) : new WaitForSeconds(delay);
        PlayClip(showAudioCLip);
        shownOrder.Remove(this);
        shownOrder.Add(this);
        EnsureFocusScope().BringToFront();
        OnShow();
        var t = 0f;
        Popping(true);
        while (t < POP_DURATION)
        {
            transform.localScale = Vector3.One * showCurve.Evaluate(t / POP_DURATION);
            yield return null;
            t += popsInRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
        }
        Popping(false);
        transform.localScale = Vector3.One;
        isShown = true;
        if (Managers.BreltApp.debugEnabled) Log.Info("Panel shown: " + gameObject.name);
    }

    private IEnumerator PopOutSequence()
    {
        var t = 0f;
        Popping(true);
        while (t < POP_DURATION)
        {
            transform.localScale = Vector3.One * hideCurve.Evaluate(t / POP_DURATION);
            yield return null;
            t += popsInRealTime ? Time.unscaledDeltaTime : Time.deltaTime;
        }
        Popping(false);
        transform.localScale = Vector3.Zero;
        isShown = false;
        shownOrder.Remove(this);
        ReleaseFields();
        OnHide();
        isHiding = false;
        gameObject.SetActive(false);
    }

    private UIMovingPart? popPicture;

    /// <summary>While the panel scales, the window draws it once as a picture and scales that; at rest, as usual.</summary>
    private void Popping(bool on)
    {
        if (on)
        {
            popPicture ??= GetComponent<UIMovingPart>() ?? gameObject.AddComponent<UIMovingPart>();
            popPicture.asOnePicture = true;
            popPicture.enabled = true;
        }
        else if (popPicture != null) popPicture.enabled = false;
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip is null || !gameObject.activeInHierarchy) return;
        var source = cachedAudioSource;
        source.clip = clip;
        // A clip of the panel itself never repeats, whatever a looping sound left set.
        source.loop = false;
        source.Play();
    }

    protected override void OnDisable()
    {
        shownOrder.Remove(this);
        isShown = false;
        isHiding = false;
    }

    /// <summary>The panels up now, in the order they were shown.</summary>
    internal static IReadOnlyList<PanelBase> shownPanels => shownOrder;

    /// <summary>The panel that takes the keys now: the last one shown that is still up, unless an alert is up.</summary>
    public static PanelBase? keyPanel
    {
        get
        {
            for (var i = shownOrder.Count - 1; i >= 0; i--)
            {
                var p = shownOrder[i];
                if (p == null || !p.gameObject.activeInHierarchy || p.isHiding) continue;
                return p is AlertPanel ? null : p;
            }
            return null;
        }
    }

    private List<UIInput>? fields;

    /// <summary>Every text field of the panel (looked up once).</summary>
    private List<UIInput> panelFields => fields ??= gameObject.GetComponentsInChildren<UIInput>(includeInactive: true);

    /// <summary>
    /// Lets go of the panel's fields: none keeps the typed keys or the focus once the panel goes
    /// or comes back (a field switched off while selected would otherwise still take keys).
    /// </summary>
    public void ReleaseFields()
    {
        foreach (var f in panelFields)
        {
            if (f == null) continue;
            if (UICamera.selectedObject == f.gameObject) UICamera.selectedObject = null;
            if (f.isSelected) f.OnSelect(false);
            if (UIFocus.focused == f.gameObject) UIFocus.Focus(null);
        }
    }

    /// <summary>
    /// The platform's panels stay above the game's screens for the keyboard: a screen that opened
    /// its own focus scope after them (a scene loaded under the login panel) goes below them again.
    /// </summary>
    private static void KeepPlatformPanelsOnTop()
    {
        if (UIFocus.topScope is not { } top || top.GetComponent<PanelBase>() is not null) return;
        foreach (var p in shownOrder.ToArray())
            if (p != null && p.focusScope is { isOpen: true } scope) scope.BringToFront();
    }

    protected override void Update()
    {
        KeepPlatformPanelsOnTop();
        if (!ReferenceEquals(keyPanel, this)) return;
        if (!UICanvasGroup.AllowsInteraction(transform)) return;
        // Enter in a field (or with nothing focused) presses the main button; on a control it acts on that control.
        if (Input.GetKeyDown(KeyCode.Return) && !ControlHasFocus()) PressMainButton();
    }

    /// <summary>Only the field the keyboard types in counts as selected: another one that still thinks so lets go.</summary>
    protected override void LateUpdate()
    {
        foreach (var f in panelFields)
            if (f != null && f.isSelected && UICamera.selectedObject != f.gameObject) f.OnSelect(false);
    }

    private bool ControlHasFocus()
    {
        var focused = UIFocus.focused;
        return focused != null && focused.GetComponent<UIInput>() is null && focused.transform.IsChildOf(transform);
    }

    /// <summary>Moves the keyboard focus to the next (or previous) control of the panel, as Tab does.</summary>
    public void MoveFocus(int step)
    {
        if (UICamera.selectedObject is { } typing && typing.transform.IsChildOf(transform)) UICamera.selectedObject = null;
        UIFocus.Next(backward: step < 0);
    }

    /// <summary>Presses the main button when it is shown and usable.</summary>
    public void PressMainButton()
    {
        if (mainButton == null || !mainButton.gameObject.activeInHierarchy || !mainButton.isInteractable) return;
        mainButton.OnClick();
    }
}
