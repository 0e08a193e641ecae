using System.Globalization;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;

namespace PirateCode.Game;

/// <summary>
/// The program as the child sees it: a column of command cards in a clipped panel. Keeps the cards
/// in program order, shows where a drop would insert, names and lays the cards out, grows its
/// background with them, re-checks Repeat ranges and colours the Repeat bars by depth.
/// </summary>
public sealed class CommandWidgetList : CachedComponent, IProgramEditor, IScrollHandler
{
    public const string NAME_FORMAT = "CommandWidget {0:000}";

    /// <summary>
    /// Most cards the column holds. Far more than any level needs (the longest solution has ten), and
    /// few enough that the column stays smooth (docs/performance.md); a kept file with more brings
    /// back the first ones.
    /// </summary>
    public const int MAX_CARDS = 100;

    /// <summary>How long the "column is full" message stays, in seconds of real time.</summary>
    public const float FULL_MESSAGE_TIME = 3.5f;

    public UIGrid? grid;
    public UISprite? woodBackground;
    public UISprite? scrollBackground;
    public UISprite? insertMarker;

    /// <summary>When set, cards cannot be picked up and new cards are made without their drag component.</summary>
    public bool disableDrag;

    /// <summary>What scrolls inside the clip (the grid, the background and the marker); none = no scrolling.</summary>
    public Transform? scrollContent;

    private readonly List<CommandWidget> commandWidgets = [];
    private int _insertIndex = -1;
    private bool setUpDone;
    private float contentTop;

    public int insertIndex => _insertIndex;

    private CommandWidget? _keyboardCursor;

    /// <summary>The card the keys last focused in the column: a palette card's Enter puts the new card after it.</summary>
    public CommandWidget? keyboardCursor
    {
        get => _keyboardCursor != null && commandWidgets.Contains(_keyboardCursor!) ? _keyboardCursor : null;
        set => _keyboardCursor = value;
    }

    public int commandCount => commandWidgets.Count;

    /// <summary>Whether the column holds <see cref="MAX_CARDS"/> cards: a new one is refused, with a message.</summary>
    public bool isFull => commandWidgets.Count(w => w != null) >= MAX_CARDS;

    private UILabel? fullLabel;
    private float fullMessageUntil = -1f;

    /// <summary>Whether the "column is full" message shows.</summary>
    public bool fullMessageShowing => fullLabel != null && fullLabel!.transform.parent!.gameObject.activeSelf;

    public IReadOnlyList<CommandWidget> widgets => commandWidgets;

    public bool insertMarkerShowing => insertMarker is not null && insertMarker.gameObject.activeSelf;

    /// <summary>The clip height for the present virtual screen (its height − 96 + 1); it follows the window.</summary>
    public float clipHeight { get; private set; }

    private float laidOutHeight = -1f;

    protected override void OnEnable()
    {
        if (setUpDone) return;
        setUpDone = true;
        SetUp();
    }

    private static UIRoot? Root(Transform t) => UIRoot.list.Count > 0 ? UIRoot.list[0] : UIRoot.Find(t);

    /// <summary>The cards stand this far right of the column's middle, leaving a gutter on the left for the Repeat bars.</summary>
    public const float CARD_SHIFT = 12f;

    private void SetUp()
    {
        if (scrollContent is not null) contentTop = scrollContent.localPosition.Y;
        if (grid is not null)
        {
            var g = grid.transform.localPosition;
            grid.transform.localPosition = new Vector3(CARD_SHIFT, g.Y, g.Z);
        }
        if (scrollBackground is not null)
        {
            // The paper under the cards follows them right; its left edge stays under the bars.
            var b = scrollBackground.transform;
            b.localPosition = new Vector3(b.localPosition.X + 1.5f, b.localPosition.Y, b.localPosition.Z);
            b.localScale = new Vector3(b.localScale.X + 7f, b.localScale.Y, b.localScale.Z);
        }
        FitHeight(Root(cachedTransform)?.activeHeight ?? 720f);
        HideInsertMarker();
    }

    /// <summary>A window made taller or shorter: the column, its clip and its wood reach the new bottom.</summary>
    protected override void Update()
    {
        if (fullMessageUntil >= 0f && Time.unscaledTime >= fullMessageUntil)
        {
            fullMessageUntil = -1f;
            fullLabel?.transform.parent!.gameObject.SetActive(false);
        }
        var h = Root(cachedTransform)?.activeHeight;
        if (h is { } height && MathF.Abs(height - laidOutHeight) > 0.5f) FitHeight(height);
    }

    private void FitHeight(float h)
    {
        laidOutHeight = h;
        clipHeight = h - 96f + 1f;
        var panel = GetComponent<UIPanel>();
        panel?.SetClip(new Vector2(0f, -0.5f * h + 48f), new Vector2(255f, clipHeight));
        var area = GetComponent<UIWidget>();
        if (area is not null) area.size = new Vector2(255f, clipHeight);
        if (woodBackground is not null) woodBackground.transform.localScale = new Vector3(256f, clipHeight + 10f, 1f);
        ClampScroll();
    }

    /// <summary>From a dragged object's world position: the insertion index, and the marker shown in the gap there (or hidden).</summary>
    public void SetInsertCoords(Vector3 coords)
    {
        if (grid is null) return;
        var p = grid.transform.InverseTransformPoint(coords);
        var index = (int)MathF.Abs((p.Y - 52f) / CommandWidget.HEIGHT);
        var show = p.X <= 128f && p.Y - 52f < -24f;
        index = Math.Clamp(index, 0, commandWidgets.Count);
        _insertIndex = index;
        if (insertMarker is not null)
        {
            insertMarker.gameObject.SetActive(show);
            insertMarker.transform.position = grid.transform.TransformPoint(new Vector3(0f, (0.5f - index) * CommandWidget.HEIGHT, -2f));
        }
        if (!show) _insertIndex = -1;
    }

    /// <summary>The marker's place in the grid's local space.</summary>
    public Vector3 insertMarkerLocalPosition
        => insertMarker is null || grid is null ? Vector3.Zero : grid.transform.InverseTransformPoint(insertMarker.transform.position);

    public void HideInsertMarker()
    {
        insertMarker?.gameObject.SetActive(false);
        _insertIndex = -1;
    }

    /// <summary>Makes a new card from the template at the insertion index (the end when nothing is being dragged).</summary>
    public CommandWidget? InsertNewCommandWidget(Template commandPanelTemplate, GameObject? insertObject, CommandButton? commandButton)
    {
        _ = insertObject;
        if (grid is null) return null;
        if (isFull)
        {
            TellFull();
            return null;
        }
        var go = commandPanelTemplate.Instantiate(Vector3.Zero, Quaternion.Identity, grid.transform);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localScale = Vector3.One;
        RemoveOwnPanel(go);
        var widget = go.GetComponent<CommandWidget>();
        if (widget is null)
        {
            Log.Error("The card template " + commandPanelTemplate.name + " has no CommandWidget.");
            GameObject.Destroy(go);
            return null;
        }
        commandWidgets.Insert(ClampIndex(_insertIndex), widget);
        widget.commandButton = commandButton;
        SortCommandWidgets();
        AudioManager.PlaySFX(gameObject, ESfx.UI_AddCommand, false);
        if (disableDrag && go.GetComponent<UIDragObject>() is { } drag) GameObject.DestroyImmediate(drag);
        return widget;
    }

    /// <summary>
    /// Makes the column hold exactly these commands, in this order, with these numbers and ranges:
    /// cards that hold one of the very commands stay (moved and updated), cards for the others are
    /// made, and cards not named are destroyed. No sound plays (undo, redo and a kept program use it).
    /// </summary>
    public void RestoreCards(IReadOnlyList<(Command command, int value, int range)> cards)
    {
        if (grid is null) return;
        if (cards.Count > MAX_CARDS) cards = [.. cards.Take(MAX_CARDS)];
        commandWidgets.RemoveAll(w => w == null);
        var byCommand = new Dictionary<Command, CommandWidget>(ReferenceEqualityComparer.Instance);
        foreach (var w in commandWidgets) byCommand.TryAdd(w.command, w);
        var order = new List<CommandWidget>(cards.Count);
        foreach (var (command, value, range) in cards)
        {
            if (!byCommand.Remove(command, out var widget))
            {
                var go = GUIManager.CardTemplate(command.type, value).Instantiate(Vector3.Zero, Quaternion.Identity, grid.transform);
                go.transform.localPosition = Vector3.Zero;
                go.transform.localScale = Vector3.One;
                RemoveOwnPanel(go);
                widget = go.GetComponent<CommandWidget>()!;
                widget.command = command;
                widget.commandButton = PaletteButtonFor(command.type);
                if (disableDrag && go.GetComponent<UIDragObject>() is { } drag) GameObject.DestroyImmediate(drag);
            }
            command.value = value;
            command.range = command.type == ECommandType.Repeat ? range : 0;
            widget.UpdateInputLabel();
            order.Add(widget);
        }
        foreach (var gone in byCommand.Values) GameObject.DestroyImmediate(gone.gameObject);
        commandWidgets.Clear();
        commandWidgets.AddRange(order);
        SortCommandWidgets();
        CheckCommandsRange();
        SetNestingLevels();
    }

    private CommandButton? PaletteButtonFor(ECommandType kind)
    {
        var palette = GUIManager.existing?.commandButtonsGrid;
        if (palette is null) return null;
        foreach (var b in palette.GetComponentsInChildren<CommandButton>())
            if (b.commandType == kind) return b;
        return null;
    }

    /// <summary>
    /// The column refuses a card: a message over its foot says it is full and how to go on (in the
    /// player's language), for a few seconds, and the log notes it.
    /// </summary>
    public void TellFull()
    {
        Log.Info($"The column is full: {MAX_CARDS} cards at most.");
        if (fullLabel == null)
        {
            var box = new GameObject("Column Full Message");
            box.transform.SetParent(cachedTransform, false);
            box.AddComponent<UISprite>(sp => { sp.atlas = GameSprites.atlas; sp.spriteName = SpriteAtlas.FRAME; sp.type = UISpriteType.Sliced; sp.size = new Vector2(236f, 96f); sp.color = new Color(0.16f, 0.12f, 0.1f, 0.92f); sp.depth = 40; });
            var text = new GameObject("Column Full Label");
            text.transform.SetParent(box.transform, false);
            fullLabel = text.AddComponent<UILabel>(l => { l.fontSize = 21f; l.color = Color.white; l.depth = 41; l.size = new Vector2(220f, 30f); l.overflow = UILabelOverflow.ResizeHeight; });
        }
        var boxTransform = fullLabel!.transform.parent!;
        boxTransform.localPosition = new Vector3(0f, -clipHeight + 70f, -5f);
        fullLabel.text = string.Format(CultureInfo.InvariantCulture, GameLanguage.Get("COLUMN_FULL", "PLAY"), MAX_CARDS);
        boxTransform.gameObject.SetActive(true);
        fullMessageUntil = Time.unscaledTime + FULL_MESSAGE_TIME;
    }

    /// <summary>Puts a card of the column at another place (the keys' move); false when either place is outside the column.</summary>
    public bool MoveCommandWidget(CommandWidget commandWidget, int toIndex)
    {
        var from = commandWidgets.IndexOf(commandWidget);
        if (from < 0 || toIndex < 0 || toIndex >= commandWidgets.Count || toIndex == from) return false;
        commandWidgets.RemoveAt(from);
        commandWidgets.Insert(toIndex, commandWidget);
        SortCommandWidgets();
        CheckCommandsRange();
        AudioManager.PlaySFX(gameObject, ESfx.UI_AddCommand, false);
        return true;
    }

    /// <summary>Makes a new card at a place of the column (the keys' insert; the end when the place is past it).</summary>
    public CommandWidget? InsertNewCommandWidgetAt(int index, Template commandPanelTemplate, CommandButton? commandButton)
    {
        var was = _insertIndex;
        _insertIndex = Math.Clamp(index, 0, commandWidgets.Count);
        try
        {
            return InsertNewCommandWidget(commandPanelTemplate, null, commandButton);
        }
        finally
        {
            _insertIndex = was;
        }
    }

    /// <summary>Scrolls the column so that a card is inside its clip.</summary>
    public void ScrollIntoView(CommandWidget commandWidget)
    {
        if (scrollContent is null) return;
        var index = commandWidgets.IndexOf(commandWidget);
        if (index < 0) return;
        var offset = scrollContent.localPosition.Y - contentTop;
        // Distances down from the content's top: the grid starts 60 below it, each card is 48 high.
        var top = 60f + (index - 0.5f) * CommandWidget.HEIGHT;
        var bottom = top + CommandWidget.HEIGHT;
        if (top < offset) ScrollBy(offset - top + 8f);
        else if (bottom > offset + clipHeight - 24f) ScrollBy(-(bottom - offset - clipHeight + 32f));
    }

    public void InsertExistingCommandWidget(CommandWidget commandWidget)
    {
        RemoveOwnPanel(commandWidget.gameObject);
        commandWidgets.Insert(ClampIndex(_insertIndex), commandWidget);
        SortCommandWidgets();
        AudioManager.PlaySFX(gameObject, ESfx.UI_AddCommand, false);
    }

    public void InsertComandWidgetAtIndex(int index, CommandWidget commandWidget)
    {
        commandWidgets.Insert(ClampIndex(index), commandWidget);
        SortCommandWidgets();
        AudioManager.PlaySFX(gameObject, ESfx.UI_AddCommand, false);
    }

    public void RemoveCommandWidget(CommandWidget commandWidget)
    {
        commandWidgets.Remove(commandWidget);
        // A card still in the column leaves it; one already carried stays where its carrier put it.
        if (grid is not null && commandWidget.transform.parent == grid.transform) commandWidget.transform.SetParent(null, true);
        SortCommandWidgets();
        AudioManager.PlaySFX(gameObject, ESfx.UI_RemoveCommand, false);
    }

    public void Clear()
    {
        foreach (var w in commandWidgets.ToArray())
            if (w != null) GameObject.DestroyImmediate(w.gameObject);
        commandWidgets.Clear();
        SortCommandWidgets();
    }

    public List<Command> GetCommandList()
    {
        commandWidgets.RemoveAll(w => w == null);
        return commandWidgets.Select(w => w.command).ToList();
    }

    public CommandWidget? GetCommandWidget(Command command)
    {
        foreach (var w in commandWidgets)
            if (w != null && ReferenceEquals(w.command, command)) return w;
        return null;
    }

    public int IndexOf(CommandWidget commandWidget) => commandWidgets.IndexOf(commandWidget);

    public void ExecutionHighlight(Command command) => GetCommandWidget(command)?.ExecutionHighlight();

    public void ClearExecutionHighlight() => CommandWidget.ClearExecutionHighlight();

    private CommandWidget? stepMarked;

    /// <summary>The card marked as the next of a stepped run, if any.</summary>
    public CommandWidget? stepMarkedWidget => stepMarked != null ? stepMarked : null;

    public void StepMark(Command command)
    {
        ClearStepMark();
        stepMarked = GetCommandWidget(command);
        if (stepMarked == null) return;
        stepMarked!.StepMark();
        ScrollIntoView(stepMarked);
    }

    public void ClearStepMark()
    {
        if (stepMarked != null) stepMarked!.ClearStepMark();
        stepMarked = null;
    }

    /// <summary>"CheckRange" to every card and everything below it: each Repeat clamps its range.</summary>
    public void CheckCommandsRange()
    {
        foreach (var w in commandWidgets.ToArray())
            if (w != null) w.gameObject.BroadcastMessage("CheckRange");
        SetNestingLevels();
    }

    /// <summary>
    /// Colours every Repeat bar by its depth and lays the bars out side by side, each as long as
    /// the cards its block holds, so that a child sees which cards each Repeat repeats.
    /// </summary>
    public void SetNestingLevels()
    {
        commandWidgets.RemoveAll(w => w == null);
        var lanes = SetCommandSublistNestingLevel(commandWidgets, 0, commandWidgets.Count, 0, null) + 1;
        SetCommandSublistNestingLevel(commandWidgets, 0, commandWidgets.Count, 0, lanes);
    }

    /// <summary>
    /// Goes through the cards [<paramref name="from"/>, <paramref name="to"/>) at a depth: each gets
    /// its colour, and a Repeat's block (cut at <paramref name="to"/>) is gone through one deeper and
    /// skipped. With <paramref name="lanes"/> it also lays the bars out. Returns the deepest depth met.
    /// Iterative, so that a column of many nested Repeats cannot exhaust the stack.
    /// </summary>
    private static int SetCommandSublistNestingLevel(List<CommandWidget> list, int from, int to, int level, int? lanes)
    {
        var deepest = level;
        var ends = new Stack<int>();
        ends.Push(to);
        for (var a = from; a < to; a++)
        {
            while (a >= ends.Peek()) ends.Pop();
            var depth = level + ends.Count - 1;
            var w = list[a];
            var c = w.command;
            if (c.type != ECommandType.Repeat) continue;
            var held = Math.Clamp(c.range, 0, ends.Peek() - a - 1);
            if (lanes is { } n)
            {
                w.SetNestingLevel(depth);
                w.LayOutRangeBar(depth, held, n);
            }
            deepest = Math.Max(deepest, depth);
            if (held >= 1) ends.Push(a + 1 + held);
        }
        return deepest;
    }

    public void SortCommandWidgets()
    {
        commandWidgets.RemoveAll(w => w == null);
        for (var i = 0; i < commandWidgets.Count; i++)
            commandWidgets[i].gameObject.name = string.Format(CultureInfo.InvariantCulture, NAME_FORMAT, i);
        grid?.Reposition();
        SetNestingLevels();
        GetComponent<UIPanel>()?.Refresh();
        ResizeBackground();
    }

    /// <summary>The background's vertical scale = number of cards · 48 + 56.</summary>
    public void ResizeBackground()
    {
        if (scrollBackground is null) return;
        var s = scrollBackground.transform.localScale;
        scrollBackground.transform.localScale = new Vector3(s.X, commandWidgets.Count * CommandWidget.HEIGHT + 56f, s.Z);
        ClampScroll();
    }

    /// <summary>The wheel scrolls a column longer than its clip.</summary>
    public void OnScroll(float delta) => ScrollBy(delta * CommandWidget.HEIGHT);

    public void ScrollBy(float units)
    {
        if (scrollContent is null) return;
        var p = scrollContent.localPosition;
        scrollContent.localPosition = new Vector3(p.X, p.Y - units, p.Z);
        ClampScroll();
    }

    private void ClampScroll()
    {
        if (scrollContent is null) return;
        var content = commandWidgets.Count * CommandWidget.HEIGHT + 56f;
        var maxDown = MathF.Max(0f, content - clipHeight + 24f);
        var p = scrollContent.localPosition;
        scrollContent.localPosition = new Vector3(p.X, Math.Clamp(p.Y, contentTop, contentTop + maxDown), p.Z);
    }

    private int ClampIndex(int index) => index < 0 ? commandWidgets.Count : Math.Min(index, commandWidgets.Count);

    private static void RemoveOwnPanel(GameObject go)
    {
        foreach (var p in go.GetComponents<UIPanel>()) GameObject.DestroyImmediate(p);
    }
}
