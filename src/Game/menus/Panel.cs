using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// One of the game's screens: slides in one second (eased, ignoring the time scale) between the
/// place the scene laid it out (shown) and <see cref="outPosition"/> (hidden), and is switched
/// off while hidden. A newer show or hide always wins over a slide that is still running.
/// </summary>
public class Panel : CachedComponent
{
    public bool startsHidden = true;

    /// <summary>Hidden position, in the panel's local (parent-relative) coordinates.</summary>
    public Vector3 outPosition = Vector3.Zero;

    private bool shown = true;
    private Vector3 inPosition;
    private bool created;

    public bool Shown => shown;

    /// <summary>The shown position recorded at creation.</summary>
    public Vector3 shownPosition => inPosition;

    protected override void Awake() => Create();

    /// <summary>Records the shown place and hides the panel when it starts hidden; runs once.</summary>
    public void Create()
    {
        if (created) return;
        created = true;
        inPosition = cachedTransform.localPosition;
        Init();
        if (startsHidden) Hide(false);
    }

    /// <summary>Called once at creation.</summary>
    public virtual void Init() { }

    /// <summary>Called when a show begins.</summary>
    public virtual void OnShow() { }

    /// <summary>Called when a hide has finished.</summary>
    public virtual void OnHide() { }

    public void Show(bool animated)
    {
        shown = true;
        gameObject.SetActive(true);
        OnShow();
        if (animated)
        {
            Tween.MoveTo(gameObject, Tween.Hash("position", inPosition, "isLocal", true, "easeType", "easeInOutQuad", "time", 1, "ignoretimescale", true));
        }
        else
        {
            Tween.Stop(gameObject, ETweenKind.Position);
            cachedTransform.localPosition = Vector3.Zero;
        }
    }

    public void Hide(bool animated)
    {
        shown = false;
        if (!animated)
        {
            Tween.Stop(gameObject, ETweenKind.Position);
            Deactivate();
            return;
        }
        if (!gameObject.activeInHierarchy)
        {
            // Nothing to slide: a hidden panel (or one under a hidden parent) stays where it rests.
            Deactivate();
            return;
        }
        Tween.MoveTo(gameObject, Tween.Hash("position", outPosition, "isLocal", true, "easeType", "easeInOutQuad", "time", 1, "ignoretimescale", true, "oncomplete", "Deactivate"));
    }

    /// <summary>The end of a hide: <see cref="OnHide"/>, then the panel rests at <see cref="outPosition"/>, switched off.</summary>
    public void Deactivate()
    {
        OnHide();
        cachedTransform.localPosition = outPosition;
        gameObject.SetActive(false);
    }
}
