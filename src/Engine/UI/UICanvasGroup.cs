namespace PirateCode.Engine.UI;

/// <summary>
/// Groups the controls below it: <see cref="alpha"/> fades everything they draw (through the
/// object's panel, so nested groups multiply), and while <see cref="interactable"/> is off no
/// control below it reacts to presses, clicks, typing or keys (touches still stop at them, so
/// nothing behind a non-interactable group is reached either). A group with
/// <see cref="ignoreParentGroups"/> set starts the chain afresh.
/// </summary>
public sealed class UICanvasGroup : Component
{
    private float _alpha = 1f;

    public bool interactable = true;

    /// <summary>When set, the groups above this one do not count for the controls below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>The group's own alpha; the panel on its object carries it to what is drawn below.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = MathEx.Clamp01(value);
            var panel = GetComponent<UIPanel>();
            if (panel is not null) panel.alpha = _alpha;
        }
    }

    protected internal override void Awake()
    {
        // The alpha travels through a panel; one is added with the depth of the panel above so
        // that the drawing order stays what it was.
        var panel = GetComponent<UIPanel>();
        if (panel is null)
        {
            var above = transform.parent is { } p ? FindPanelAbove(p) : null;
            panel = gameObject.AddComponent<UIPanel>(x => x.depth = above?.depth ?? 0);
        }
        panel.alpha = _alpha;
    }

    private static UIPanel? FindPanelAbove(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            var panel = x.gameObject.GetComponent<UIPanel>();
            if (panel is not null && panel.enabled) return panel;
        }
        return null;
    }

    /// <summary>Whether the controls on <paramref name="t"/> may react: every enabled group on it and above is interactable.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            foreach (var g in x.gameObject.GetComponents<UICanvasGroup>())
            {
                if (!g.enabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>The alpha of every enabled group on <paramref name="t"/> and above, multiplied.</summary>
    public static float GroupAlpha(Transform t)
    {
        var a = 1f;
        for (Transform? x = t; x is not null; x = x.parent)
        {
            foreach (var g in x.gameObject.GetComponents<UICanvasGroup>())
            {
                if (!g.enabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) return a;
            }
        }
        return a;
    }
}
