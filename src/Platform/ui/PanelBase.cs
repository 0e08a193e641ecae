using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// The base of every platform panel: pops in by scale (growing past full size, falling back,
/// settling) and out (swelling a quarter, holding, shrinking to nothing) over half a second each,
/// with a sound at the start of each. It also gives the panel its keys while it is the panel on
/// top: Tab moves to the next field of <see cref="tabFields"/> (Shift+Tab back), Enter presses
/// <see cref="mainButton"/>, Escape calls <see cref="Close"/>.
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

    /// <summary>The fields Tab walks through, in order.</summary>
    public List<UIInput> tabFields = [];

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

    /// <summary>What Escape does on this panel; nothing unless the panel closes.</summary>
    public virtual void Close() { }

    protected override void Start()
    {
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
        if (delay > 0f) yield return new WaitForSeconds(delay);
        PlayClip(showAudioCLip);
        shownOrder.Remove(this);
        shownOrder.Add(this);
        OnShow();
        var t = 0f;
        Popping(true);
        while (t < POP_DURATION)
        {
            transform.localScale = Vector3.One * showCurve.Evaluate(t / POP_DURATION);
            yield return null;
            t += Time.deltaTime;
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
            t += Time.deltaTime;
        }
        Popping(false);
        transform.localScale = Vector3.Zero;
        isShown = false;
        shownOrder.Remove(this);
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

    /// <summary>The field typed in at the end of the last frame (the keyboard focus may have let it go this frame).</summary>
    private GameObject? selectedLastFrame;

    protected override void Update()
    {
        if (!ReferenceEquals(keyPanel, this)) return;
        if (!UICanvasGroup.AllowsInteraction(transform)) return;
        if (Input.GetKeyDown(KeyCode.Return)) PressMainButton();
        // Escape in a field only leaves the field; otherwise it closes the panel.
        else if (Input.GetKeyDown(KeyCode.Escape) && !IsTypingField(selectedLastFrame)) Close();
    }

    /// <summary>Tab after every update of the frame, so that it starts from the field the keyboard focus may just have let go.</summary>
    protected override void LateUpdate()
    {
        if (Input.GetKeyDown(KeyCode.Tab) && ReferenceEquals(keyPanel, this) && UICanvasGroup.AllowsInteraction(transform))
            MoveFocus(Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        selectedLastFrame = UICamera.selectedObject;
    }

    private bool IsTypingField(GameObject? go) => go != null && tabFields.Exists(f => f != null && f.gameObject == go);

    /// <summary>Selects the next (or previous) usable field after the selected one; the first when none is selected.</summary>
    public void MoveFocus(int step)
    {
        var usable = tabFields.Where(f => f != null && f.gameObject.activeInHierarchy).ToList();
        if (usable.Count == 0) return;
        var selected = UICamera.selectedObject ?? selectedLastFrame;
        var current = usable.FindIndex(f => selected == f.gameObject);
        var next = current < 0 ? (step > 0 ? 0 : usable.Count - 1) : ((current + step) % usable.Count + usable.Count) % usable.Count;
        usable[next].Select();
    }

    /// <summary>Presses the main button when it is shown and usable.</summary>
    public void PressMainButton()
    {
        if (mainButton == null || !mainButton.gameObject.activeInHierarchy || !mainButton.isInteractable) return;
        mainButton.OnClick();
    }
}
