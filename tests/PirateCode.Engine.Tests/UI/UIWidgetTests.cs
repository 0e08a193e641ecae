using PirateCode.Engine.UI;
using static PirateCode.Engine.Tests.UI.UITestKit;

namespace PirateCode.Engine.Tests.UI;

public class UIWidgetTests
{
    /// <summary>
    /// Colours nest: a tag opens one and [-] goes back to the one before, so c in the third case is
    /// green again and d has the base colour. The runs are joined by a bare semicolon; the space in
    /// "; back" belongs to the text.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|ffffff")]
    [InlineData("[ff0000]red[-] back", "red|ff0000; back|ffffff")]
    [InlineData("[00ff00]a[0000ff]b[-]c[-]d", "a|00ff00;b|0000ff;c|00ff00;d|ffffff")]
    [InlineData("[zz0000]x[-]", "[zz0000]x|ffffff")]          // not a colour: text; a lone [-] is dropped
    [InlineData("[-][-]end", "end|ffffff")]
    public void ColourMarkupIsCutIntoRuns(string text, string expected)
    {
        // Rounds before the cast, because a cast alone cuts off the fraction and could turn a
        // channel slightly below a whole number into the value beneath it.
        static string Hex(Color c) => $"{(int)MathF.Round(c.r * 255):x2}{(int)MathF.Round(c.g * 255):x2}{(int)MathF.Round(c.b * 255):x2}";
        var runs = TextMarkup.Parse(text, Color.white);
        Assert.Equal(expected, string.Join(";", runs.Select(r => r.text + "|" + Hex(r.color))));
    }

    /// <summary>
    /// At 10 units a character, a width of 70 holds exactly the seven of "aaa bbb", and 45 holds
    /// four letters of a word too long for its line. The space at a break disappears, an empty line
    /// is kept, and markup takes up no width.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70f, "aaa bbb\nccc")]
    [InlineData("aaa bbb ccc", 200f, "aaa bbb ccc")]
    [InlineData("abcdefghij", 45f, "abcd\nefgh\nij")]
    [InlineData("one\n\ntwo", 200f, "one\n\ntwo")]
    [InlineData("[ff0000]aaa bbb[-] ccc", 70f, "aaa bbb\nccc")]
    public void LabelsWrapByWordsAtTheirWidth(string text, float width, string expected)
    {
        using var host = new HeadlessHost();
        var label = new GameObject("L").AddComponent<UILabel>(l => { l.text = text; l.fontSize = 20f; l.width = width; });
        Assert.Equal(expected, label.processedText);
        // A label of two lines is 48 high, and the empty line in the fourth case counts too: 3 ×
        // 24 = 72.
        Assert.Equal(expected.Split('\n').Length * 24f, label.height, 3);      // height follows the lines
    }

    /// <summary>
    /// The ellipsis needs room of its own. "aaa bbb" fills 70 units, so one letter gives way and
    /// "aaa bb" plus the ellipsis is 70 again; at width 45 the last line keeps three letters for
    /// the same reason.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 70f, 1, "aaa bb\u2026")]          // cut: what fits, then the ellipsis
    [InlineData("aaa bbb ccc", 70f, 2, "aaa bbb\nccc")]          // fits exactly: no ellipsis
    [InlineData("aaa bbb\n\n  \n", 70f, 1, "aaa bbb")]          // only white space left: nothing is cut
    [InlineData("one\ntwo\nthree", 200f, 2, "one\ntwo\u2026")]
    [InlineData("abcdefghijklmnop", 45f, 2, "abcd\nefg\u2026")]  // a long word by letters
    public void ALabelLimitedInLinesEndsACutTextWithAnEllipsisThatFits(string text, float width, int lines, string expected)
    {
        using var host = new HeadlessHost();
        var label = new GameObject("L").AddComponent<UILabel>(l => { l.text = text; l.fontSize = 20f; l.width = width; l.maxLineCount = lines; });
        Assert.Equal(expected, label.processedText);
        // The flag must agree with what is shown: set exactly when the text ends in the ellipsis.
        Assert.Equal(expected.EndsWith(UILabel.ELLIPSIS, StringComparison.Ordinal), label.isCut);
        Assert.All(label.Lines, l => Assert.True(l.width <= width + 0.01f, l.text + " is " + l.width));
    }

    [Fact]
    public void TheEllipsisTakesTheColourOfTheLastLetterShown()
    {
        using var host = new HeadlessHost();
        // Seven characters fit, and the ellipsis takes the last place, which leaves "ab cde". The
        // e is inside the red tag, while the base colour and the end of the text are white.
        var label = new GameObject("L").AddComponent<UILabel>(l => { l.text = "ab [ff0000]cdef ghij[-] klm"; l.fontSize = 20f; l.width = 70f; l.maxLineCount = 1; });
        var line = Assert.Single(label.Lines);
        Assert.Equal(UILabel.ELLIPSIS, line.runs[^1].text);
        Assert.Equal(Color.red, line.runs[^1].color);
        // Offsets are measured from the start of the line, so the last run begins its own width,
        // 10, before the line's end.
        Assert.Equal(line.width - 10f, line.offsets[^1], 3); // the ellipsis is the line's last 10 units
    }

    /// <summary>
    /// In each overflow mode a text far too long must be cut by some limit: the line count and line
    /// width in general, and the box height as well where the box does not grow.
    /// </summary>
    [Theory]
    [InlineData(UILabelOverflow.ResizeFreely)]
    [InlineData(UILabelOverflow.ResizeHeight)]
    [InlineData(UILabelOverflow.ClampContent)]
    [InlineData(UILabelOverflow.ShrinkContent)]
    public void AMillionCharacterTextShowsWhatFitsAndEndsWithAnEllipsis(UILabelOverflow overflow)
    {
        using var host = new HeadlessHost();
        // 41 characters repeated 25,000 times, so a little over a million.
        var text = string.Concat(Enumerable.Repeat("the pirate ship sails to a golden island ", 25_000));
        var label = new GameObject("L").AddComponent<UILabel>(l => { l.text = text; l.fontSize = 20f; l.width = 600f; l.height = 120f; l.overflow = overflow; });
        Assert.True(label.isCut);
        Assert.EndsWith(UILabel.ELLIPSIS, label.Lines[^1].text, StringComparison.Ordinal);
        // ResizeFreely does not keep to the width of 600 given above; its lines are held only by
        // the general maximum.
        var widest = overflow == UILabelOverflow.ResizeFreely ? UILabel.MAX_LINE_WIDTH : 600f;
        Assert.All(label.Lines, l => Assert.True(l.width <= widest + 0.01f));
        Assert.InRange(label.Lines.Count, 1, UILabel.MAX_LINES);
        // These two modes keep the height of 120. At font size 20, five lines of 24 fill it
        // exactly, and the extra 0.01 allows for rounding.
        if (overflow is UILabelOverflow.ClampContent or UILabelOverflow.ShrinkContent)
            Assert.True(label.Lines.Count * label.finalFontSize * UILabel.LINE_HEIGHT <= 120.01f);
        // Shrinking stops at the smallest size even though the text still does not fit, and the
        // rest is then cut as in the other modes.
        if (overflow == UILabelOverflow.ShrinkContent) Assert.Equal(UILabel.MIN_SHRINK_FONT_SIZE, label.finalFontSize); // smaller would be unreadable
        Assert.StartsWith("the pirate ship", label.processedText, StringComparison.Ordinal);
    }

    /// <summary>
    /// One label becomes one text command for each colour run, and each run is moved right by the
    /// width of those before it.
    /// </summary>
    [Fact]
    public void ALabelDrawsEachColourRunAtItsPlace()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var go = new GameObject("L");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<UILabel>(l => { l.text = "ab[ff0000]cd[-]"; l.fontSize = 20f; l.width = 200f; l.alignment = TextAlignment.UpperLeft; });
        host.Step();
        var texts = UiDrawList.main.Commands.Where(c => c.kind == DrawCommandKind.Text).ToList();
        Assert.Equal(["ab", "cd"], texts.Select(t => t.text));
        Assert.Equal(540f, texts[0].rect.x, 3);            // left edge of the 200-wide box at the centre
        Assert.Equal(560f, texts[1].rect.x, 3);            // after "ab" (2 × 10 pixels)
        Assert.Equal(Color.red, texts[1].color);
    }

    [Fact]
    public void TheGridLaysChildrenOutInNameOrder()
    {
        using var host = new HeadlessHost();
        var grid = new GameObject("Grid").AddComponent<UIGrid>(g => { g.cellWidth = 10f; g.cellHeight = 48f; g.arrangement = UIGrid.Arrangement.Vertical; });
        // Added out of order on purpose, so that the order of creation cannot give the expected
        // places.
        foreach (var name in new[] { "CommandWidget 002", "CommandWidget 000", "CommandWidget 001" })
            new GameObject(name).transform.SetParent(grid.transform, false);
        // By name it falls between 000 and 001. It is inactive and must take no cell, or 001 would
        // end up at -96.
        var hidden = new GameObject("CommandWidget 000a");
        hidden.transform.SetParent(grid.transform, false);
        hidden.SetActive(false);
        grid.Reposition();
        float Y(string n) => grid.transform.Find(n)!.localPosition.Y;
        Assert.Equal([0f, -48f, -96f], new[] { Y("CommandWidget 000"), Y("CommandWidget 001"), Y("CommandWidget 002") });

        grid.arrangement = UIGrid.Arrangement.Horizontal;
        grid.maxPerLine = 2;
        grid.Reposition();
        // With two in a row, 000 and 001 fill the first and 002 starts the second: x = 0, one cell
        // height down.
        Assert.Equal(new Vector3(0f, -48f, 0f), grid.transform.Find("CommandWidget 002")!.localPosition);
    }

    [Fact]
    public void AnIntegerInputTypesFiltersLimitsDeletesAndSubmits()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var go = Box("Value", root.transform, Vector2.Zero, new Vector2(100f, 40f));
        var labelGo = new GameObject("Label");
        labelGo.transform.SetParent(go.transform, false);
        labelGo.AddComponent<UILabel>();
        // The label is not assigned here; the input finds the one on its child object, and
        // input.label below relies on that.
        var input = go.AddComponent<UIInput>(i => { i.validation = UIInputValidation.Integer; i.characterLimit = 3; i.caret = "|"; });
        var submitted = new List<string>();
        input.onSubmit += submitted.Add;

        host.Type("12");                                   // not selected: ignored
        Assert.Equal("", input.text);
        host.Tap(Px(0f, 0f));
        Assert.True(input.isSelected);
        // Taken one by one: "-" and "1" go in, "a" is refused, "2" goes in, "." is refused, and
        // "3" and "4" are over the limit of three characters.
        host.Type("-1a2.34");                              // '-' first, letters and dots refused, limit 3
        Assert.Equal("-12", input.text);
        // Only the start is compared, because the label may also show the caret while the input is
        // selected.
        Assert.StartsWith("-12", input.label!.text);
        host.PressKey(KeyCode.Backspace);
        Assert.Equal("-1", input.text);
        // The text is "-1", so the minus would come second and is dropped, but the 5 after it is
        // still accepted.
        host.Type("-5");                                   // a minus after the first place is refused
        Assert.Equal("-15", input.text);
        // Enter does two things: it reports the text once and ends the selection.
        host.PressKey(KeyCode.Return);
        Assert.Equal(["-15"], submitted);
        Assert.False(input.isSelected);
        Assert.Equal("-15", input.label.text);            // no caret once deselected
    }

    [Fact]
    public void PressingAnotherWidgetDeselectsTheInput()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var input = Box("Value", root.transform, Vector2.Zero, new Vector2(100f, 40f)).AddComponent<UIInput>();
        host.Tap(Px(0f, 0f));
        Assert.True(input.isSelected);
        // The box ends at x = 50, so this tap hits no widget at all, and that is enough to
        // deselect the input.
        host.Tap(Px(300f, 0f));
        Assert.False(input.isSelected);
        // Typing after the input has lost the selection must not reach it.
        host.Type("7");
        Assert.Equal("", input.text);
    }

    [Fact]
    public void ASliderFollowsItsDragAndReportsChanges()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var go = Box("Slider", root.transform, Vector2.Zero, new Vector2(200f, 20f));
        var fgGo = new GameObject("Fill");
        fgGo.transform.SetParent(go.transform, false);
        var fill = fgGo.AddComponent<UISprite>(s => { s.type = UISpriteType.Filled; s.size = new Vector2(200f, 20f); });
        var thumb = new GameObject("Thumb");
        thumb.transform.SetParent(go.transform, false);
        var slider = go.AddComponent<UISlider>(s => { s.foreground = fill; s.thumb = thumb.transform; });
        var changes = new List<float>();
        slider.onChange += changes.Add;

        // The press alone sets the value, before any move: (-50 + 100) / 200 = 0.25 over the 200
        // units of width.
        host.TouchDown(Px(-50f, 0f));                       // a quarter of the way
        Assert.Equal(0.25f, slider.value, 3);
        host.TouchMove(Px(50f, 0f));
        // (500 + 100) / 200 = 3, which is held to 1. The slider follows the drag even though the
        // touch has left its box.
        host.TouchMove(Px(500f, 0f));                       // beyond the end: clamped
        host.TouchUp(Px(500f, 0f));
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, fill.fillAmount);
        // A value of 1 puts the thumb at the right end, half the width from the centre.
        Assert.Equal(100f, thumb.transform.localPosition.X, 3);
        // One report for each new value; letting go at the same place adds none.
        Assert.Equal([0.25f, 0.75f, 1f], changes);
    }

    [Fact]
    public void TheAtlasRasterisesAntiAliasedShapesIntoOneTexture()
    {
        using var host = new HeadlessHost();
        var atlas = new SpriteAtlas("Test");
        atlas.Add("Dot", 32, 32, c => c.FillCircle(16f, 16f, 12.3f, Color.red));
        SpriteAtlas.AddGenericSprites(atlas);
        var tex = atlas.texture;
        var dot = atlas.GetSprite("Dot")!;
        // Counts from the sprite's own corner, since its place in the shared texture is up to the
        // atlas.
        Color At(int x, int y) => tex.GetPixel((int)dot.pixelRect.x + x, (int)dot.pixelRect.y + y);

        Assert.Equal(1f, At(16, 16).a, 3);                 // centre filled
        Assert.Equal(Color.red, At(16, 16));
        Assert.Equal(0f, At(0, 0).a);                      // corner empty
        // The middle of this pixel is at (28.5, 16.5), about 12.51 from the circle's centre,
        // against a radius of 12.3.
        var edge = At(16 + 12, 16);                        // its centre is 0.2 beyond the radius: partly covered
        Assert.InRange(edge.a, 0.01f, 0.99f);
        // Only the alpha drops at the edge. If the red dropped too, blending would leave a dark
        // rim around the shape.
        Assert.Equal(1f, edge.r, 3);                       // colour kept at the soft edge

        // Every sprite has its own place, inside the texture, with normalised coordinates.
        var rects = atlas.spriteNames.Select(n => atlas.GetSprite(n)!.pixelRect).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].xMax <= tex.width && rects[i].yMax <= tex.height);
            // Starts after i, so each pair is compared once and no sprite with itself.
            for (var j = i + 1; j < rects.Count; j++) Assert.False(rects[i].Overlaps(rects[j]));
        }
        Assert.Equal(dot.pixelRect.x / tex.width, dot.uv.x, 5);
        // One pixel in from the corner, so the sample is inside the white sprite and not on its
        // border.
        Assert.Equal(1f, tex.GetPixel((int)atlas.GetSprite(SpriteAtlas.WHITE)!.pixelRect.x + 1, (int)atlas.GetSprite(SpriteAtlas.WHITE)!.pixelRect.y + 1).a);
    }

    /// <summary>
    /// Follows the texture through its life: readable when first made, emptied once a backend
    /// reports the upload, and replaced and released when another sprite is added. A texture kept
    /// from before such an addition is therefore stale and has to be fetched from the atlas again.
    /// </summary>
    [Fact]
    public void AnAtlasGivesItsPixelsUpOnceUploadedAndASpriteAddedLaterDrawsAFreshTexture()
    {
        var atlas = new SpriteAtlas("Test");
        atlas.Add("Dot", 8, 8, c => c.Clear(Color.red));
        var first = atlas.texture;
        Assert.True(first.isReadable); // until a backend has it: headless drawing and tests read it
        // Called by hand in the place of a backend, since none uploads the texture here.
        first.Uploaded();
        Assert.False(first.isReadable);
        Assert.Equal(0, first.GetPixels().Length);
        // Reading after the upload gives an empty array or a clear colour without an error;
        // writing, below, does throw.
        Assert.Equal(Color.clear, first.GetPixel(1, 1));
        // The array has the full size of the texture, so the exception comes from its state and
        // not from a wrong length.
        Assert.Throws<InvalidOperationException>(() => first.SetPixels(new Color[first.width * first.height]));

        // A sprite added after the upload (a level's own buttons): the atlas draws every sprite again.
        atlas.Add("Square", 8, 8, c => c.Clear(Color.blue));
        var second = atlas.texture;
        Assert.NotSame(first, second);
        Assert.True(first.isReleased);
        // Both places are read after the second texture is made, as the atlas may have laid the
        // sprites out anew.
        var dot = atlas.GetSprite("Dot")!.pixelRect;
        var square = atlas.GetSprite("Square")!.pixelRect;
        // Four pixels into an 8×8 sprite is its middle, clear of the edges. The red shows that Dot
        // was drawn again and not lost.
        Assert.Equal(Color.red, second.GetPixel((int)dot.x + 4, (int)dot.y + 4));
        Assert.Equal(Color.blue, second.GetPixel((int)square.x + 4, (int)square.y + 4));
    }

    /// <summary>
    /// Slicing cuts the sprite into nine parts: four corners at their own size, and edges and a
    /// middle that stretch. A name the atlas does not know still draws, as a plain rectangle.
    /// </summary>
    [Fact]
    public void ASlicedSpriteKeepsItsCornersAndAMissingSpriteDrawsARectangle()
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var go = new GameObject("Frame");
        go.transform.SetParent(root.transform, false);
        go.AddComponent<UISprite>(s => { s.spriteName = SpriteAtlas.FRAME; s.type = UISpriteType.Sliced; s.size = new Vector2(200f, 100f); });
        var missing = new GameObject("Missing");
        missing.transform.SetParent(root.transform, false);
        missing.AddComponent<UISprite>(s => { s.spriteName = "NoSuchSprite"; s.depth = 1; });
        host.Step();
        var cmds = UiDrawList.main.Commands;
        var parts = cmds.Where(c => c.kind == DrawCommandKind.Texture).ToList();
        Assert.Equal(9, parts.Count);
        // The 200×100 frame around (640, 360) starts at (540, 310).
        Assert.Equal(new Rect(540f, 310f, 16f, 16f), parts[0].rect);         // top-left corner at its pixel size
        // 200 less two corners of 16 leaves 168.
        Assert.Equal(168f, parts[1].rect.width, 3);                          // top edge stretches
        Assert.Single(cmds, c => c.kind == DrawCommandKind.Rect);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-30f)]
    [InlineData(180f)]
    public void ATurnedSpriteIsDrawnTurnedAboutItsCentreAndKeepsItsSize(float degrees)
    {
        using var host = new HeadlessHost();
        var root = MakeRoot();
        var holder = new GameObject("Holder");
        holder.transform.SetParent(root.transform, false);
        holder.transform.localPosition = new Vector3(100f, 50f, 0f);
        // The turn is on the parent, so the sprite both swings around the holder at a distance of
        // 40 and turns itself; the command has to show both.
        holder.transform.localEulerAngles = new Vector3(0f, 0f, degrees);
        var go = new GameObject("Arrow");
        go.transform.SetParent(holder.transform, false);
        go.transform.localPosition = new Vector3(40f, 0f, 0f);
        var sprite = go.AddComponent<UISprite>(s => { s.spriteName = SpriteAtlas.ARROW; s.size = new Vector2(120f, 30f); });
        host.Step();
        var cmd = Assert.Single(UiDrawList.main.Commands, c => c.kind == DrawCommandKind.Texture);
        // The rectangle is the unturned one; the turn is carried in the command's rotation alone,
        // so the size is the same for every angle.
        Assert.Equal(120f, cmd.rect.width, 3);
        Assert.Equal(30f, cmd.rect.height, 3);

        // Where the drawing puts the sprite's right-hand middle (the rectangle turned about its
        // centre, clockwise on the screen by the command's angle) is where the widget's transform puts it.
        var centre = new Vector2(cmd.rect.x + cmd.rect.width * 0.5f, cmd.rect.y + cmd.rect.height * 0.5f);
        var (sin, cos) = MathF.SinCos(cmd.rotation * MathF.PI / 180f);
        // With y down on the screen, (cos, sin) is the sprite's own right-hand direction turned
        // clockwise, and 60 is half of its width of 120.
        var drawn = centre + new Vector2(cos, sin) * 60f;
        var expected = root.WorldToScreen(go.transform.TransformPoint(new Vector3(60f, 0f, 0f)));
        Assert.True(Vector2.Distance(drawn, expected) < 0.01f, $"drawn at {drawn}, the widget's end is at {expected}");
        // The centre is checked apart from the end, so a wrong place and a wrong angle cannot
        // cancel each other out.
        Assert.True(Vector2.Distance(centre, root.WorldToScreen(go.transform.position)) < 0.01f);
        // An unturned sprite must have exactly 0, without tolerance and not a full turn.
        if (degrees == 0f) Assert.Equal(0f, cmd.rotation);
        Assert.NotNull(sprite);
    }
}
