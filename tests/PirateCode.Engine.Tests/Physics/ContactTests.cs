/*
 * Checks when colliders report a contact, to whom and at which point, in a headless world stepped
 * by hand. The Sphere and Box helpers of the fixture place colliders, and Contacts() gives the
 * entries recorded for a collider's object, each with its frame. Tests move, switch off, reparent
 * or destroy objects between steps and then read those lists. An overlap enters once on each side
 * when it begins, and again only after it has been broken. Two tests go beneath this and compare
 * Shape.Overlap and the pair finding with answers got another way.
 */
using static PirateCode.Engine.Tests.PhysicsFixture;

namespace PirateCode.Engine.Tests;

public class ContactTests
{
    [Fact]
    public void OverlapEntersOnceOnBothSidesWithAPointInBoth()
    {
        using var host = new HeadlessHost();
        var ball = Sphere("Ball", Vector3.Zero);
        // The unit box's near face is at x = 0.3 and the ball reaches 0.5, so they share a thin
        // region in which the contact point must lie.
        var wall = Box("Wall", new Vector3(0.8f, 0f, 0f), Vector3.One);

        // Five steps in continuous overlap must still give one entry, recorded in frame 1.
        host.Step(5);

        var seenByBall = Assert.Single(ball.Contacts());
        var seenByWall = Assert.Single(wall.Contacts());
        Assert.Equal(1, seenByBall.frame);
        Assert.Same(ball, seenByBall.contact.collider);
        Assert.Same(wall, seenByBall.contact.other);
        Assert.Same(wall.gameObject, seenByBall.contact.gameObject);
        Assert.Same(wall, seenByWall.contact.collider);
        Assert.Same(ball, seenByWall.contact.other);
        // Both sides' points are tested against both shapes, so a point on one surface but outside
        // the other collider fails.
        foreach (var (_, contact) in new[] { seenByBall, seenByWall })
        {
            Assert.True(ball.Holds(contact.point), $"{contact.point} is not in the ball");
            Assert.True(wall.Holds(contact.point), $"{contact.point} is not in the wall");
        }
    }

    [Fact]
    public void SeparatingAndTouchingAgainEntersAgain()
    {
        using var host = new HeadlessHost();
        var ball = Sphere("Ball", Vector3.Zero);
        // The radii add up to 1, so at 0.9 apart the balls overlap by 0.1.
        var other = Sphere("Other", new Vector3(0.9f, 0f, 0f));

        host.Step(2);
        other.transform.position = new Vector3(5f, 0f, 0f);
        // These frames, 3 and 4, see the pair apart, which ends the contact. Coming back on the
        // other side is then a new one, entered in frame 5.
        host.Step(2);
        Assert.Single(ball.Contacts());

        other.transform.position = new Vector3(-0.9f, 0f, 0f);
        host.Step(3);
        Assert.Equal(2, ball.Contacts().Count);
        Assert.Equal(2, other.Contacts().Count);
        Assert.Equal(5, ball.Contacts()[1].frame);
    }

    [Fact]
    public void SwitchedOffCollidersAndInactiveObjectsDoNotTouchAndEnterAgainWhenBack()
    {
        using var host = new HeadlessHost();
        var ball = Sphere("Ball", Vector3.Zero);
        var off = Box("Off", new Vector3(0.5f, 0f, 0f), Vector3.One);
        var hidden = Box("Hidden", new Vector3(-0.5f, 0f, 0f), Vector3.One);
        // Both boxes overlap the ball from the start, so only being switched off or inactive keeps
        // the lists empty.
        off.enabled = false;
        hidden.gameObject.SetActive(false);

        host.Step(3);
        Assert.Empty(ball.Contacts());
        Assert.Empty(off.Contacts());

        off.enabled = true;
        hidden.gameObject.SetActive(true);
        host.Step();
        // Both ways of coming back count as new overlaps, one entry for each box.
        Assert.Equal(2, ball.Contacts().Count);

        // Off and on again between two steps: the overlap left and came back, so it enters again.
        off.enabled = false;
        off.enabled = true;
        host.Step();
        Assert.Equal(3, ball.Contacts().Count);
        Assert.Same(off, ball.Contacts()[2].contact.other);
    }

    [Fact]
    public void ComponentsThatAreSwitchedOffDoNotReceive()
    {
        using var host = new HeadlessHost();
        var ball = Sphere("Ball", Vector3.Zero);
        // A second recorder on the same object: the contact does arrive there, and only the
        // component that is switched off misses it.
        var silent = ball.gameObject.AddComponent<ContactRecorder>();
        silent.enabled = false;
        Sphere("Other", new Vector3(0.5f, 0f, 0f));

        host.Step();

        Assert.Single(ball.Contacts());
        Assert.Empty(silent.contacts);
    }

    [Theory]
    // Axis-aligned box [-1, 1]³; a sphere out along the diagonal past the corner (1, 1, 1).
    // Its distance to the corner is √3·0.25 ≈ 0.433: the bounding boxes overlap in both cases.
    [InlineData(0.45f, 0f, true)]
    [InlineData(0.42f, 0f, false)]
    // The same box turned 45° about y: a corner now points along +x at √2 ≈ 1.414 (sphere at x = 1.714, 0.3 away).
    [InlineData(0.35f, 45f, true)]
    [InlineData(0.25f, 45f, false)]
    public void SphereAtABoxCornerTouchesOnlyWhenItReachesTheCorner(float radius, float yaw, bool touches)
    {
        using var host = new HeadlessHost();
        var box = Box("Box", Vector3.Zero, new Vector3(2f), MathEx.Euler(0f, yaw, 0f));
        // Unturned, the sphere sits at 1.25 on each axis, so 0.45 passes the 0.433 gap and 0.42
        // does not. Turned, it sits 0.3 beyond the corner, between the radii 0.35 and 0.25.
        var center = yaw == 0f ? new Vector3(1.25f) : new Vector3(MathF.Sqrt(2f) + 0.3f, 0f, 0f);
        var ball = Sphere("Ball", center, radius);

        host.Step();

        Assert.Equal(touches, ball.Contacts().Count == 1);
        Assert.Equal(touches, box.Contacts().Count == 1);
        if (touches)
        {
            var point = ball.Contacts()[0].contact.point;
            Assert.True(box.Holds(point) && ball.Holds(point), $"{point} is not in both");
        }
    }

    [Theory]
    // Two unit cubes, the second turned 45° about y: it reaches 0.5 + √½ ≈ 1.207 along x.
    [InlineData(1.15f, 45f, true)]
    [InlineData(1.25f, 45f, false)]
    [InlineData(0.99f, 0f, true)]
    [InlineData(1.01f, 0f, false)]
    public void RotatedBoxesTouchByTheirTrueShape(float distance, float yaw, bool touches)
    {
        using var host = new HeadlessHost();
        var a = Box("A", Vector3.Zero, Vector3.One);
        // Unturned, the cubes meet at a distance of 1, between the rows 0.99 and 1.01. Turned, the
        // limit is 1.207, between 1.15 and 1.25.
        var b = Box("B", new Vector3(distance, 0f, 0f), Vector3.One, MathEx.Euler(0f, yaw, 0f));

        host.Step();

        Assert.Equal(touches, a.Contacts().Count == 1);
        if (touches)
        {
            var point = a.Contacts()[0].contact.point;
            Assert.True(a.Holds(point) && b.Holds(point), $"{point} is not in both");
        }
    }

    [Fact]
    public void SeparatingAxisTestAgreesWithTheGapBetweenTheBoxes()
    {
        // Projecting back and forth between two convex shapes closes on a common point when they
        // overlap and on their nearest pair when they do not: an independent judge of the test.
        var random = new Random(12345);
        var checkedPairs = 0;
        for (var i = 0; i < 3000; i++)
        {
            var a = RandomBox(random, Vector3.Zero);
            var b = RandomBox(random, new Vector3(Next(random, -2.5f, 2.5f), Next(random, -2.5f, 2.5f), Next(random, -2.5f, 2.5f)));
            var p = b.ClosestPoint(a.center);
            var q = a.ClosestPoint(p);
            // Each round moves p and q to the nearest point on the other box, so the gap can only
            // shrink; the many rounds are for pairs where it closes slowly.
            for (var k = 0; k < 2000; k++)
            {
                p = b.ClosestPoint(q);
                q = a.ClosestPoint(p);
            }
            var gap = Vector3.Distance(p, q);
            // Gaps in this band are too small to call: the points may still be closing in, or the
            // boxes may barely miss. A gap of 0.005 is skipped, 0.02 must be no overlap and
            // 0.00005 must be one.
            if (gap is > 1e-4f and < 1e-2f) continue;
            Assert.True(Shape.Overlap(a, b) == gap <= 1e-4f, $"pair {i}: gap {gap}, overlap {Shape.Overlap(a, b)}");
            checkedPairs++;
        }
        // Makes sure that the skipping has not emptied the test: over 2500 of the 3000 pairs must
        // have been judged.
        Assert.True(checkedPairs > 2500);
    }

    private static float Next(Random random, float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);

    private static Shape RandomBox(Random random, Vector3 position)
    {
        var rotation = MathEx.Euler(Next(random, 0f, 360f), Next(random, 0f, 360f), Next(random, 0f, 360f));
        var size = new Vector3(Next(random, 0.2f, 2.5f), Next(random, 0.2f, 2.5f), Next(random, 0.2f, 2.5f));
        // System.Numerics applies the left matrix first, so the box turns about its own centre and
        // is then moved. The other order would swing its position round the origin.
        var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return Shape.Box(Vector3.Zero, size, m);
    }

    [Fact]
    public void MovingSphereEntersTheBoxOnTheFrameItFirstReachesIt()
    {
        using var host = new HeadlessHost();
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var ball = Sphere("Ball", new Vector3(-5.05f, 0f, 0f));
        // 6 units/s at 60 frames/s: 0.1 a frame. The ball (radius 0.5) reaches the face x = −0.5
        // once its centre passes −1: after frame 40 it is at −1.05, after frame 41 at −0.95.
        ball.gameObject.AddComponent<Mover>(m => m.velocity = new Vector3(6f, 0f, 0f));

        host.Step(40);
        Assert.Empty(ball.Contacts());
        // Thirty more frames carry the centre from −1.05 to 1.95, through the box and out at the
        // far side; passing through and leaving must add no second entry.
        host.Step(30);

        Assert.Equal(41, Assert.Single(ball.Contacts()).frame);
        Assert.Equal(41, Assert.Single(box.Contacts()).frame);
    }

    [Fact]
    public void CollidersOfOneHierarchyDoNotTouchEachOther()
    {
        using var host = new HeadlessHost();
        var parent = Box("Parent", Vector3.Zero, Vector3.One);
        // A second collider on the parent's own object, centred like the first, so the two overlap
        // each other without being allowed to touch.
        var second = parent.gameObject.AddComponent<SphereCollider>();
        var child = Sphere("Child", Vector3.Zero);
        child.transform.SetParent(parent.transform);
        var stranger = Sphere("Stranger", new Vector3(0.3f, 0f, 0f));

        host.Step();

        // Parent and child each touch the stranger; the parent's own second collider touches it too.
        Assert.All(parent.Contacts(), c => Assert.Same(stranger.gameObject, c.contact.gameObject));
        Assert.All(child.Contacts(), c => Assert.Same(stranger.gameObject, c.contact.gameObject));
        Assert.Single(child.Contacts());
        // The parent's object hears of the stranger once for its box and once for its sphere. The
        // stranger hears of these two and the child, which makes 3. A contact within the hierarchy
        // would raise the counts.
        Assert.Equal(2, parent.Contacts().Count);
        Assert.Equal(3, stranger.Contacts().Count);
        Assert.Contains(stranger.Contacts(), c => c.contact.other == second);
    }

    [Fact]
    public void ChildColliderFollowsItsParentsMoveRotationAndScale()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root");
        root.transform.position = new Vector3(10f, 0f, 0f);
        root.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        root.transform.localScale = new Vector3(2f);
        var plank = Box("Plank", Vector3.Zero, new Vector3(1f, 1f, 1f));
        plank.size = new Vector3(3f, 0.5f, 0.5f);
        plank.center = new Vector3(1f, 0f, 0f);
        // With false the plank keeps its local pose, so it takes on the root's position, yaw and
        // scale; keeping the world pose would cancel them out.
        plank.transform.SetParent(root.transform, false);

        // Yawed 90°, local +x points along world −z; everything doubled: the plank spans z −5 … 1 around x = 10.
        var b = plank.bounds;
        // The local centre (1, 0, 0) doubles to 2 and the yaw turns it to −z, giving z = −2. The
        // length 3 doubles to 6 along z and the thickness 0.5 to 1 along x.
        Assert.Equal(10f, b.center.X, 3);
        Assert.Equal(-2f, b.center.Z, 3);
        Assert.Equal(6f, b.size.Z, 3);
        Assert.Equal(1f, b.size.X, 3);

        // This sphere reaches from −5.3 to −4.9, just past the plank's end at −5. The far one
        // reaches down to 1.1 and stops short of the end at 1.
        var near = Sphere("Near", new Vector3(10f, 0f, -5.3f), 0.4f);
        var far = Sphere("Far", new Vector3(10f, 0f, 1.5f), 0.4f);
        host.Step();
        Assert.Single(near.Contacts());
        Assert.Empty(far.Contacts());
    }

    [Fact]
    public void SphereRadiusGrowsWithTheLargestScaleAxis()
    {
        using var host = new HeadlessHost();
        var ball = Sphere("Ball", Vector3.Zero, 0.5f);
        // The shape stays a sphere: the largest scale, 3, applies in all directions, so the radius
        // is 1.5 even along x and z.
        ball.transform.localScale = new Vector3(1f, 3f, 1f);

        Assert.Equal(new Vector3(-1.5f), ball.bounds.min);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), ball.ClosestPoint(new Vector3(0f, 0f, 4f)));
        // A point already inside is returned as it is, not pushed out to the surface.
        Assert.Equal(new Vector3(0.2f, 0f, 0f), ball.ClosestPoint(new Vector3(0.2f, 0f, 0f)));
    }

    /// <summary>Shapes are kept between asks while nothing they are made from changed: each change must show in the very next ask.</summary>
    [Theory]
    [InlineData("the grandparent scales")]
    [InlineData("the parent moves")]
    [InlineData("the box grows")]
    [InlineData("the box's centre moves")]
    [InlineData("the sphere grows")]
    [InlineData("the sphere's centre moves")]
    public void KeptShapesFollowEveryChangeTheyAreMadeFrom(string change)
    {
        using var host = new HeadlessHost();
        var grandparent = new GameObject("Grandparent");
        var parent = new GameObject("Parent");
        // Two levels stand above the colliders, so that a change to the grandparent has to pass
        // through a parent that was not itself touched.
        parent.transform.SetParent(grandparent.transform, false);
        var box = Box("Box", Vector3.Zero, Vector3.One);
        var ball = Sphere("Ball", new Vector3(5f, 0f, 0f), 0.5f);
        box.transform.SetParent(parent.transform, false);
        ball.transform.SetParent(parent.transform, false);
        host.Step();
        // Reading the bounds here, after a step, makes the shapes be built before the change;
        // otherwise the first ask would come after it and could not show an outdated shape.
        var (boxBefore, ballBefore) = (box.bounds, ball.bounds);

        switch (change)
        {
            case "the grandparent scales": grandparent.transform.localScale = new Vector3(1f, 4f, 1f); break;
            case "the parent moves": parent.transform.localPosition = new Vector3(0f, 0f, 7f); break;
            case "the box grows": box.size = new Vector3(3f, 1f, 1f); break;
            case "the box's centre moves": box.center = new Vector3(0f, 2f, 0f); break;
            case "the sphere grows": ball.radius = 2f; break;
            case "the sphere's centre moves": ball.center = new Vector3(0f, 0f, -3f); break;
            // A row whose text matches no case fails here instead of testing nothing.
            default: throw new ArgumentException(change);
        }

        // What the shapes must be, worked out here from the transforms and the fields.
        var m = box.transform.localToWorldMatrix;
        var boxCentre = Vector3.Transform(box.center, m);
        // The sphere grows with its largest scale axis, whatever the sign. When the grandparent
        // scales by (1, 4, 1), the radius 0.5 becomes 2.
        var scale = Vector3.Abs(ball.transform.lossyScale);
        var ballRadius = ball.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var ballCentre = ball.transform.TransformPoint(ball.center);
        Assert.Equal(boxCentre, box.bounds.center);
        Assert.Equal(ballCentre, ball.bounds.center);
        Assert.Equal(2f * ballRadius, ball.bounds.size.X, 4);
        // Guards the test itself: a change that altered neither shape would let the checks above
        // pass without proving anything.
        Assert.True(box.bounds != boxBefore || ball.bounds != ballBefore, "the change moved nothing");
        // A ray down the sphere's new centre hits it where its new surface is.
        Assert.True(Physics.Raycast(new Ray(ballCentre + new Vector3(0f, 20f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal(ballCentre.Y + ballRadius, hit.point.Y, 3);
        host.Step();
        // Asked again after a step, since contact processing uses the shapes too and must leave
        // them up to date.
        Assert.Equal(boxCentre, box.bounds.center);
    }

    /// <summary>Destroys or switches off things when its object is touched.</summary>
    private sealed class Vandal : Component
    {
        public Action<Contact>? onContact;
        public int received;

        protected internal override void OnContactEnter(Contact contact)
        {
            // Counted before the callback runs, so a callback that throws is still counted.
            received++;
            onContact?.Invoke(contact);
        }
    }

    [Fact]
    public void CallbacksMayDestroyAndSwitchOffWhatTheyTouch()
    {
        using var host = new HeadlessHost();
        var hub = Sphere("Hub", Vector3.Zero, 1f);
        var vandal = hub.gameObject.AddComponent<Vandal>();
        // Each neighbour is dealt with in its own way while contacts are being delivered:
        // destroyed at once, marked for destruction, or only switched off.
        vandal.onContact = c =>
        {
            if (c.other.name == "Doomed") GameObject.DestroyImmediate(c.other.gameObject);
            else if (c.other.name == "Later") GameObject.Destroy(c.other.gameObject);
            else c.other.enabled = false;
        };
        var doomed = Sphere("Doomed", new Vector3(0.9f, 0f, 0f));
        var later = Sphere("Later", new Vector3(-0.9f, 0f, 0f));
        // The list is fetched before the step, because the object it belongs to is gone by the
        // time it is read.
        var laterContacts = later.Contacts();
        var dimmed = Sphere("Dimmed", new Vector3(0f, 0.9f, 0f));

        host.Step();

        // All three contacts arrive, so removing one neighbour during delivery does not cost the
        // hub the others.
        Assert.Equal(3, vandal.received);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        // The variable still holds a reference; == treats a destroyed object as null, which
        // Assert.Null would not see.
        Assert.True(doomed == null);
        // A deferred destruction lets the other side hear of the contact in the same step.
        Assert.Single(laterContacts);
        Assert.True(later.gameObject == null);
        Assert.False(dimmed.enabled);

        // Two neighbours are gone and the third is switched off, so nothing is left to touch and
        // the count stays at 3.
        host.Step(2);
        Assert.Equal(3, vandal.received);

        // Switched back on while still overlapping: a new contact.
        dimmed.enabled = true;
        host.Step();
        Assert.Equal(4, vandal.received);
    }

    [Fact]
    public void ACallbackThatFailsIsLoggedAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var a = Sphere("A", Vector3.Zero);
        a.gameObject.AddComponent<Vandal>().onContact = _ => throw new InvalidOperationException("boom");
        // Sits on the same object as the failing component, so its entry shows that the exception
        // stops only the component that threw it. B's entry shows that the other side is still
        // told.
        var after = a.gameObject.AddComponent<ContactRecorder>();
        var b = Sphere("B", new Vector3(0.5f, 0f, 0f));

        host.Step();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnContactEnter"));
        Assert.Single(after.contacts);
        Assert.Single(b.Contacts());
    }

    [Fact]
    public void ManyCollidersFindEveryOverlapAndAllocateNothingOnceWarm()
    {
        using var host = new HeadlessHost();
        // A fixed seed keeps the layout, and with it the number of overlaps, the same on each run.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var position = new Vector3((float)random.NextDouble() * 40f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 40f);
            var go = new GameObject($"C{i}");
            go.transform.position = position;
            go.transform.rotation = MathEx.Euler(0f, (float)random.NextDouble() * 360f, 0f);
            // These objects are not made by the fixture's helpers, so each needs its own recorder
            // for Contacts() to have entries to read.
            go.AddComponent<ContactRecorder>();
            colliders.Add(i % 2 == 0
                ? go.AddComponent<SphereCollider>(c => c.radius = 0.5f + (float)random.NextDouble())
                : go.AddComponent<BoxCollider>(c => c.size = new Vector3(1f + (float)random.NextDouble() * 2f)));
        }

        // Called directly and not through host.Step(), so that only contact work is done here and
        // in the measured loop below.
        Physics.ProcessContacts(host.world);

        var expected = 0;
        // The slow but plain answer: each of the 300·299/2 = 44,850 pairs is tested once, since j
        // starts after i.
        for (var i = 0; i < colliders.Count; i++)
            for (var j = i + 1; j < colliders.Count; j++)
            {
                colliders[i].GetShape(out var a);
                colliders[j].GetShape(out var b);
                if (Shape.Overlap(a, b)) expected++;
            }
        var physicsWorld = PhysicsWorld.Find(host.world)!;
        // The layout must hold a fair number of overlaps, or the equal counts below would say
        // little.
        Assert.True(expected > 20);
        Assert.Equal(expected, physicsWorld.PairCount);
        // Each overlapping pair is recorded on both sides, hence twice the number of pairs.
        Assert.Equal(2 * expected, colliders.Sum(c => c.Contacts().Count));

        // Shuffle half of them back and forth: pairs come and go, the buffers have grown already.
        void Wiggle(int frame)
        {
            // Moves only every second collider, which are the spheres, by +1.5 on even frames and
            // −1.5 on odd ones. The layout thus swings between two states, and pairs both begin
            // and end.
            for (var i = 0; i < colliders.Count; i += 2)
                colliders[i].transform.position += new Vector3(frame % 2 == 0 ? 1.5f : -1.5f, 0f, 0f);
        }
        // Six rounds visit both states three times, so the buffers have met the pair counts that
        // the measured rounds will bring.
        for (var f = 0; f < 6; f++)
        {
            Wiggle(f);
            Physics.ProcessContacts(host.world);
        }
        // The recorders' lists gain entries with each new contact. Room for 1000 set aside now
        // keeps their growth out of the measurement.
        foreach (var c in colliders) c.Contacts().Capacity = 1000;

        // Counts only this thread's allocations, so work on other threads cannot disturb the
        // result. The moves lie inside the measured part as well, so changing a transform must not
        // allocate either.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 0; f < 20; f++)
        {
            Wiggle(f);
            Physics.ProcessContacts(host.world);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
