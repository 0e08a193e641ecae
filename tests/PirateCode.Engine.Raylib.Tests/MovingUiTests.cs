/*
 * Checks the pieces that let the renderer redraw just the moving part of a UI, using draw commands
 * built by hand. UiMotion sees one command list per frame and flags each command as moving or
 * still; UiSplit takes such flags and parts the commands into four tiers, drawn in the order
 * under, moving, over, rest. ShelfPacker, PopPictures and UiMarks are tested on their own.
 * UiMotion carries state from frame to frame, so the order and number of Update calls matter in
 * its tests.
 */
using PirateCode.Engine.UI;

namespace PirateCode.Engine.Raylib.Tests;

/// <summary>
/// The window renderer's handling of a UI that partly moves, without a window: which widgets
/// count as moving, how the commands are parted into cached and each-frame tiers without changing
/// what covers what, the text sheet's packing, and what a popping panel's picture must be drawn
/// again for.
/// </summary>
public sealed class MovingUiTests
{
    /// <summary>
    /// The owner stands for the widget: UiMotion compares commands of the same owner between
    /// frames. Changing a size or the alpha is how the tests make a widget change.
    /// </summary>
    private static DrawCommand Box(object owner, float x, float y, float w = 40f, float h = 40f, float alpha = 1f)
        => new() { kind = DrawCommandKind.Rect, rect = new Rect(x, y, w, h), color = Color.white, alpha = alpha, owner = owner };

    private static Rect Area(DrawCommand c) => DrawCommandArea.Bounds(c);

    /// <summary>Runs frames through the motion tracker; each frame's commands come from the frame number. Returns the flags of the last frame.</summary>
    private static List<bool> Run(UiMotion motion, int frames, Func<int, List<DrawCommand>> frame)
    {
        // One list is handed to every Update, which refills it: after three frames of three
        // commands it holds three flags, not nine. The frame number starts at 0 in each call, so a
        // test that continues adds its own offset.
        var moving = new List<bool>();
        for (var i = 0; i < frames; i++) motion.Update(frame(i), moving);
        return moving;
    }

    /// <summary>
    /// Separates a single change, such as a press, from steady change, such as typing. Redrawing
    /// the cache once is cheaper than treating a button as moving for one press, so moving takes
    /// two changes.
    /// </summary>
    [Fact]
    public void AWidgetMovesOnceItChangesTwiceAndIsStillAgainAfterItHasHeldStill()
    {
        var label = new object();
        var button = new object();
        var still = new object();
        var motion = new UiMotion();
        var pressedAt = 5;
        var typingUntil = 40;
        List<DrawCommand> Frame(int i) =>
        [
            Box(still, 0f, 0f),
            // The button changes once (a press), the label every frame until it is done typing.
            Box(button, 100f, 0f, alpha: i >= pressedAt ? 0.8f : 1f),
            Box(label, 200f, 0f, w: 10f + Math.Min(i, typingUntil)),
        ];

        // The label's width goes 10, 11, 12 over frames 0 to 2: two changes, so it counts as
        // moving at the third frame.
        var flags = Run(motion, 3, Frame);
        Assert.Equal([false, false, true], flags); // the label has changed in frames 1 and 2
        // The button's alpha changes at frame 5 alone, and one change leaves it still.
        flags = Run(motion, 5, i => Frame(i + 3)); // frames 3..7: the button pressed at 5
        Assert.Equal([false, false, true], flags);
        // Done typing at 40: still moving for a while, still again once it has held still long enough.
        flags = Run(motion, typingUntil - 8 + UiMotion.SETTLE_FRAMES - 1, i => Frame(i + 8));
        // The label last changed at frame 40 and this run ended at frame 38 + SETTLE_FRAMES, which
        // is SETTLE_FRAMES − 2 updates without a change: still too few. The two updates that
        // follow make up the number, and the label counts as still.
        Assert.True(flags[2]);
        flags = Run(motion, 2, i => Frame(typingUntil + UiMotion.SETTLE_FRAMES + i));
        Assert.Equal([false, false, false], flags);
    }

    /// <summary>
    /// Two kinds of widget skip the wait for two changes: one the given predicate marks, and one
    /// that shows a render texture, whose pixels can change while its command stays equal.
    /// </summary>
    [Fact]
    public void AMarkedWidgetOrOneShowingARenderTextureMovesFromItsFirstFrameAndAGoneOneIsForgotten()
    {
        var marked = new object();
        var camera = new object();
        var plain = new object();
        var motion = new UiMotion(owner => ReferenceEquals(owner, marked));
        var target = new DrawCommand { kind = DrawCommandKind.Texture, rect = new Rect(0f, 0f, 64f, 64f), texture = new RenderTexture(64, 64), color = Color.white, alpha = 1f, owner = camera };
        var flags = Run(motion, 1, _ => [Box(plain, 0f, 0f), Box(marked, 50f, 0f), target]);
        Assert.Equal([false, true, true], flags);
        Assert.Equal(3, motion.ownerCount);
        // A frame without the marked widget and the camera's drops their entries, so the tracker
        // does not grow as widgets come and go.
        Run(motion, 1, _ => [Box(plain, 0f, 0f)]);
        Assert.Equal(1, motion.ownerCount); // nothing left holding the others' strings and textures
    }

    /// <summary>
    /// Traces a real screen through the split. The corner owner has two commands that end in
    /// different tiers, since tiers are chosen by each command's place and overlaps, not by its
    /// widget.
    /// </summary>
    [Fact]
    public void TheAlertOverTheLoginPanelKeepsThePanelCachedBetweenTheFadingDimmerAndThePoppingAlert()
    {
        var dimmer = new object();
        var login = new object();
        var alert = new object();
        var corner = new object();
        List<DrawCommand> commands =
        [
            Box(corner, 1200f, 680f, 20f, 20f),        // still, before anything moves
            Box(dimmer, -100f, -100f, 1500f, 1000f),  // fades: moving, under the login panel
            Box(login, 300f, 80f, 660f, 560f),
            Box(login, 320f, 100f, 100f, 40f),
            Box(alert, 360f, 210f, 560f, 300f),       // pops: moving, over the login panel
            Box(corner, 10f, 10f, 20f, 20f),           // still, but over the dimmer
        ];
        List<bool> moving = [false, true, false, false, true, false];
        var tiers = new UiSplit.Tiers();
        UiSplit.Split(commands, moving, Area, tiers);
        // The first box precedes all movement and can be cached beneath it. The login panel lies
        // over the moving dimmer, so it goes into the second cached tier. The alert moves too but
        // covers the login panel, so it must be drawn after that tier, in rest.
        Assert.Equal([commands[0]], tiers.under);
        Assert.Equal([commands[1]], tiers.moving);
        // The last box comes after the alert in the list, yet it may be drawn before it: it ends
        // at x = 30 while the alert starts at x = 360, so the swap cannot be seen.
        Assert.Equal([commands[2], commands[3], commands[5]], tiers.over);
        Assert.Equal([commands[4]], tiers.rest);
    }

    /// <summary>
    /// Tries 200 random layouts for the rule the split lives by: commands may change places only if
    /// they do not overlap. The fixed seed repeats the same layouts on each run, so a failing round
    /// can be found again.
    /// </summary>
    [Fact]
    public void PartingIntoTiersNeverChangesTheOrderOfTwoCommandsThatOverlap()
    {
        var random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            // The upper bound is exclusive: 1 to 39 commands, of which about one in four moves.
            var n = random.Next(1, 40);
            var commands = new List<DrawCommand>();
            var moving = new List<bool>();
            for (var i = 0; i < n; i++)
            {
                // A new owner for each box keeps two equal rectangles apart; IndexOf below would
                // otherwise find the first of them for both.
                commands.Add(Box(new object(), random.Next(0, 600), random.Next(0, 400), random.Next(5, 300), random.Next(5, 200)));
                moving.Add(random.Next(4) == 0);
            }
            var tiers = new UiSplit.Tiers();
            UiSplit.Split(commands, moving, Area, tiers);
            List<DrawCommand> drawn = [.. tiers.under, .. tiers.moving, .. tiers.over, .. tiers.rest];
            // Together with the order check this shows that no command is dropped or drawn twice.
            Assert.Equal(n, drawn.Count);
            // A moving command in under or over would force that cache to be redrawn every frame,
            // which is what the split is there to avoid.
            Assert.True(tiers.under.Concat(tiers.over).All(c => !moving[commands.IndexOf(c)]), "a moving command in a cached tier");
            for (var i = 0; i < n; i++)
                for (var j = i + 1; j < n; j++)
                    if (Area(commands[i]).Overlaps(Area(commands[j])))
                        Assert.True(drawn.IndexOf(commands[i]) < drawn.IndexOf(commands[j]), $"round {round}: {i} and {j} overlap and swapped");
        }
    }

    /// <summary>
    /// Places lines of mixed sizes and checks each against the sheet's edges and all earlier ones,
    /// so the test holds however the packer picks its rows.
    /// </summary>
    [Fact]
    public void TheTextSheetPacksLinesInRowsWithoutOverlapAndSaysWhenItIsFull()
    {
        var packer = new ShelfPacker(100, 50);
        var placed = new List<Rect>();
        (int w, int h)[] lines = [(60, 20), (30, 10), (50, 15), (100, 10), (20, 5)];
        foreach (var (w, h) in lines)
        {
            Assert.True(packer.TryPlace(w, h, out var x, out var y));
            var r = new Rect(x, y, w, h);
            Assert.True(r.xMin >= 0 && r.yMin >= 0 && r.xMax <= 100 && r.yMax <= 50, $"{r} outside the sheet");
            Assert.DoesNotContain(placed, p => p.Overlaps(r));
            placed.Add(r);
        }
        // The five lines cover 3350 of the 5000 pixels, and 100 × 30 needs 3000, so no packing
        // could hold it.
        Assert.False(packer.TryPlace(100, 30, out _, out _)); // no room left below
        Assert.False(packer.TryPlace(101, 1, out _, out _));  // wider than the sheet
        // A line as large as the sheet fits only if Reset has given back all the space.
        packer.Reset();
        Assert.True(packer.TryPlace(100, 50, out var x0, out var y0));
        Assert.Equal((0, 0), (x0, y0));
    }

    /// <summary>
    /// The flag is the expected answer of ShowsTheSame: true keeps the stored picture, false means
    /// it must be drawn again.
    /// </summary>
    public static TheoryData<string, bool> PictureChanges => new()
    {
        { "moved and turned", true },
        { "text", false },
        { "colour", false },
        { "one more", false },
        { "texture part", false },
    };

    [Theory]
    [MemberData(nameof(PictureChanges))]
    public void APoppingPanelsPictureIsDrawnAgainOnlyWhenWhatItShowsChanges(string change, bool same)
    {
        var owner = new object();
        var icon = new Texture2D(4, 4);
        List<DrawCommand> Panel() =>
        [
            Box(owner, 100f, 100f, 400f, 200f),
            new() { kind = DrawCommandKind.Texture, rect = new Rect(120f, 120f, 48f, 48f), texture = icon, source = new Rect(0f, 0f, 1f, 1f), color = Color.white, alpha = 1f, owner = owner },
            new() { kind = DrawCommandKind.Text, text = "Logging in…", rect = new Rect(200f, 250f, 0f, 0f), fontSize = 24f, color = Color.black, alpha = 1f, owner = owner },
        ];
        // Two separate but equal lists that share the owner and the icon, so the one difference
        // between them is what the switch makes.
        var baked = Panel();
        var now = Panel();
        var spinner = now[1];
        var caption = now[2];
        switch (change)
        {
            // Just the place and the angle change, so the stored picture still serves. The other
            // cases alter what is seen and must not pass as the same.
            case "moved and turned": spinner.rect.x += 3f; spinner.rotation = 40f; now[1] = spinner; break;
            case "text": caption.text = "Oops!"; now[2] = caption; break;
            case "colour": caption.color = Color.red; now[2] = caption; break;
            case "one more": now.Add(Box(owner, 0f, 0f)); break;
            case "texture part": spinner.source = new Rect(0f, 0f, 0.5f, 1f); now[1] = spinner; break;
        }
        Assert.Equal(same, PopPictures.ShowsTheSame(now, baked));
    }

    /// <summary>
    /// Follows one label through the states of a mark on its parent: none, present, set to one
    /// picture, disabled. The steps build on each other, so their order matters.
    /// </summary>
    [Fact]
    public void AWidgetIsMarkedByAnEnabledMarkOnItsObjectOrAboveIt()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Panel");
        var child = new GameObject("Label");
        child.transform.SetParent(panel.transform, false);
        var label = child.AddComponent<UILabel>();
        Assert.Null(UiMarks.Find(label));
        var mark = panel.AddComponent<UIMovingPart>();
        Assert.Same(mark, UiMarks.Find(label));
        Assert.True(UiMarks.IsMarked(label));
        // An ordinary mark makes the label moving but gives no picture; that takes asOnePicture as
        // well.
        Assert.Null(UiMarks.FindPicture(label));
        mark.asOnePicture = true;
        Assert.Same(mark, UiMarks.FindPicture(label));
        mark.enabled = false;
        Assert.Null(UiMarks.Find(label));
        // An owner that is no UI component at all is simply unmarked, not an error.
        Assert.False(UiMarks.IsMarked(new object()));
    }
}
