/*
 * Checks ray queries against sphere and box colliders: which are hit, in what order, at what
 * distance, and with what point and normal. Each test starts a HeadlessHost before it builds
 * objects through PhysicsFixture, and the host is disposed when the test ends. The queries run
 * straight after the objects are placed, with no frame stepped in between, so placement, switching
 * off and destruction must take effect at once. Expected distances follow from simple geometry,
 * mostly the centre distance minus the radius or half size.
 */
using static PirateCode.Engine.Tests.PhysicsFixture;

namespace PirateCode.Engine.Tests;

public class RaycastTests
{
    /// <summary>
    /// The direction is deliberately not of unit length: hits are still expected at 2.5 and 8.5, so
    /// distances count world units and not multiples of this vector.
    /// </summary>
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ * 3f);

    [Fact]
    public void RaycastAllReturnsEveryHitNearestFirst()
    {
        using var host = new HeadlessHost();
        // The farthest collider is created first, so creation order can't pass for nearest-first
        // order.
        var far = Box("Far", new Vector3(0f, 0f, 9f), Vector3.One);
        var near = Sphere("Near", new Vector3(0f, 0f, 3f));
        var middle = Sphere("Middle", new Vector3(0.2f, 0f, 6f));
        Sphere("Aside", new Vector3(3f, 0f, 6f));
        Sphere("Behind", new Vector3(0f, 0f, -4f));

        var hits = Physics.RaycastAll(AlongZ);

        Assert.Equal([near, middle, far], hits.Select(h => h.collider));
        // Centre at 3 minus the radius 0.5 gives 2.5; for the unit box at 9, the near face is at 9
        // − 0.5 = 8.5.
        Assert.Equal(2.5f, hits[0].distance, 4);
        Assert.Equal(8.5f, hits[2].distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 2.5f), hits[0].point);
        Assert.Equal(-Vector3.UnitZ, hits[0].normal);
        Assert.Equal(-Vector3.UnitZ, hits[2].normal);
        Assert.Same(middle.gameObject, hits[1].gameObject);
        Assert.Same(middle.transform, hits[1].transform);
        // The sphere off the line is met on its slope, a little later than its centre plane minus radius.
        Assert.True(hits[1].distance > 5.5f && hits[1].distance < 6f);

        Assert.True(Physics.Raycast(AlongZ, out var first));
        Assert.Same(near, first.collider);
        // The limit of 6 keeps the middle sphere, met at about 6 − √(0.5² − 0.2²) = 5.54, and
        // drops the box at 8.5. A limit of 2 ends before the first surface at 2.5.
        Assert.Equal([near, middle], Physics.RaycastAll(AlongZ, 6f).Select(h => h.collider));
        Assert.False(Physics.Raycast(AlongZ, 2f));

        // The list starts with a stale entry to show that the call replaces its contents. If hits
        // were appended, index 2 would hold the middle sphere instead of the far box.
        var reused = new List<RaycastHit> { default };
        Assert.Equal(3, Physics.RaycastAll(AlongZ, reused));
        Assert.Same(far, reused[2].collider);
    }

    [Fact]
    public void LayerMasksChooseWhichLayersAreHit()
    {
        using var host = new HeadlessHost();
        var plain = Sphere("Plain", new Vector3(0f, 0f, 3f));
        var water = Sphere("Water", new Vector3(0f, 0f, 6f), layer: 4);
        var ui = Sphere("Ui", new Vector3(0f, 0f, 9f), layer: 31);
        // The name has to be registered before the masks below can be built from "Water".
        LayerMask.SetLayerName(4, "Water");

        // Casts without a distance limit, so the mask alone decides what comes back, still nearest
        // first.
        Collider[] Hit(int mask) => Physics.RaycastAll(AlongZ, float.PositiveInfinity, mask).Select(h => h.collider).ToArray();

        Assert.Equal([plain, water, ui], Hit(LayerMask.Everything));
        Assert.Empty(Hit(LayerMask.Nothing));
        Assert.Equal([water], Hit(LayerMask.GetMask(4)));
        Assert.Equal([water], Hit(LayerMask.GetMask("Water")));
        Assert.Equal([plain, ui], Hit(~LayerMask.GetMask("Water")));
        Assert.Equal([ui], Hit(LayerMask.GetMask(31)));
        // Both masked layers lie on the ray; the single-hit query must skip the plain sphere in
        // front and return the nearer of the two.
        Assert.True(Physics.Raycast(AlongZ, out var hit, layerMask: LayerMask.GetMask(4, 31)));
        Assert.Same(water, hit.collider);

        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // An unknown name adds no bit to the mask, so a misspelt layer selects nothing rather than
        // everything.
        Assert.Equal(0, LayerMask.GetMask("Nowhere"));
        Assert.True(new LayerMask(LayerMask.GetMask(0, 4)).Contains(4));
        // Layers run from 0 to 31. C# uses only the low five bits of an int's shift count, so a
        // bare 1 << 32 would test layer 0 and wrongly answer true here.
        Assert.False(LayerMask.Everything.Contains(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
    }

    [Fact]
    public void LayerNamesDoNotOutliveTheEngine()
    {
        // This host is disposed at the end of the statement, before the next one starts, so only a
        // name kept in static state could survive into the second.
        using (new HeadlessHost()) LayerMask.SetLayerName(9, "Clouds");
        using var host = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Clouds"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARayStartingInsideHitsAtItsOrigin(bool sphere)
    {
        using var host = new HeadlessHost();
        // Either shape reaches 2 units from its centre, and the origin below is only about 0.54
        // away from it, so the ray starts well inside even the turned box.
        Collider shell = sphere ? Sphere("Shell", Vector3.Zero, 2f) : Box("Shell", Vector3.Zero, new Vector3(4f), MathEx.Euler(10f, 30f, 0f));
        var outside = Sphere("Outside", new Vector3(0.5f, 0.2f, 5f));
        var origin = new Vector3(0.5f, 0.2f, 0f);

        var hits = Physics.RaycastAll(new Ray(origin, Vector3.UnitZ));

        // The shell counts as a hit at distance 0 and doesn't block the list: the sphere ahead
        // still follows it.
        Assert.Equal([shell, outside], hits.Select(h => h.collider));
        Assert.Equal(0f, hits[0].distance);
        Assert.Equal(origin, hits[0].point);
    }

    [Fact]
    public void SwitchedOffAndInactiveCollidersAreNotHit()
    {
        using var host = new HeadlessHost();
        var off = Sphere("Off", new Vector3(0f, 0f, 3f));
        var hidden = Sphere("Hidden", new Vector3(0f, 0f, 6f));
        var behind = Box("Behind", new Vector3(0f, 0f, 9f), Vector3.One);
        // Two separate ways to drop out of scene queries: the component is disabled, or its whole
        // object is inactive. Both spheres stand in front of the box, so either one would be
        // returned first if it still counted.
        off.enabled = false;
        hidden.gameObject.SetActive(false);

        Assert.True(Physics.Raycast(AlongZ, out var hit));
        Assert.Same(behind, hit.collider);

        // A single collider can still be asked directly, switched off or not.
        Assert.True(off.Raycast(AlongZ, out var direct));
        Assert.Equal(2.5f, direct.distance, 4);

        // No frame is stepped after this, so the very next cast must already miss the destroyed
        // box.
        GameObject.DestroyImmediate(behind.gameObject);
        Assert.False(Physics.Raycast(AlongZ, out _));
        Assert.Empty(Physics.RaycastAll(AlongZ));
    }

    [Fact]
    public void RotatedAndScaledBoxesAreHitOnTheirTrueFaces()
    {
        using var host = new HeadlessHost();
        // Four long along its own x, turned 90° about y: it now lies along z (z −2 … 2), half a unit wide in x.
        var beam = Box("Beam", Vector3.Zero, new Vector3(4f, 1f, 1f), MathEx.Euler(0f, 90f, 0f));

        Assert.True(Physics.Raycast(new Ray(new Vector3(0f, 0f, -10f), Vector3.UnitZ), out var hit));
        Assert.Equal(8f, hit.distance, 4);
        Assert.Equal(-1f, hit.normal.Z, 4);
        // At x = 1.5 the ray would strike the box unturned, which reaches x = 2, but passes the
        // turned one, which ends at x = 0.5.
        Assert.False(Physics.Raycast(new Ray(new Vector3(1.5f, 0f, -10f), Vector3.UnitZ), out _));

        Assert.True(Physics.Raycast(new Ray(new Vector3(10f, 0f, 1.5f), -Vector3.UnitX), out hit));
        // The side face is at x = 0.5, so 10 − 0.5 = 9.5. At z = 1.5 only the turned box is there
        // to be hit.
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal(1f, hit.normal.X, 4);
        Assert.Equal(new Vector3(0.5f, 0f, 1.5f), hit.point);

        // A diagonal ray onto a box turned 45°: it meets the corner that points at it.
        var diamond = Box("Diamond", new Vector3(20f, 0f, 0f), new Vector3(2f), MathEx.Euler(0f, 45f, 0f));
        diamond.transform.localScale = new Vector3(2f);
        Assert.True(Physics.Raycast(new Ray(new Vector3(30f, 0f, 0f), -Vector3.UnitX), out hit));
        Assert.Same(diamond, hit.collider);
        // Size 2 at scale 2 makes a side of 4, so the corner is 2√2 ≈ 2.83 from the centre and the
        // hit comes at about 7.17. The beam at the origin is on the same line but farther away.
        Assert.Equal(10f - 2f * MathF.Sqrt(2f), hit.distance, 3);
    }

    [Fact]
    public void RaysThatCannotHitReturnNothing()
    {
        using var host = new HeadlessHost();
        Sphere("Ball", new Vector3(0f, 0f, 3f));
        // A zero direction, a negative distance and a ball behind the origin must each give a
        // plain miss, without an exception.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.Zero), out _));
        Assert.False(Physics.Raycast(AlongZ, out _, -1f));
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out _));
    }

    [Fact]
    public void RayCastsBeforeAnyColliderExistsFindNothing()
    {
        using var host = new HeadlessHost();
        Assert.False(Physics.Raycast(AlongZ, out var hit));
        // On a miss the out value carries no collider, so callers can test that as well as the
        // returned bool.
        Assert.Null(hit.collider);
        Assert.Empty(Physics.RaycastAll(AlongZ));
    }
}
