/*
 * Checks, on hand-made draw commands, the decisions that spare the renderer work on a UI layer.
 * UiCommands and DrawCommandArea drop commands that cannot show and sort the rest, UiLayerSnapshot
 * tells whether the layer drawn last can be used again, and UiCoverage reduces the covered area to
 * a few rectangles. RenderScale picks the resolution from a setting. A wrong "no change" or
 * "cannot show" would leave stale or missing widgets on the screen, so most cases sit close to
 * that border.
 */
namespace PirateCode.Engine.Raylib.Tests;

/// <summary>The window renderer's UI layer logic, without a window: what can show, what changed, what is covered.</summary>
public sealed class UiLayerTests
{
    private static readonly Rect Screen = new(0f, 0f, 1280f, 720f);

    /// <summary>
    /// Shares its name with the type, so a static call on the type inside this class has to be
    /// written Engine.Rect.
    /// </summary>
    private static DrawCommand Rect(float x, float y, float w, float h, Rect? clip = null)
        => new() { kind = DrawCommandKind.Rect, rect = new Rect(x, y, w, h), color = Color.white, alpha = 1f, clip = clip };

    private static DrawCommand Text(string text, Rect box, TextAlignment alignment = TextAlignment.UpperLeft, Rect? clip = null)
        => new() { kind = DrawCommandKind.Text, text = text, rect = box, fontSize = 20f, color = Color.white, alpha = 1f, alignment = alignment, clip = clip };

    /// <summary>
    /// Builds new commands on each call and shares the icon alone, so a match between two frames
    /// has to come from comparing contents, not list or command identity.
    /// </summary>
    private static List<DrawCommand> Frame(Texture2D icon) =>
    [
        Rect(10f, 10f, 200f, 80f),
        new() { kind = DrawCommandKind.Texture, rect = new Rect(20f, 20f, 32f, 32f), texture = icon, source = new Rect(0f, 0f, 1f, 1f), color = Color.white, alpha = 1f },
        Text("00:05", new Rect(600f, 10f, 80f, 30f), TextAlignment.MiddleCenter),
        Rect(0f, 100f, 300f, 500f, clip: new Rect(0f, 100f, 300f, 400f)),
    ];

    public static TheoryData<string> Changes => ["colour", "text", "position", "turn", "clip", "alpha", "pixels", "texture", "order", "one more", "one fewer", "size"];

    /// <summary>
    /// Alters one thing per case after the snapshot has settled, so each name in Changes proves
    /// that this one difference is noticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void OneChangedCommandRedrawsTheLayerOnceThenItIsReusedAgain(string change)
    {
        var icon = new Texture2D(4, 4);
        var snapshot = new UiLayerSnapshot();
        // Matches both compares and remembers: with nothing stored it answers false, keeps the
        // frame, and the same frame then matches.
        Assert.False(snapshot.Matches(Frame(icon), 1280, 720)); // the first frame draws
        Assert.True(snapshot.Matches(Frame(icon), 1280, 720));  // the same commands again: reused

        var frame = Frame(icon);
        var (width, height) = (1280, 720);
        var c0 = frame[0];
        var c1 = frame[1];
        var c2 = frame[2];
        switch (change)
        {
            case "colour": c0.color = new Color(1f, 0.9f, 0.9f); frame[0] = c0; break;
            case "text": c2.text = "00:06"; frame[2] = c2; break;
            case "position": c0.rect.x += 1f; frame[0] = c0; break;
            case "turn": c1.rotation = 15f; frame[1] = c1; break;
            case "clip": c0.clip = new Rect(0f, 0f, 100f, 100f); frame[0] = c0; break;
            case "alpha": c1.alpha = 0.5f; frame[1] = c1; break;
            // The command stays equal here and the texture is the same object; only its pixels
            // differ. Comparing commands alone would miss it.
            case "pixels": icon.SetPixel(0, 0, Color.red); icon.Apply(); break;
            case "texture": c1.texture = new Texture2D(4, 4); frame[1] = c1; break;
            // Same commands in another order: what lies on top may differ, so it counts as a
            // change.
            case "order": (frame[0], frame[3]) = (frame[3], frame[0]); break;
            case "one more": frame.Add(Rect(900f, 600f, 10f, 10f)); break;
            case "one fewer": frame.RemoveAt(3); break;
            // The commands are untouched, but a layer drawn for 1280 × 720 does not fit a 1920 ×
            // 1080 screen.
            case "size": width = 1920; height = 1080; break;
        }

        Assert.False(snapshot.Matches(frame, width, height));
        // The failed match has stored the changed frame, so a change costs one redraw and not one
        // per frame.
        Assert.True(snapshot.Matches(frame, width, height));
    }

    /// <summary>
    /// Two ways in which equal commands must still be drawn again: a render texture, on every
    /// frame, and Invalidate, for the next match.
    /// </summary>
    [Fact]
    public void ARenderTextureOrAnInvalidatedLayerIsNeverReused()
    {
        var snapshot = new UiLayerSnapshot();
        List<DrawCommand> withTarget = [new() { kind = DrawCommandKind.Texture, rect = new Rect(0f, 0f, 64f, 64f), texture = new RenderTexture(64, 64), color = Color.white, alpha = 1f }];
        Assert.False(snapshot.Matches(withTarget, 1280, 720));
        Assert.False(snapshot.Matches(withTarget, 1280, 720)); // its pixels may change unseen

        List<DrawCommand> plain = [Rect(0f, 0f, 10f, 10f)];
        Assert.False(snapshot.Matches(plain, 1280, 720));
        Assert.True(snapshot.Matches(plain, 1280, 720));
        snapshot.Invalidate();
        Assert.False(snapshot.Matches(plain, 1280, 720));
    }

    /// <summary>
    /// Cases around the edge of the visible area. The turned bar shows why bounds need the
    /// rotation: its centre is (50, 165), so upright it spans y 115 to 215 and reaches into a clip
    /// that ends at 120, while unturned it starts at 160. The centred text needs its measured
    /// width: its box is centred at x = 152, so it enters the clip, which ends at 100, once it is
    /// wider than 104.
    /// </summary>
    public static TheoryData<string, DrawCommand, bool> Visibility => new()
    {
        { "inside its clip", Rect(10f, 10f, 20f, 20f, clip: new Rect(0f, 0f, 100f, 100f)), true },
        { "scrolled out of its clip", Rect(10f, 300f, 20f, 20f, clip: new Rect(0f, 0f, 100f, 100f)), false },
        { "off the screen", Rect(-50f, 800f, 20f, 20f), false },
        { "empty clip", Rect(10f, 10f, 20f, 20f, clip: new Rect(10f, 10f, 0f, 20f)), false },
        { "fully transparent", new DrawCommand { kind = DrawCommandKind.Rect, rect = new Rect(0f, 0f, 9f, 9f), color = Color.white, alpha = 0f }, false },
        { "outline whose line reaches into the clip", new DrawCommand { kind = DrawCommandKind.RectOutline, rect = new Rect(0f, 104f, 50f, 20f), thickness = 4f, color = Color.white, alpha = 1f, clip = new Rect(0f, 0f, 100f, 100f) }, true },
        { "text rows below its clip", Text("Forward", new Rect(0f, 200f, 50f, 30f), clip: new Rect(0f, 0f, 300f, 100f)), false },
        { "centred text running past a narrow box into the clip", Text("A very long label", new Rect(150f, 10f, 4f, 30f), TextAlignment.MiddleCenter, clip: new Rect(0f, 0f, 100f, 100f)), true },
        { "two-line text whose second line is in the clip", Text("one\ntwo", new Rect(0f, 70f, 50f, 24f), clip: new Rect(0f, 0f, 300f, 100f)), true },
        { "empty text", Text(string.Empty, new Rect(0f, 0f, 50f, 30f)), false },
        // A long bar just below its clip: turned upright about its centre it reaches into the clip.
        { "turned bar that reaches into the clip", new DrawCommand { kind = DrawCommandKind.Rect, rect = new Rect(0f, 160f, 100f, 10f), rotation = 90f, color = Color.white, alpha = 1f, clip = new Rect(0f, 0f, 300f, 120f) }, true },
        { "the same bar unturned", Rect(0f, 160f, 100f, 10f, clip: new Rect(0f, 0f, 300f, 120f)), false },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void OnlyCommandsThatCanShowAreKept(string what, DrawCommand command, bool shows)
    {
        // A clip can reach beyond the screen, so the visible area is what both share; without a
        // clip it is the whole screen.
        var visible = command.clip is null ? Screen : Engine.Rect.Intersect(command.clip.Value, Screen);
        Assert.True(DrawCommandArea.MayShow(command, visible) == shows, what);
    }

    [Fact]
    public void VisibleCommandsComeSortedByDepthKeepingTheirOrder()
    {
        // Below the screen and with the lowest depth: if it were kept, it would come first in the
        // result and be noticed at once.
        var hidden = Rect(0f, 900f, 10f, 10f);
        hidden.depth = -1f;
        DrawCommand[] added =
        [
            WithDepth(Text("b", new Rect(0f, 0f, 10f, 10f)), 1f),
            WithDepth(Text("top", new Rect(0f, 0f, 10f, 10f)), 5f),
            hidden,
            WithDepth(Text("c", new Rect(0f, 0f, 10f, 10f)), 1f),
            WithDepth(Text("a", new Rect(0f, 0f, 10f, 10f)), 0f),
        ];
        var into = new List<DrawCommand>();
        UiCommands.CollectVisible(added, Screen, into, [], []);
        // b and c share depth 1 and keep the order in which they were added. List.Sort does not
        // promise this for equal keys, so the sorting must see to it.
        Assert.Equal(["a", "b", "c", "top"], into.Select(c => c.text));

        static DrawCommand WithDepth(DrawCommand c, float depth)
        {
            c.depth = depth;
            return c;
        }
    }

    /// <summary>
    /// Uses a screen that is no multiple of the 32-pixel cell, so the last column is 4 wide and the
    /// last row 6 high.
    /// </summary>
    [Fact]
    public void CoverageJoinsMarkedCellsIntoFewRectanglesInsideTheScreen()
    {
        var coverage = new UiCoverage();
        coverage.Reset(100, 70); // 4 × 3 cells, the last column and row cut by the screen's edge
        coverage.Mark(new Rect(0f, 0f, 40f, 60f));   // columns 0–1, rows 0–1
        coverage.Mark(new Rect(97f, 65f, 30f, 30f)); // the cut corner cell only
        coverage.Mark(new Rect(-20f, -20f, 5f, 5f)); // off the screen: nothing
        var rects = new List<Rect>();
        coverage.Rectangles(rects);
        // The first mark touches four cells, which join into one 64 × 64 rectangle. The second
        // touches the cell that starts at (96, 64), cut to 4 × 6 by the screen's edge.
        Assert.Equal([new Rect(0f, 0f, 64f, 64f), new Rect(96f, 64f, 4f, 6f)], rects);

        coverage.Reset(100, 70);
        // The list still holds the two rectangles from before, so an empty result shows both that
        // Reset cleared the marks and that Rectangles refills the list instead of adding to it.
        coverage.Rectangles(rects);
        Assert.Empty(rects);
    }

    /// <summary>
    /// Settings, renderer names and the expected scale. 0.1 is raised to the minimum and 3 lowered
    /// to 1, but 0 and NaN are no usable scale and give 1, not the minimum. Without a setting the
    /// result is 1 even for a software renderer.
    /// </summary>
    public static TheoryData<float?, string?, float> Scales => new()
    {
        { null, "llvmpipe (LLVM 15.0.6, 256 bits)", 1f },
        { null, "NVIDIA GeForce RTX 3060/PCIe/SSE2", 1f },
        { null, null, 1f },
        { 0.5f, "llvmpipe (LLVM 15.0.6, 256 bits)", 0.5f },
        { 0.5f, "AMD Radeon RX 6600", 0.5f },
        { 0.1f, "softpipe", RenderScale.MIN },
        { 3f, "Mesa Intel(R) UHD Graphics 620", 1f },
        { 0f, "swrast", 1f },
        { float.NaN, "swrast", 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheRenderScaleIsTheSettingWithinItsRangeOrFullResolution(float? configured, string? renderer, float expected)
    {
        var (scale, reason) = RenderScale.Choose(configured, renderer);
        Assert.Equal(expected, scale);
        // The reason has to name the renderer, or say that it is unknown when the name is null, so
        // that a log line explains the choice.
        Assert.Contains(renderer ?? "unknown renderer", reason);
    }

    /// <summary>
    /// The name can stand anywhere in the string, as in "Gallium 0.4 on softpipe", so a test of its
    /// beginning would not do.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("Gallium 0.4 on softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) Xe Graphics (TGL GT2)", false)]
    [InlineData("", false)]
    public void SoftwareRasterisersAreRecognisedByTheirRendererString(string renderer, bool software)
        => Assert.Equal(software, RenderScale.IsSoftwareRenderer(renderer));
}
