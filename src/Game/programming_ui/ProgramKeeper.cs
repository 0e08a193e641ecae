using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Watches the program column once a frame, after every update: when its cards, their order, a
/// number or a range differ from what it last saw (and no card is being carried), that is one edit.
/// Each edit goes onto the undo history (a new edit clears redo) and the column is kept on disk for
/// the player and level (<see cref="ProgramStore"/>), at most once a frame. When the level opens,
/// the kept program comes back into the column. While a tutorial runs nothing is restored or
/// undone (the tutorial sets the column up itself), but the column is kept, so a tutorial level
/// played again without its tutorial opens with the child's program.
/// </summary>
public sealed class ProgramKeeper : CachedComponent
{
    /// <summary>Edits kept for undo; older ones are forgotten.</summary>
    public const int MAX_HISTORY = 200;

    /// <summary>The level whose program this is; 0 = the level session's (and nothing is kept outside a level).</summary>
    public int level;

    /// <summary>Whether edits are kept on disk (the undo history works either way).</summary>
    public bool keepOnDisk = true;

    private readonly List<Snapshot> undo = [];
    private readonly List<Snapshot> redo = [];
    private Snapshot? seen;
    private bool restored;
    private CommandWidgetList? list;

    /// <summary>Fired after the history changes (an edit, an undo or a redo), for the buttons.</summary>
    public event Action? historyChanged;

    /// <summary>Times the column was queued for writing, for tests.</summary>
    public int saves { get; private set; }

    private sealed class Snapshot(List<(Command command, int value, int range)> cards)
    {
        public readonly List<(Command command, int value, int range)> cards = cards;

    }

    private int levelNumber
    {
        get
        {
            if (level > 0) return level;
            var gm = SessionLookup.manager;
            return gm != null ? gm!.levelIndex : 0;
        }
    }

    private static bool tutorialRunning
    {
        get
        {
            var gm = SessionLookup.manager;
            return gm != null && gm!.isTutorialRunning;
        }
    }

    public bool canUndo => undo.Count > 0 && EditsAllowed();

    public bool canRedo => redo.Count > 0 && EditsAllowed();

    /// <summary>Undo and redo wait while a program runs (it must not change under the ship) and are off in tutorials.</summary>
    private static bool EditsAllowed() => !GameManager.executingCommands && !tutorialRunning;

    protected override void LateUpdate()
    {
        if (list == null) list = GetComponent<CommandWidgetList>();
        if (list == null) return;
        if (!restored)
        {
            restored = true;
            Restore();
        }
        if (!ColumnMatches(seen) && !AnyCardCarried()) Commit();
        // Every change of this frame (edits, undo, redo) goes to the disk once.
        if (!keepPending) return;
        keepPending = false;
        Keep();
    }

    private bool keepPending;

    private void Commit()
    {
        var now = Take();
        if (seen is not null)
        {
            undo.Add(seen);
            if (undo.Count > MAX_HISTORY) undo.RemoveAt(0);
            redo.Clear();
        }
        seen = now;
        keepPending = true;
        historyChanged?.Invoke();
    }

    public bool Undo() => Step(undo, redo);

    public bool Redo() => Step(redo, undo);

    private bool Step(List<Snapshot> from, List<Snapshot> to)
    {
        if (list == null) list = GetComponent<CommandWidgetList>();
        if (list == null || from.Count == 0 || !EditsAllowed() || AnyCardCarried()) return false;
        var current = seen ?? Take();
        var target = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(current);
        list!.RestoreCards(target.cards);
        // The column may clamp a range when it is laid out again: what it shows now is the state.
        seen = Take();
        keepPending = true;
        historyChanged?.Invoke();
        return true;
    }

    private void Restore()
    {
        var n = levelNumber;
        if (n <= 0 || tutorialRunning || list!.commandCount > 0)
        {
            seen = Take();
            return;
        }
        var offered = GUIManager.existing?.commandButtonsGrid?.GetComponentsInChildren<CommandButton>().Select(b => b.commandType).ToHashSet();
        var commands = ProgramStore.Load(n, offered is { Count: > 0 } ? offered : null);
        if (commands.Count > 0) list.RestoreCards(commands.Select(c => (c, c.value, c.range)).ToList());
        seen = Take();
    }

    private void Keep()
    {
        var n = levelNumber;
        if (!keepOnDisk || n <= 0 || seen is null) return;
        var cards = seen.cards;
        var copy = new List<Command>(cards.Count);
        for (var i = 0; i < cards.Count; i++) copy.Add(new Command(cards[i].command.type, cards[i].value, cards[i].range));
        ProgramStore.Save(n, copy);
        saves++;
    }

    /// <summary>Whether the column shows what the snapshot holds (checked every frame, without allocating).</summary>
    private bool ColumnMatches(Snapshot? s)
    {
        if (s is null) return false;
        var widgets = list!.widgets;
        var i = 0;
        for (var k = 0; k < widgets.Count; k++)
        {
            var w = widgets[k];
            if (w == null) continue;
            if (i >= s.cards.Count) return false;
            var (c, v, r) = s.cards[i++];
            if (!ReferenceEquals(w.command, c) || w.command.value != v || w.command.range != r) return false;
        }
        return i == s.cards.Count;
    }

    private Snapshot Take()
    {
        var widgets = list!.widgets;
        var cards = new List<(Command, int, int)>(widgets.Count);
        foreach (var w in widgets)
            if (w != null) cards.Add((w.command, w.command.value, w.command.range));
        return new Snapshot(cards);
    }

    private static bool AnyCardCarried()
    {
        var grid = GUIManager.existing?.commandButtonsGrid;
        if (grid is null) return false;
        var children = grid.transform.Children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].gameObject.GetComponent<CommandWidget>() is { isCarried: true }) return true;
        return false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) ProgramStore.Flush();
    }

    protected override void OnApplicationQuit() => ProgramStore.Flush();
}
