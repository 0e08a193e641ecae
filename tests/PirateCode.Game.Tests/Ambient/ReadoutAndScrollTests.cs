/*
 * Covers the frame rate label, the scroll that drives two bend deformers, and the deformer's own
 * geometry. The label and scroll tests step a headless host, because their results appear through
 * component updates; the bending test calls Bend directly on points and needs no host. Lengths and
 * angles are worked out from the roll's centre and radius.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Ambient;

public class ReadoutAndScrollTests
{
    [Fact]
    public void TheRateLabelIsEmptyFirstThenShowsTheRateAndKeepsItThroughAPause()
    {
        using var host = new HeadlessHost();
        var fps = new GameObject("FPS").AddComponent<HUDFPS>();
        Assert.Equal(" ", fps.text);
        // The first rate appears about half a second in: after 29 steps the label is still blank,
        // and by 31 it is filled.
        host.Step(29);
        Assert.Equal(" ", fps.text);
        host.Step(2);
        Assert.Equal(" 60.00 FPS", fps.text);

        Time.timeScale = 0f;
        // Sixty steps with time stopped must neither blank the label nor pull the rate down.
        host.Step(60);
        Assert.Equal(" 60.00 FPS", fps.text);
        Time.timeScale = 1f;
        host.Step(30);
        Assert.Equal(" 60.00 FPS", fps.text);
        Assert.Contains(UiDrawList.main.Commands, c => c.kind == DrawCommandKind.Text && c.text == " 60.00 FPS" && c.rect == new Rect(0f, Screen.height - 100f, 100f, 50f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(-2f)]
    public void TheScrollsDeformersFrameItsPositionAndTheObjectMovesWithIt(float pos)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Scroll");
        go.transform.position = new Vector3(9f, 2f, 3f);
        // The order of adding matters: the first deformer gets the centre half a unit above pos,
        // the second half a unit below.
        var first = go.AddComponent<BendDeformer>();
        var second = go.AddComponent<BendDeformer>();
        var scroll = go.AddComponent<Scroll>(s => { s.wpos = new Vector3(-4f, 0f, 0f); s.pos = pos; });
        host.Step();
        Assert.Equal(pos + 0.5f, first.center);
        Assert.Equal(pos - 0.5f, second.center);
        // For pos 1.5, x is −4 + 1.5 = −2.5, while y and z keep the object's 2 and 3 and do not
        // take the zeros of wpos.
        Assert.Equal(new Vector3(-4f + pos, 2f, 3f), go.transform.position);
        _ = scroll;
    }

    [Fact]
    public void AScrollWithOneDeformerSaysSoOnceAndStaysPut()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Scroll");
        go.AddComponent<BendDeformer>();
        go.AddComponent<Scroll>(s => s.pos = 3f);
        // Five steps give the message a chance to repeat, and pos 3 a chance to move the object.
        host.Step(5);
        Assert.Single(Log.Entries, e => e.Message.Contains("two bend deformers", StringComparison.Ordinal));
        Assert.Equal(Vector3.Zero, go.transform.position);
    }

    [Fact]
    public void BendingRollsThePaperBeyondTheCentreWithoutStretchingIt()
    {
        var bend = new GameObject("Paper").AddComponent<BendDeformer>(b => { b.center = 1f; b.radius = 0.3f; });
        // A strip of paper along x, in fine steps: the bent strip is as long as the flat one.
        var flat = Enumerable.Range(0, 401).Select(i => new Vector3(-1f + i * 0.01f, 0f, 0.2f)).ToArray();
        // The strip runs from x = −1 to 3, so 2 units lie past the centre at 1 and roll through 2
        // / 0.3 ≈ 6.7 radians, a little over one turn.
        var bent = flat.Select(bend.Bend).ToArray();
        var length = 0f;
        for (var i = 1; i < bent.Length; i++) length += Vector3.Distance(bent[i - 1], bent[i]);
        Assert.Equal(4f, length, 0.01f);
        // Before the centre nothing moves; a quarter turn past it stands up at the radius.
        Assert.Equal(flat[100], bent[100]);
        // A quarter turn uses π · 0.3 / 2 ≈ 0.471 of paper, so x = 1.471 lands at 1 + 0.3 across
        // and 0.3 up.
        var quarter = bend.Bend(new Vector3(1f + MathF.PI * 0.3f / 2f, 0f, 0.2f));
        Assert.Equal(1.3f, quarter.X, 4);
        Assert.Equal(0.3f, quarter.Y, 4);
        Assert.Equal(0.2f, quarter.Z);
        // The other way round, what lies before the centre rolls toward −x.
        bend.direction = -1f;
        Assert.Equal(flat[300], bend.Bend(flat[300]));
        // Mirrored, x ≈ 0.529 should land near 1 − 0.3 = 0.7; the limit of 0.71 leaves room for
        // rounding.
        Assert.True(bend.Bend(new Vector3(1f - MathF.PI * 0.3f / 2f, 0f, 0f)).X < 1f - 0.29f);
    }
}
