using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace Vorla.Framework.UI;

/// <summary>
/// The platform's modal message box: one content group per <see cref="EAlertType"/> (spinner,
/// tick, cross, plain), each with its label and its sound; the progress sound loops. While the
/// alert is up (from the start of its pop-in to the end of its pop-out) nothing behind it can be
/// pressed: every canvas group beside and below it is made non-interactable.
/// </summary>
public sealed class AlertPanel : PanelBase
{
    public const float SPIN_DEGREES_PER_SECOND = 100f;

    /// <summary>One sound per alert type, indexed by <see cref="EAlertType"/>.</summary>
    public AudioClip?[] audioClips = new AudioClip?[4];

    /// <summary>The content group of each alert type; only the current type's is active.</summary>
    public GameObject?[] groups = new GameObject?[4];

    /// <summary>The message label of each group.</summary>
    public UILabel?[] labels = new UILabel?[4];

    public Transform? progressIcon;

    /// <summary>The visible body, active only while the alert is shown.</summary>
    public GameObject? panelAlert;

    /// <summary>Widgets of the password-reset panel that would show through the alert.</summary>
    public GameObject? titlePR, closePR, userNFPR, continuePR;

    public EAlertType curretAlertType;

    /// <summary>Makes the type current and shows the message in its group; plays its sound when asked. Does not show the alert.</summary>
    public void SetMessage(string message, EAlertType alertType, bool playSFX)
    {
        curretAlertType = alertType;
        for (var i = 0; i < groups.Length; i++)
            if (groups[i] != null) groups[i]!.SetActive(i == (int)alertType);
        var label = (int)alertType < labels.Length ? labels[(int)alertType] : null;
        if (label != null)
        {
            // Messages may come from the service: shown as they are, never read as markup.
            label!.supportEncoding = false;
            label.text = message ?? "";
        }
        if (playSFX) PlayAlertSound();
    }

    public void Show(string message, EAlertType alertType, float delay)
    {
        SetMessage(message, alertType, false);
        Show(delay);
    }

    public override void OnShow()
    {
        foreach (var go in new[] { titlePR, closePR, userNFPR, continuePR })
            if (go != null) go!.SetActive(false);
        if (panelAlert != null) panelAlert!.SetActive(true);
        SetGroupsInteractable(false);
        PlayAlertSound();
    }

    public override void OnHide()
    {
        if (panelAlert != null) panelAlert!.SetActive(false);
        SetGroupsInteractable(true);
    }

    /// <summary>Stops what plays, then plays the current type's sound, looping only for progress.</summary>
    public void PlayAlertSound()
    {
        var source = cachedAudioSource;
        source.Stop();
        var index = (int)curretAlertType;
        source.clip = index >= 0 && index < audioClips.Length ? audioClips[index] : null;
        source.loop = curretAlertType == EAlertType.Progress;
        if (source.clip is not null && gameObject.activeInHierarchy) source.Play();
    }

    private void SetGroupsInteractable(bool interactable)
    {
        var parent = transform.parent;
        if (parent is null) return;
        foreach (var g in parent.gameObject.GetComponentsInChildren<UICanvasGroup>(includeInactive: true))
            g.interactable = interactable;
    }

    protected override void Update()
    {
        base.Update();
        if (progressIcon is not null)
        {
            var e = progressIcon.localEulerAngles;
            progressIcon.localEulerAngles = e with { Z = e.Z + SPIN_DEGREES_PER_SECOND * Time.deltaTime };
        }
    }
}
