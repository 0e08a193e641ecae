using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// A drop-down list: a box that shows the chosen option (or <see cref="placeholder"/> while none
/// is chosen, <see cref="value"/> −1) and, when clicked, opens the list of <see cref="options"/>
/// below it over everything else; a click on an entry chooses it and closes the list, a click
/// anywhere else closes it. <see cref="onValueChanged"/> hears every change of the choice.
/// Option texts are shown as plain text, never as colour markup.
/// </summary>
public sealed class UIDropdown : Component, IClickHandler, ISubmitHandler
{
    private readonly List<string> _options = [];
    private int _value = -1;
    private GameObject? list;

    /// <summary>The label inside the box.</summary>
    public UILabel? captionText;

    /// <summary>The text shown while nothing is chosen.</summary>
    public string placeholder = string.Empty;

    public bool isEnabled = true;

    /// <summary>How the opened list looks: the atlas and sprite of its frame and rows, their colours and sizes.</summary>
    public SpriteAtlas? atlas;
    public string frameSprite = SpriteAtlas.FRAME;
    public Color listColor = new(1f, 1f, 1f);
    public Color rowColor = new(0.93f, 0.95f, 1f);
    public Color chosenRowColor = new(0.8f, 0.88f, 1f);
    public Color textColor = new(0.15f, 0.18f, 0.3f);
    public float rowHeight = 52f;
    public float fontSize = 24f;

    /// <summary>Panel depth of the opened list above the box's own panel.</summary>
    public int listDepthOffset = 20;

    public event Action<int>? onValueChanged;

    public IReadOnlyList<string> options => _options;

    public bool isExpanded => list != null;

    public bool isInteractable => isEnabled && UICanvasGroup.AllowsInteraction(transform);

    /// <summary>The chosen entry's index, −1 for none. Setting it clamps to the options and tells the listeners of a change.</summary>
    public int value
    {
        get => _value;
        set
        {
            var v = value < 0 || _options.Count == 0 ? -1 : Math.Min(value, _options.Count - 1);
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>The chosen entry's text, or none.</summary>
    public string? selectedText => _value >= 0 && _value < _options.Count ? _options[_value] : null;

    public void SetValueWithoutNotify(int v)
    {
        _value = v < 0 || _options.Count == 0 ? -1 : Math.Min(v, _options.Count - 1);
        RefreshShownValue();
    }

    /// <summary>Forgets every option; the choice becomes none (listeners hear it when there was one).</summary>
    public void ClearOptions()
    {
        Hide();
        _options.Clear();
        value = -1;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var t in texts) _options.Add(t ?? string.Empty);
        RefreshShownValue();
    }

    public void AddOption(string text) => AddOptions([text]);

    /// <summary>Writes the choice (or the placeholder) into the caption label.</summary>
    public void RefreshShownValue()
    {
        if (captionText is null) return;
        captionText.supportEncoding = false;
        captionText.text = selectedText ?? placeholder;
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable() => Hide();

    public void OnClick()
    {
        if (isExpanded) Hide();
        else Show();
    }

    public void OnSubmit() => OnClick();

    /// <summary>
    /// Where the list opens (the local y of its top edge) and how tall its rows are: below the box
    /// when it fits on the screen there; else on the side with more room, above or below, with rows
    /// made shorter when even that side is too short. Every entry can be reached.
    /// </summary>
    private (float Top, float Row) Placement(UIWidget? box, int count)
    {
        var below = box is not null ? box.localMin.Y - 4f : -30f;
        if (box is null || box.size.Y <= 0f || Screen.height <= 0) return (below, rowHeight);
        var rect = box.screenRect;
        if (rect.height <= 0f) return (below, rowHeight);
        const float MARGIN = 8f;
        var unit = rect.height / box.size.Y;
        var spaceBelow = (Screen.height - rect.yMax) / unit - 4f - MARGIN;
        var spaceAbove = rect.yMin / unit - 4f - MARGIN;
        var needed = count * rowHeight + 12f;
        if (needed <= spaceBelow) return (below, rowHeight);
        var upward = spaceAbove > spaceBelow;
        var space = upward ? spaceAbove : spaceBelow;
        var row = needed <= space ? rowHeight : Math.Max(12f, (space - 12f) / count);
        return upward ? (box.localMax.Y + 4f + count * row + 12f, row) : (below, row);
    }

    /// <summary>Opens the list below the box, or where it fits (nothing happens without options or while interaction is blocked).</summary>
    public void Show()
    {
        if (isExpanded || !isInteractable || _options.Count == 0) return;
        var box = GetComponent<UIWidget>();
        var width = box?.width ?? 300f;
        var (top, rowSize) = Placement(box, _options.Count);
        var ownPanel = FindPanel();
        list = new GameObject("Dropdown List");
        list.transform.SetParent(transform, false);
        list.AddComponent<UIPanel>(p => p.depth = (ownPanel?.depth ?? 0) + listDepthOffset);

        // A sheet over the whole screen closes the list when anything outside it is clicked.
        var blocker = new GameObject("Blocker");
        blocker.transform.SetParent(list.transform, false);
        blocker.AddComponent<UIWidget>(w => { w.size = new Vector2(8000f, 8000f); w.depth = 0; });
        blocker.AddComponent<UIBoxCollider>();
        blocker.AddComponent<UIDropdownItem>(i => { i.dropdown = this; i.index = -1; });

        var height = _options.Count * rowSize + 12f;
        var frame = new GameObject("Frame");
        frame.transform.SetParent(list.transform, false);
        frame.transform.localPosition = new Vector3(0f, top, 0f);
        frame.AddComponent<UISprite>(s =>
        {
            s.atlas = atlas;
            s.spriteName = frameSprite;
            s.type = UISpriteType.Sliced;
            s.pivot = UIPivot.Top;
            s.size = new Vector2(width, height);
            s.color = listColor;
            s.depth = 1;
        });
        frame.AddComponent<UIBoxCollider>();
        for (var i = 0; i < _options.Count; i++)
        {
            var index = i;
            var row = new GameObject("Item " + i);
            row.transform.SetParent(list.transform, false);
            row.transform.localPosition = new Vector3(0f, top - 6f - rowSize * (i + 0.5f), 0f);
            row.AddComponent<UISprite>(s =>
            {
                s.atlas = atlas;
                s.spriteName = frameSprite;
                s.type = UISpriteType.Sliced;
                s.size = new Vector2(width - 12f, rowSize - 4f);
                s.color = index == _value ? chosenRowColor : rowColor;
                s.depth = 2;
            });
            row.AddComponent<UIBoxCollider>();
            row.AddComponent<UIButton>(b => b.duration = 0.1f);
            row.AddComponent<UIDropdownItem>(x => { x.dropdown = this; x.index = index; });
            var text = new GameObject("Item Label");
            text.transform.SetParent(row.transform, false);
            text.AddComponent<UILabel>(l =>
            {
                l.supportEncoding = false;
                l.text = _options[index];
                l.fontSize = fontSize;
                l.color = textColor;
                l.size = new Vector2(width - 32f, rowSize - 8f);
                l.overflow = UILabelOverflow.ShrinkContent;
                l.alignment = TextAlignment.MiddleLeft;
                l.depth = 3;
            });
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list == null) return;
        GameObject.Destroy(list);
        list = null;
    }

    internal void Choose(int index)
    {
        Hide();
        if (index >= 0) value = index;
    }

    private UIPanel? FindPanel()
    {
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            var p = t.gameObject.GetComponent<UIPanel>();
            if (p is not null && p.enabled) return p;
        }
        return null;
    }
}

/// <summary>An entry of an opened drop-down list (index −1: the sheet around it that closes the list).</summary>
internal sealed class UIDropdownItem : Component, IClickHandler
{
    public UIDropdown? dropdown;
    public int index;

    public void OnClick() => dropdown?.Choose(index);
}
