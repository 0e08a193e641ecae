using PirateCode.Engine;

namespace PirateCode.Engine.Raylib;

/// <summary>Where a 2D command can put pixels, to skip the ones that cannot show.</summary>
internal static class DrawCommandArea
{
    /// <summary>Room for anti-aliased edges and outlines drawn across their rectangle's border.</summary>
    private const float MARGIN = 2f;

    private const float LINE_HEIGHT = 1.2f;

    /// <summary>
    /// A rectangle that holds every pixel the command may touch. Text can run past its box
    /// sideways, so its area spans every x; its rows follow from the alignment and line count.
    /// </summary>
    public static Rect Bounds(in DrawCommand cmd)
    {
        switch (cmd.kind)
        {
            case DrawCommandKind.Text:
            {
                var lines = 1;
                foreach (var ch in cmd.text ?? string.Empty)
                    if (ch == '\n') lines++;
                var total = lines * cmd.fontSize * LINE_HEIGHT;
                var row = (int)cmd.alignment / 3;
                var box = cmd.rect;
                var y = row switch
                {
                    0 => box.y,
                    1 => box.y + (box.height - total) * 0.5f,
                    _ => box.yMax - total,
                };
                return new Rect(float.MinValue / 4f, y - MARGIN, float.MaxValue / 2f, total + 2f * MARGIN);
            }
            case DrawCommandKind.Quad:
            case DrawCommandKind.WorldQuad:
            {
                var minX = MathF.Min(MathF.Min(cmd.p0.X, cmd.p1.X), MathF.Min(cmd.p2.X, cmd.p3.X));
                var maxX = MathF.Max(MathF.Max(cmd.p0.X, cmd.p1.X), MathF.Max(cmd.p2.X, cmd.p3.X));
                var minY = MathF.Min(MathF.Min(cmd.p0.Y, cmd.p1.Y), MathF.Min(cmd.p2.Y, cmd.p3.Y));
                var maxY = MathF.Max(MathF.Max(cmd.p0.Y, cmd.p1.Y), MathF.Max(cmd.p2.Y, cmd.p3.Y));
                return new Rect(minX - MARGIN, minY - MARGIN, maxX - minX + 2f * MARGIN, maxY - minY + 2f * MARGIN);
            }
            default:
            {
                var r = cmd.rect;
                if (cmd.rotation != 0f)
                {
                    // The turned rectangle's box: its half extents along the screen's axes.
                    var (sin, cos) = MathF.SinCos(cmd.rotation * (MathF.PI / 180f));
                    var hw = MathF.Abs(r.width) * 0.5f;
                    var hh = MathF.Abs(r.height) * 0.5f;
                    var ex = hw * MathF.Abs(cos) + hh * MathF.Abs(sin) + MARGIN;
                    var ey = hw * MathF.Abs(sin) + hh * MathF.Abs(cos) + MARGIN;
                    var cx = r.x + r.width * 0.5f;
                    var cy = r.y + r.height * 0.5f;
                    return new Rect(cx - ex, cy - ey, 2f * ex, 2f * ey);
                }
                // A negative size (a flipped texture) still covers the same pixels.
                var x = MathF.Min(r.x, r.x + r.width);
                var y = MathF.Min(r.y, r.y + r.height);
                var grow = MARGIN + (cmd.kind == DrawCommandKind.RectOutline ? MathF.Max(0f, cmd.thickness) : 0f);
                return new Rect(x - grow, y - grow, MathF.Abs(r.width) + 2f * grow, MathF.Abs(r.height) + 2f * grow);
            }
        }
    }

    /// <summary>
    /// Whether the command can show anything inside <paramref name="visible"/> (its clip and the
    /// target, intersected): false for one wholly outside it, for an empty clip, and for a
    /// shape that is fully transparent.
    /// </summary>
    public static bool MayShow(in DrawCommand cmd, Rect visible)
    {
        if (visible.width <= 0f || visible.height <= 0f) return false;
        if (cmd.kind != DrawCommandKind.Texture && cmd.finalColor.a <= 0f) return false;
        if (cmd.kind == DrawCommandKind.Texture && cmd.texture is null) return false;
        if (cmd.kind == DrawCommandKind.Text && (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0f)) return false;
        return Bounds(cmd).Overlaps(visible);
    }
}

/// <summary>The UI pass's commands that can show, in the order they are drawn.</summary>
internal static class UiCommands
{
    /// <summary>
    /// Fills <paramref name="into"/> with the commands of <paramref name="commands"/> (in the order
    /// they were added) that can show on the screen, sorted by depth; equal depths keep their order.
    /// World quads have no camera here and are left out. The scratch lists keep the pass free of
    /// allocations from frame to frame.
    /// </summary>
    public static void CollectVisible(IReadOnlyList<DrawCommand> commands, Rect screen, List<DrawCommand> into,
        List<(float depth, int index, int slot)> order, List<DrawCommand> scratch)
    {
        into.Clear();
        order.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.kind == DrawCommandKind.WorldQuad) continue;
            if (!DrawCommandArea.MayShow(cmd, cmd.clip is null ? screen : Rect.Intersect(cmd.clip.Value, screen))) continue;
            order.Add((cmd.depth, i, into.Count));
            into.Add(cmd);
        }
        var sorted = true;
        for (var i = 1; i < order.Count && sorted; i++) sorted = order[i - 1].depth <= order[i].depth;
        if (sorted) return;
        order.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.index.CompareTo(b.index));
        scratch.Clear();
        foreach (var (_, _, slot) in order) scratch.Add(into[slot]);
        into.Clear();
        into.AddRange(scratch);
        scratch.Clear();
    }
}

/// <summary>
/// Remembers the UI commands last drawn into the cached UI layer, to tell whether this frame's
/// commands would draw the same picture. Compared by value in drawing order: kind, place, turn, colour,
/// alpha, texture (and the version of its pixels), text, size, alignment and clip. A command that
/// shows a render texture never matches: its pixels may change without any sign here.
/// </summary>
internal sealed class UiLayerSnapshot
{
    private DrawCommand[] commands = [];
    private int[] versions = [];
    private int count;
    private int width;
    private int height;
    private bool valid;

    /// <summary>
    /// True when <paramref name="current"/> (in drawing order) at this target size draws what the
    /// remembered commands drew; otherwise false, and <paramref name="current"/> is remembered.
    /// </summary>
    public bool Matches(List<DrawCommand> current, int targetWidth, int targetHeight)
    {
        var same = valid && targetWidth == width && targetHeight == height && current.Count == count;
        for (var i = 0; same && i < current.Count; i++)
            same = Same(current[i], commands[i], versions[i]);
        if (same) return true;
        Remember(current, targetWidth, targetHeight);
        return false;
    }

    /// <summary>Forgets the remembered commands, so that the next frame draws the layer again.</summary>
    public void Invalidate() => valid = false;

    private void Remember(List<DrawCommand> current, int targetWidth, int targetHeight)
    {
        if (commands.Length < current.Count)
        {
            var size = Math.Max(current.Count, commands.Length * 2);
            commands = new DrawCommand[size];
            versions = new int[size];
        }
        var cacheable = true;
        for (var i = 0; i < current.Count; i++)
        {
            var cmd = current[i];
            commands[i] = cmd;
            versions[i] = VersionOf(cmd.texture);
            if (cmd.texture is RenderTexture) cacheable = false;
        }
        // Older entries would keep their textures and strings alive.
        Array.Clear(commands, current.Count, Math.Max(0, count - current.Count));
        count = current.Count;
        width = targetWidth;
        height = targetHeight;
        valid = cacheable;
    }

    private static int VersionOf(Texture? texture) => texture is Texture2D t ? t.version : 0;

    internal static bool Same(in DrawCommand a, in DrawCommand b, int bVersion)
        => a.kind == b.kind
           && a.rect == b.rect
           && a.color == b.color
           && a.alpha == b.alpha
           && a.rotation == b.rotation
           && a.radius == b.radius
           && a.thickness == b.thickness
           && ReferenceEquals(a.texture, b.texture)
           && VersionOf(a.texture) == bVersion
           && a.source == b.source
           && string.Equals(a.text, b.text, StringComparison.Ordinal)
           && a.fontSize == b.fontSize
           && a.alignment == b.alignment
           && a.clip == b.clip
           && a.p0 == b.p0 && a.p1 == b.p1 && a.p2 == b.p2 && a.p3 == b.p3;
}

/// <summary>
/// Which parts of the screen the UI layer covers, in square cells: what a command may touch is
/// marked, and the marked cells are handed back as rectangles (runs of cells along each row, equal
/// runs of consecutive rows joined), so that laying the layer over the picture touches only those.
/// </summary>
internal sealed class UiCoverage
{
    public const int CELL = 32;

    private bool[] cells = [];
    private int columns;
    private int rows;
    private int width;
    private int height;

    /// <summary>Forgets every mark and sizes the grid for a screen.</summary>
    public void Reset(int screenWidth, int screenHeight)
    {
        width = Math.Max(0, screenWidth);
        height = Math.Max(0, screenHeight);
        columns = (width + CELL - 1) / CELL;
        rows = (height + CELL - 1) / CELL;
        if (cells.Length < columns * rows) cells = new bool[columns * rows];
        else Array.Clear(cells, 0, columns * rows);
    }

    /// <summary>Marks every cell that the area touches (the part of it on the screen).</summary>
    public void Mark(Rect area)
    {
        var r = Rect.Intersect(area, new Rect(0f, 0f, width, height));
        if (r.width <= 0f || r.height <= 0f) return;
        var c0 = (int)MathF.Floor(r.xMin / CELL);
        var c1 = Math.Min(columns - 1, (int)MathF.Ceiling(r.xMax / CELL) - 1);
        var r0 = (int)MathF.Floor(r.yMin / CELL);
        var r1 = Math.Min(rows - 1, (int)MathF.Ceiling(r.yMax / CELL) - 1);
        for (var y = r0; y <= r1; y++)
            for (var x = c0; x <= c1; x++) cells[y * columns + x] = true;
    }

    /// <summary>The marked cells as pixel rectangles inside the screen, fills <paramref name="into"/>.</summary>
    public void Rectangles(List<Rect> into)
    {
        into.Clear();
        // Runs of the row above that may still grow downwards: (first column, last column, index in into).
        var open = new List<(int c0, int c1, int index)>();
        var next = new List<(int c0, int c1, int index)>();
        for (var y = 0; y < rows; y++)
        {
            next.Clear();
            var x = 0;
            while (x < columns)
            {
                if (!cells[y * columns + x]) { x++; continue; }
                var start = x;
                while (x < columns && cells[y * columns + x]) x++;
                var end = x - 1;
                var top = y * CELL;
                var bottom = Math.Min(height, (y + 1) * CELL);
                var left = start * CELL;
                var right = Math.Min(width, (end + 1) * CELL);
                var joined = open.FindIndex(o => o.c0 == start && o.c1 == end);
                if (joined >= 0)
                {
                    var index = open[joined].index;
                    var r = into[index];
                    into[index] = new Rect(r.x, r.y, r.width, bottom - r.y);
                    next.Add((start, end, index));
                }
                else
                {
                    into.Add(new Rect(left, top, right - left, bottom - top));
                    next.Add((start, end, into.Count - 1));
                }
            }
            (open, next) = (next, open);
        }
    }
}

/// <summary>
/// Tells, frame after frame, which widgets keep changing what they draw (a typing label, a
/// parrot that sways, sparkles, a panel that pops or a dimmer that fades), so that the UI pass can
/// draw them over the cached layer each frame while the still rest of the UI stays in the layer.
/// A widget counts as moving once it has changed in two frames less than
/// <see cref="SETTLE_FRAMES"/> apart, and as still again once it has held still that long; a
/// single change (a pressed button) only draws the layer again. A widget that shows a render
/// texture, or is marked as changing every frame, is always drawn each frame. Commands without a
/// widget are followed together, as one.
/// </summary>
internal sealed class UiMotion
{
    /// <summary>Frames a moving widget must hold still before it joins the cached layer again.</summary>
    public const int SETTLE_FRAMES = 20;

    private sealed class Owner
    {
        public readonly List<DrawCommand> last = [];
        public readonly List<DrawCommand> current = [];
        public readonly List<int> lastVersions = [];
        public int lastChange = int.MinValue / 2;
        public int streak;
        public int seen;
        public bool moving;
        public bool showsTarget;
        public bool marked;
        public bool known;
        public int markedChecked = int.MinValue / 2;
    }

    private static readonly object nobody = new();
    private readonly Func<object, bool>? isMarked;
    private readonly Dictionary<object, Owner> owners = new(ReferenceEqualityComparer.Instance);
    private readonly List<Owner> order = [];
    private readonly List<object> gone = [];
    private int frame;

    /// <param name="isMarked">Whether a widget is marked as one that changes every frame (asked once in a while): such a one moves from its first frame.</param>
    public UiMotion(Func<object, bool>? isMarked = null) => this.isMarked = isMarked;

    /// <summary>Frames between two looks at a widget's mark.</summary>
    public const int MARK_CHECK_FRAMES = 30;

    /// <summary>Widgets followed now (for tests).</summary>
    public int ownerCount => owners.Count;

    /// <summary>
    /// Takes this frame's commands (in drawing order) and fills <paramref name="moving"/> with one
    /// flag per command: true where its widget keeps changing. Widgets that drew nothing this frame
    /// are forgotten.
    /// </summary>
    public void Update(List<DrawCommand> commands, List<bool> moving)
    {
        frame++;
        order.Clear();
        foreach (var cmd in commands)
        {
            var key = cmd.owner ?? nobody;
            if (!owners.TryGetValue(key, out var o))
            {
                o = new Owner();
                owners[key] = o;
            }
            if (o.seen != frame)
            {
                o.seen = frame;
                o.current.Clear();
                o.showsTarget = false;
                if (isMarked is not null && key != nobody && frame - o.markedChecked >= MARK_CHECK_FRAMES)
                {
                    o.marked = isMarked(key);
                    o.markedChecked = frame;
                }
            }
            o.current.Add(cmd);
            // A render texture's pixels may change with no sign here: it is drawn each frame.
            if (cmd.texture is RenderTexture) o.showsTarget = true;
            order.Add(o);
        }
        foreach (var (key, o) in owners)
        {
            if (o.seen != frame)
            {
                gone.Add(key);
                continue;
            }
            if (o.current.Count == 0) continue;
            if (!SameAsLast(o))
            {
                // Showing up is not a change: a panel that appears and then reacts once to a press holds still.
                if (o.known) o.streak = frame - o.lastChange < SETTLE_FRAMES ? o.streak + 1 : 1;
                if (o.known) o.lastChange = frame;
                o.known = true;
                o.last.Clear();
                o.last.AddRange(o.current);
                o.lastVersions.Clear();
                foreach (var c in o.current) o.lastVersions.Add(c.texture is Texture2D t ? t.version : 0);
            }
            o.moving = o.showsTarget || o.marked || (o.streak >= 2 && frame - o.lastChange < SETTLE_FRAMES);
            // Emptied so that last frame's strings and textures are held once only.
            o.current.Clear();
        }
        foreach (var key in gone) owners.Remove(key);
        gone.Clear();
        moving.Clear();
        foreach (var o in order) moving.Add(o.moving);
        order.Clear();
    }

    private static bool SameAsLast(Owner o)
    {
        if (o.current.Count != o.last.Count) return false;
        for (var i = 0; i < o.current.Count; i++)
            if (!UiLayerSnapshot.Same(o.current[i], o.last[i], o.lastVersions[i])) return false;
        return true;
    }
}

/// <summary>
/// Parts the UI commands (in drawing order) into four tiers drawn one after the other: the still
/// commands that lie under everything that moves (<see cref="Tiers.under"/>, cached), the moving
/// ones (<see cref="Tiers.moving"/>, drawn each frame), the still ones that lie over those
/// (<see cref="Tiers.over"/>, cached: a panel over a fading dimmer), and what comes after
/// (<see cref="Tiers.rest"/>, drawn each frame: a panel popping over that panel). A command goes
/// to the first tier of its kind (still or moving) that is not below any earlier command it
/// overlaps, so that wherever two shapes meet they are drawn in their order; shapes that do not
/// meet may change order. Each tier keeps the commands' order.
/// </summary>
internal static class UiSplit
{
    /// <summary>Commands outside the bottom tier beyond which the rest is not sorted out any further (it is all drawn each frame, in order).</summary>
    public const int MAX_CHECKED = 160;

    public sealed class Tiers
    {
        public readonly List<DrawCommand> under = [];
        public readonly List<DrawCommand> moving = [];
        public readonly List<DrawCommand> over = [];
        public readonly List<DrawCommand> rest = [];

        /// <summary>Where the commands of the upper three tiers may draw, to test what overlaps them.</summary>
        internal readonly List<Rect>[] areas = [[], [], [], []];

        public void Clear()
        {
            under.Clear();
            moving.Clear();
            over.Clear();
            rest.Clear();
            foreach (var a in areas) a.Clear();
        }

        internal List<DrawCommand> Of(int tier) => tier switch { 0 => under, 1 => moving, 2 => over, _ => rest };
    }

    public static void Split(List<DrawCommand> commands, List<bool> moving, Func<DrawCommand, Rect> area, Tiers into)
    {
        into.Clear();
        var checkedCount = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (checkedCount >= MAX_CHECKED)
            {
                into.rest.Add(cmd);
                continue;
            }
            // The highest tier among the earlier commands it overlaps.
            Rect? where = null;
            var floor = 0;
            for (var t = 3; t >= 1 && floor == 0; t--)
            {
                var list = into.areas[t];
                if (list.Count == 0) continue;
                var a = where ??= area(cmd);
                foreach (var r in list)
                    if (a.Overlaps(r)) { floor = t; break; }
            }
            var tier = moving[i]
                ? (floor <= 1 ? 1 : 3)
                : (floor == 0 ? 0 : floor <= 2 ? 2 : 3);
            into.Of(tier).Add(cmd);
            if (tier == 0) continue;
            into.areas[tier].Add(where ?? area(cmd));
            checkedCount++;
        }
    }
}
