/*
 * Checks the shapes built from a number of sides and a size, and how ships and levels behave
 * around them. The components have built their objects by the time AddComponent returns, so sides
 * and lengths are set in its callback and the results can be read without a frame. The geometry
 * tests need only a HeadlessHost; the sailing and ring tests use LevelFixture, which adds a ship,
 * a program and a level manager. Positions are compared by distance with a small tolerance,
 * because the corners come from sines and cosines.
 */
using System.Collections;
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game.Tests.Core;

namespace PirateCode.Game.Tests.World;

/// <summary>The island outline's three components: the corners' markers, the walls, and the ring of objects.</summary>
public sealed class OutlineTests
{
    /// <summary>
    /// The walk starts at the origin heading along +Z and turns left by 360 / sides after each
    /// side. For the triangle the first corner is (0, 0, 40); a turn of 120° then adds (-34.641, 0,
    /// -20), giving (-34.641, 0, 20). The start is listed last, as the corner that closes the
    /// outline.
    /// </summary>
    public static TheoryData<int, float, float[][]> Corners => new()
    {
        { 3, 40f, [[0f, 0f, 40f], [-34.641f, 0f, 20f], [0f, 0f, 0f]] },
        { 4, 40f, [[0f, 0f, 40f], [-40f, 0f, 40f], [-40f, 0f, 0f], [0f, 0f, 0f]] },
        // 360 / 7 is not whole: a turn rounded to −51° would leave the last corner 4.6 units off the start.
        { 7, 40f, [[0f, 0f, 40f], [-31.273f, 0f, 64.940f], [-70.271f, 0f, 56.039f], [-87.627f, 0f, 20f], [-70.271f, 0f, -16.039f], [-31.273f, 0f, -24.940f], [0f, 0f, 0f]] },
    };

    /// <summary>
    /// The number of markers equals the number of sides, since the start is not marked twice.
    /// </summary>
    [Theory]
    [MemberData(nameof(Corners))]
    public void The_markers_walk_the_outline_and_close_it(int sides, float side, float[][] expected)
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        var creator = new GameObject("Outline").AddComponent<NGonPointOfInterestCreator>(c => (c.sides, c.sideLength) = (sides, side));
        var markers = creator.PointsOfInterest;
        Assert.Equal(expected.Length, markers.Count);
        for (var k = 0; k < markers.Count; k++)
        {
            var p = markers[k].transform.localPosition;
            Assert.True(Vector3.Distance(new Vector3(expected[k][0], expected[k][1], expected[k][2]), p) < 0.01f, $"corner {k + 1}: {p}");
            Assert.Same(creator.transform, markers[k].transform.parent);
            Assert.Equal("PointOfInterest", markers[k].tag);
            Assert.Equal($"Point Of Interest {k + 1:00}", markers[k].name);
        }
    }

    /// <summary>
    /// The two digits in the name are a minimum width, so index 9 gives "10" and index 99 gives
    /// "100" uncut. Zero and negative side counts must both yield empty lists, for markers and for
    /// walls.
    /// </summary>
    [Fact]
    public void Names_keep_every_digit_and_no_corners_make_nothing()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        var hundred = new GameObject("Hundred").AddComponent<NGonPointOfInterestCreator>(c => c.sides = 100);
        Assert.Equal("Point Of Interest 10", hundred.PointsOfInterest[9].name);
        Assert.Equal("Point Of Interest 100", hundred.PointsOfInterest[99].name);

        foreach (var sides in new[] { 0, -3 })
        {
            var none = new GameObject("None").AddComponent<NGonPointOfInterestCreator>(c => c.sides = sides);
            Assert.Empty(none.PointsOfInterest);
            Assert.Equal(0, none.transform.childCount);
            var walls = new GameObject("No Walls").AddComponent<NGonWallColliderCreator>(c => c.sides = sides);
            Assert.Empty(walls.WallColliders);
        }
    }

    /// <summary>
    /// A realtime outline makes its markers anew while frames pass, so three frames without removal
    /// would leave far more than five.
    /// </summary>
    [Fact]
    public void Realtime_markers_are_rebuilt_not_piled_up()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        var creator = new GameObject("Outline").AddComponent<NGonPointOfInterestCreator>(c => (c.sides, c.realtime) = (5, true));
        var first = creator.PointsOfInterest[0];
        host.Step(3);
        Assert.Equal(5, creator.PointsOfInterest.Count);
        // Counting children as well as list entries catches old markers that were dropped from the
        // list but left in the scene.
        Assert.Equal(5, creator.transform.childCount);
        // The variable still holds the first marker's reference; == is true because that object
        // was destroyed.
        Assert.True(first == null);
    }

    /// <summary>While tuning, each frame draws a line over the sea from every corner to the next, the last back to the first; built once, none.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Realtime_markers_draw_their_outline_each_frame_over_the_main_picture(bool realtime)
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Above the middle of the 40 by 40 square, whose corners span X from -40 to 0 and Z from 0
        // to 40, and turned to look straight down.
        camGo.transform.position = new Vector3(-20f, 60f, 20f);
        camGo.transform.rotation = MathEx.Euler(90f, 0f, 0f);
        var creator = new GameObject("Outline").AddComponent<NGonPointOfInterestCreator>(c => (c.sides, c.sideLength, c.realtime) = (4, 40f, realtime));
        host.Step(2);

        // The overlay may carry other kinds of drawing, so only quads placed in the world are
        // counted.
        var quads = cam.overlay.Commands.Where(c => c.kind == DrawCommandKind.WorldQuad).ToList();
        if (!realtime)
        {
            Assert.Empty(creator.DiagnosticLines);
            Assert.Empty(quads);
            return;
        }
        Vector3[] corners = [new(0, 0, 40), new(-40, 0, 40), new(-40, 0, 0), new(0, 0, 0)];
        Assert.Equal(4, creator.DiagnosticLines.Count);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector3.Distance(corners[i], creator.DiagnosticLines[i].from) < 1e-3f);
            // The remainder brings the fourth line, index 3, back to corner 0.
            Assert.True(Vector3.Distance(corners[(i + 1) % 4], creator.DiagnosticLines[i].to) < 1e-3f);
        }
        // One quad per side, so nothing is left over from the frame before. The midpoints of a
        // quad's two short ends lie 40 apart for a full side; the limit of 39 leaves a little
        // room.
        Assert.Equal(4, quads.Count);
        // Each band runs from its corner to the next, just over the sea.
        Assert.All(quads, q => Assert.True(q.p0.Y > 0f && Vector3.Distance((q.p0 + q.p1) / 2f, (q.p2 + q.p3) / 2f) > 39f));
    }

    /// <summary>
    /// Wall i stands at i × 90° round the centre, starting on +X, and its yaw goes down by 90° each
    /// time. The length 80 is the side of a square whose sides lie 40 from its centre.
    /// </summary>
    [Fact]
    public void Walls_close_the_sides_facing_along_them()
    {
        using var host = new HeadlessHost();
        var creator = new GameObject("Walls").AddComponent<NGonWallColliderCreator>(c => (c.sides, c.radius, c.wallLength, c.wallThickness, c.wallHeight) = (4, 40f, 80f, 1f, 2f));
        var walls = creator.WallColliders;
        Vector3[] at = [new(40f, 0f, 0f), new(0f, 0f, 40f), new(-40f, 0f, 0f), new(0f, 0f, -40f)];
        float[] yaws = [0f, -90f, -180f, -270f];
        for (var i = 0; i < 4; i++)
        {
            var w = walls[i];
            Assert.Equal($"Wall {i + 1:00}", w.name);
            Assert.Equal("Wall", w.tag);
            Assert.True(Vector3.Distance(at[i], w.transform.localPosition) < 1e-3f, $"{w.transform.localPosition}");
            // Directions are compared instead of angles, because one rotation has several yaws:
            // -270° and 90° are the same.
            var along = Vector3.Transform(Vector3.UnitZ, w.transform.localRotation);
            var expected = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(0f, yaws[i], 0f));
            Assert.True(Vector3.Distance(expected, along) < 1e-4f);
            // Along the circle's tangent: square to the line from the centre.
            Assert.Equal(0f, Vector3.Dot(along, Vector3.Normalize(at[i])), 4);
            // The length is 80 plus one thickness. Half of 81 is 40.5, which reaches the outer
            // face of the neighbouring wall, so no gap is left at the corner.
            Assert.Equal(new Vector3(1f, 2f, 81f), w.GetComponent<BoxCollider>()!.size);
        }
    }

    /// <summary>
    /// The shore is at Z 6, since the island's centre lies at 14 and its side 8 nearer. Forward 30
    /// would carry the ship far past it.
    /// </summary>
    [Fact]
    public void A_ship_bounces_off_an_island_shore()
    {
        using var level = new LevelFixture();
        // An island ahead: its first side's middle lies 6 units ahead of the ship, straight across its way.
        var island = IslandBuilder.Build(IslandLayout.From(new IslandData { position = [0f, 0f, 14f], sides = 4, radius = 8f, angleOffset = 270f, palms = 0 }, 0));
        level.host.Step();
        Assert.Equal(4, island.GetComponentsInChildren<BoxCollider>().Count(c => c.gameObject.tag == "Wall"));
        level.ship.ExecuteCommand(LevelFixture.C(ECommandType.Forward, 30));
        Assert.True(level.host.StepUntil(() => level.ship.currentStateName == "Bounce", 120), "no bounce");
        level.host.StepSeconds(1f);
        Assert.Equal("Idle", level.ship.currentStateName);
        // Checked after the ship is idle again, so it is the resting place that must be short of
        // the shore, not just the moment of contact.
        Assert.True(level.ship.transform.position.Z < 6f, $"{level.ship.transform.position}");
    }

    /// <summary>
    /// In each row sides × turn is 360 and the sailed side equals the island's, so the ship traces
    /// the island's own outline and should come back to its start.
    /// </summary>
    [Theory]
    [InlineData(3, 50, 120)]
    [InlineData(4, 30, 90)]
    [InlineData(6, 20, 60)]
    public void A_ship_sails_round_an_island_from_its_start_corner_without_touching_it(int sides, int side, int turn)
    {
        using var level = new LevelFixture();
        IslandBuilder.Build(IslandLayout.From(new IslandData { startCorner = [0f, 0f, 0f], heading = 0f, sides = sides, sideLength = side }, 0));
        level.host.Step();
        // The Repeat has a range of 2 and so covers both cards after it: one side and one turn,
        // done once per side.
        level.program.program = [LevelFixture.C(ECommandType.Repeat, sides, 2), LevelFixture.C(ECommandType.Forward, side), LevelFixture.C(ECommandType.TurnLeft, turn)];
        level.manager.ExecuteCommands();
        var bounced = false;
        // The first two frames run whatever the flag says, so the loop cannot end before the
        // program has started. 3600 frames is the upper limit.
        for (var frame = 0; frame < 60 * 60 && (GameManager.executingCommands || frame < 2); frame++)
        {
            level.host.Step();
            // Gathered over all frames, because a bounce passes and the ship would be idle again
            // at the end.
            bounced |= level.ship.currentStateName == "Bounce";
        }
        Assert.False(bounced, "the ship touched the island's shore");
        Assert.True(level.ship.transform.position.Length() < 0.05f, $"the ship ended at {level.ship.transform.position}");
    }

    /// <summary>
    /// Counts how often the level end really runs. As an iterator, BeforeScore raises the count
    /// only once it is stepped, not when it is merely called.
    /// </summary>
    private sealed class EndCounter : ILevelEnd
    {
        public int ends;

        public IEnumerator BeforeScore()
        {
            ends++;
            yield break;
        }

        public void HideForScore() { }

        public void ShowScorePanel() { }
    }

    private static Template Marker(string name) => new(name, go => go.AddComponent<SphereCollider>());

    /// <summary>
    /// Takes the objects away one at a time: with four, three, two and one left the level must go
    /// on, and only with none left may it end.
    /// </summary>
    [Fact]
    public void A_ring_faces_its_centre_and_ends_the_level_once_when_the_last_is_gone()
    {
        using var level = new LevelFixture();
        var end = new EndCounter();
        level.manager.levelEnd = end;
        var spawner = new GameObject("Ring").AddComponent<NGonSpawner>(s =>
        {
            (s.sides, s.radius) = (4, 10f);
            s.templates = [Marker("A"), Marker("B"), Marker("C"), Marker("D")];
        });
        spawner.transform.position = new Vector3(50f, 0f, 50f);
        // Copied to an array so the indexes used below hold even if the spawner's own list changes
        // as objects go.
        var spawns = spawner.Spawns.ToArray();
        Vector3[] at = [new(10f, 0f, 0f), new(0f, 0f, 10f), new(-10f, 0f, 0f), new(0f, 0f, -10f)];
        for (var i = 0; i < 4; i++)
        {
            // Around the world's origin, not the spawner, and with no parent.
            Assert.True(Vector3.Distance(at[i], spawns[i].transform.position) < 1e-3f, $"{spawns[i].transform.position}");
            Assert.Null(spawns[i].transform.parent);
            Assert.True(Vector3.Distance(-Vector3.Normalize(at[i]), spawns[i].transform.forward) < 1e-4f, $"faces {spawns[i].transform.forward}");
        }
        // Four draws from four templates: each once.
        Assert.Equal(["A(Clone)", "B(Clone)", "C(Clone)", "D(Clone)"], spawns.Select(s => s.name).Order());

        for (var i = 0; i < 4; i++)
        {
            level.host.Step(5);
            // Looked at before each removal, five frames after the previous one, so an end that
            // came too early has had time to show.
            Assert.False(level.manager.isEnding);
            GameObject.Destroy(spawns[i]);
        }
        level.host.StepSeconds(3f);
        Assert.True(spawner.GameEnded);
        Assert.True(level.manager.isEnding);
        // Three seconds have passed with an empty ring, so an end started anew each frame would
        // have counted higher than one.
        Assert.Equal(1, end.ends);
    }

    /// <summary>
    /// Tells two empty rings apart: one asked for no objects and is finished at once, the other
    /// wanted three but had nothing to make them from, and must not end the level.
    /// </summary>
    [Fact]
    public void A_ring_of_none_ends_at_once_and_a_ring_without_templates_complains_and_waits()
    {
        using var level = new LevelFixture();
        var end = new EndCounter();
        level.manager.levelEnd = end;
        var broken = new GameObject("Broken Ring").AddComponent<NGonSpawner>(s => s.sides = 3);
        Assert.True(Log.Contains("NGonSpawner 'Broken Ring' has no templates", LogLevel.Error));
        Assert.Empty(broken.Spawns);
        // Comes before the second ring is made, so that an ending seen here could only come from
        // the broken one.
        level.host.Step(10);
        Assert.False(level.manager.isEnding);

        // It has a template, so its emptiness comes from the side count alone. The single end
        // counted below is its own, as the broken ring stays in the scene without adding another.
        new GameObject("Empty Ring").AddComponent<NGonSpawner>(s => (s.sides, s.templates) = (0, [Marker("A")]));
        level.host.StepSeconds(3f);
        Assert.Equal(1, end.ends);
    }
}
