/*
 * Checks an axis-aligned box's queries against hand-worked values, all on one box from (−1, −1,
 * −1) to (1, 2, 3). The growing calls come last because they change that box in place.
 */
namespace PirateCode.Engine.Tests;

public class BoundsTests
{
    [Fact]
    public void BoxQueries()
    {
        var box = Bounds.FromMinMax(new Vector3(-1f), new Vector3(1f, 2f, 3f));
        Assert.Equal(new Vector3(0f, 0.5f, 1f), box.center);
        // A corner counts as inside, and below, boxes that only share the face x = 1 count as
        // intersecting.
        Assert.True(box.Contains(new Vector3(1f, 2f, 3f)));
        Assert.False(box.Contains(new Vector3(1.01f, 0f, 0f)));
        Assert.Equal(new Vector3(1f, 0f, 0f), box.ClosestPoint(new Vector3(4f, 0f, 0f)));
        Assert.Equal(9f, box.SqrDistance(new Vector3(4f, 0f, 0f)));
        Assert.True(box.Intersects(Bounds.FromMinMax(new Vector3(1f, 0f, 0f), new Vector3(2f))));
        Assert.False(box.Intersects(Bounds.FromMinMax(new Vector3(1.1f, 0f, 0f), new Vector3(2f))));

        // From x = −6 to the face at −1 is 5. A ray that starts inside gives 0, and one pointing
        // away or passing above at y = 5 misses.
        Assert.True(box.IntersectRay(new Ray(new Vector3(-6f, 0f, 0f), Vector3.UnitX), out var distance));
        Assert.Equal(5f, distance);
        Assert.True(box.IntersectRay(new Ray(Vector3.Zero, Vector3.UnitX), out distance));
        Assert.Equal(0f, distance);
        Assert.False(box.IntersectRay(new Ray(new Vector3(-6f, 0f, 0f), -Vector3.UnitX), out _));
        Assert.False(box.IntersectRay(new Ray(new Vector3(-6f, 5f, 0f), Vector3.UnitX), out _));

        box.Encapsulate(new Vector3(5f, 0f, 0f));
        // This box spans y from −5 to −3, which sets the new minimum; the point before it set the
        // maximum x of 5.
        box.Encapsulate(new Bounds(new Vector3(0f, -4f, 0f), new Vector3(2f)));
        Assert.Equal(new Vector3(-1f, -5f, -1f), box.min);
        Assert.Equal(new Vector3(5f, 2f, 3f), box.max);
    }
}
