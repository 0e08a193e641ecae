using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game;
using PirateCode.Game.Tests.ProgrammingUi;

namespace PirateCode.Game.Tests.Compass;

/// <summary>The compass: where a press measures, what it shows for a point, snapping, fading, pinching.</summary>
public sealed class CompassTests
{
    private static readonly Dictionary<string, string> texts = new()
    {
        ["COMPASS_DISTANCE"] = "{0}",
        ["COMPASS_RIGHT"] = "R {0:0.0}",
        ["COMPASS_LEFT"] = "L {0:0.0}",
        ["COMPASS_ANGLE"] = "A {0:0.0}",
    };

    /// <summary>A level's HUD with its compass overlay, a ship at the origin facing +z and the arc on the sea.</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly HudFixture hud = new(ECommandType.Forward);
        public readonly PirateCode.Game.Compass arc = PirateCode.Game.Compass.Create();

        public Fixture()
        {
            GUIManager.localize = key => texts.TryGetValue(key, out var t) ? t : key;
            // Far enough out that the ship is small on screen.
            hud.camera.polarPosition = new PolarVector3(40f, 40f, 0f);
            hud.host.StepSeconds(3f);
        }

        public UICompass compass => hud.gui.compass!;
        public HeadlessHost host => hud.host;
        public Camera cam => hud.camera.cachedCamera!;

        public Vector2 Screen(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            return new Vector2(p.X, p.Y);
        }

        /// <summary>A point of interest (a tagged marker) at a place.</summary>
        public GameObject Point(Vector3 at)
        {
            var go = new GameObject("Marker") { tag = UICompass.POINT_OF_INTEREST_TAG };
            go.transform.position = at;
            compass.FindPointsOfInteres();
            return go;
        }

        /// <summary>Press on the ship and drag to a screen point; the finger stays down.</summary>
        public void MeasureTo(Vector2 to)
        {
            var from = hud.ShipOnScreen();
            host.TouchDown(from);
            for (var i = 1; i <= 6; i++) host.TouchMove(Vector2.Lerp(from, to, i / 6f));
        }

        public string distance => compass.distanceLabel!.text;
        public string angle => compass.angleLabel!.text;

        public void Dispose() => hud.Dispose();
    }

    [Theory]
    [InlineData(0f, 1.5f, true)]     // on the ship
    [InlineData(15f, 0.01f, true)]   // near the ship on screen, off its collider
    [InlineData(25f, 0.01f, false)]  // too far: the press orbits the camera
    [InlineData(25f, 8f, true)]      // as far, but on a big collider
    public void A_press_on_or_near_the_ship_measures_and_one_further_away_orbits(float pixels, float colliderRadius, bool measures)
    {
        using var f = new Fixture();
        f.hud.ship.GetComponent<SphereCollider>()!.radius = colliderRadius;
        var angleBefore = f.hud.camera.polarPosition.angle;
        var at = f.hud.ShipOnScreen() + new Vector2(pixels, 0f);
        f.host.TouchDown(at);
        Assert.Equal(!measures, f.compass.isMovingCamera);
        Assert.Equal(measures ? 1f : 0f, f.compass.panelAlpha);
        for (var i = 1; i <= 5; i++) f.host.TouchMove(at + new Vector2(0f, 12f * i));
        f.host.TouchUp(at + new Vector2(0f, 60f));
        Assert.Equal(measures, f.hud.camera.polarPosition.angle == angleBefore && f.compass.timesUsed == 1);
    }

    [Theory]
    [InlineData(0f, 0f, 2.5f, "2", "A 0.0", true)]          // halves go to the even neighbour
    [InlineData(0f, 0f, 3.5f, "4", "A 0.0", true)]
    [InlineData(10f, 0f, 0f, "10", "R 90.0", true)]
    [InlineData(-10f, 0f, 0f, "10", "L 90.0", false)]
    [InlineData(0f, 0f, -10f, "10", "L 180.0", false)]       // straight behind
    [InlineData(0.06981f, 0f, 9.99976f, "10", "A 0.4", true)]   // 0.4 degrees to the right
    [InlineData(-0.06981f, 0f, 9.99976f, "10", "L 0.4", false)] // 0.4 degrees to the left
    [InlineData(0f, 3f, 4f, "5", "A 0.0", true)]             // a point above the sea: its height counts
    public void A_snapped_point_shows_its_distance_and_turn(float x, float y, float z, string distance, string angle, bool right)
    {
        using var f = new Fixture();
        var point = new Vector3(x, y, z);
        f.Point(point);
        // Drag to the sea just beside the point's place on screen: the end snaps onto the point.
        f.MeasureTo(f.Screen(point) + new Vector2(3f, 2f));
        Assert.Equal(distance, f.distance);
        Assert.Equal(angle, f.angle);
        Assert.True(f.compass.pointsOfInterestFoundCount > 0);
        var sprite = f.arc.angleSliderSprite!;
        Assert.Equal(right, sprite.invert);
        // The arc shows the smaller turn (to within a degree: it is never quite empty) and reaches the point.
        var value = f.arc.angleSlider!.value;
        Assert.InRange(value, 1e-4f, 359f / 360f + 1e-6f);
        var turn = right ? f.compass.currentAngle : 360f - f.compass.currentAngle;
        Assert.InRange(value * 360f, turn - 1f, turn + 1f);
        Assert.Equal(2f * point.Length(), f.arc.angleSlider.transform.localScale.X, 3);
    }

    [Fact]
    public void The_arc_lies_flat_on_the_sea_on_the_side_its_label_names()
    {
        using var f = new Fixture();
        f.Point(new Vector3(10f, 0f, 0f));
        f.MeasureTo(f.Screen(new Vector3(10f, 0f, 0f)));
        f.host.Step();
        var mesh = f.arc.angleSliderSprite!.arcMesh!;
        Assert.All(mesh.vertices, v => Assert.Equal(0f, v.Y));
        var world = mesh.vertices.Select(v => f.arc.angleSlider!.transform.TransformPoint(v)).ToList();
        Assert.True(world.Max(v => v.X) > 9.9f, "the arc reaches the point on the right");
        Assert.True(world.Min(v => v.X) > -0.01f, "nothing of it lies on the left");
        Assert.Equal(CompassArcSprite.HEIGHT_ABOVE_SEA, f.arc.angleSlider!.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0.074f, true)]
    [InlineData(0.076f, false)]
    public void The_end_snaps_within_0_075_of_the_screen(float offset, bool snaps)
    {
        using var f = new Fixture();
        // Left of the ship, approached from the right: the drag comes closest to it at its end.
        var point = new Vector3(-6f, 2f, 14f);
        f.Point(point);
        var vp = f.cam.WorldToViewportPoint(point);
        var touch = f.cam.ViewportToScreen(new Vector2(vp.X + offset, vp.Y));
        f.MeasureTo(touch);
        var landed = f.cam.WorldToViewportPoint(f.compass.ProjectScreenPointOnSeaPlane(touch));
        Assert.True(snaps == f.compass.pointsOfInterestFoundCount > 0, $"point at {vp}, touch at {f.cam.ScreenToViewport(touch)}, sea point at {landed}");
        var shown = int.Parse(f.distance, System.Globalization.CultureInfo.InvariantCulture);
        if (snaps) Assert.Equal(UICompass.RoundDistance(point.Length()), shown);   // to the point itself, height included
        else Assert.Equal(UICompass.RoundDistance(f.compass.ProjectScreenPointOnSeaPlane(touch).Length()), shown);
    }

    [Fact]
    public void A_point_whose_object_is_gone_is_skipped()
    {
        using var f = new Fixture();
        var coin = f.Point(new Vector3(5f, 0f, 12f));
        GameObject.Destroy(coin);
        f.host.Step();
        f.MeasureTo(f.Screen(new Vector3(5f, 0f, 12f)));
        Assert.Equal(0, f.compass.pointsOfInterestFoundCount);
        Assert.False(Log.Contains("Exception", LogLevel.Error));
    }

    [Fact]
    public void Each_release_fades_it_out_over_a_second_and_counts_a_use()
    {
        using var f = new Fixture();
        f.Point(new Vector3(0f, 0f, 12f));
        f.MeasureTo(f.Screen(new Vector3(0f, 0f, 12f)));
        f.host.TouchUp(f.Screen(new Vector3(0f, 0f, 12f)));
        Assert.Equal(1, f.compass.timesUsed);
        f.host.StepSeconds(0.5f);
        Assert.InRange(f.compass.panelAlpha, 0.4f, 0.6f);
        Assert.False(f.compass.pointOfInterestFound);   // set only when the fade ends
        // A new press on the ship halts the fade and shows it fully again.
        f.host.TouchDown(f.hud.ShipOnScreen());
        Assert.Equal(1f, f.compass.panelAlpha);
        f.host.TouchUp(f.hud.ShipOnScreen());
        f.host.StepSeconds(1.2f);
        Assert.Equal(2, f.compass.timesUsed);
        Assert.Equal(0f, f.compass.panelAlpha);
        Assert.False(f.arc.angleSliderSprite!.GetComponent<MeshRenderer>()!.enabled, "the faded arc is not drawn");
        Assert.True(f.compass.pointOfInterestFound);
        // A drag away from the ship orbits the camera and is no use of the tool.
        var from = f.hud.ShipOnScreen() + new Vector2(200f, 0f);
        f.hud.Drag(from, from + new Vector2(80f, 0f));
        Assert.Equal(2, f.compass.timesUsed);
    }

    [Fact]
    public void A_pinch_begun_while_it_shows_fades_it_and_moves_the_camera()
    {
        using var f = new Fixture();
        var ship = f.hud.ShipOnScreen();
        f.host.TouchDown(ship);
        f.host.TouchMove(ship + new Vector2(30f, 0f));
        var dolly = f.hud.camera.dollyFactor;
        var second = ship + new Vector2(-100f, 100f);
        f.host.TouchDown(second, finger: 1);
        for (var i = 1; i <= 5; i++)
        {
            Input.InjectPointer(1, second + new Vector2(15f * i, -15f * i), true);
            f.host.TouchMove(ship + new Vector2(30f - 5f * i, 5f * i));
        }
        Assert.Equal(1, f.compass.timesUsed);           // the pinch started a fade-out
        Assert.True(f.hud.camera.dollyFactor < dolly, "bringing the fingers together brings the camera in");
        f.host.TouchUp(second, finger: 1);
        f.host.TouchUp(ship);
        Assert.Equal(2, f.compass.timesUsed);           // and the release another, the press having started on the ship
    }

    /// <summary>
    /// The wheel over the sea (no control under it): each notch pushed away from the child brings the
    /// camera a twentieth of the way in, each notch pulled back takes it out again, and it stays
    /// between the nearest and the farthest place; a notch over a HUD button leaves it.
    /// </summary>
    [Fact]
    public void The_wheel_over_the_sea_brings_the_camera_in_and_out_a_notch_at_a_time()
    {
        using var f = new Fixture();
        var sea = f.hud.ShipOnScreen() + new Vector2(150f, -120f);
        Input.InjectMouseMove(sea);
        f.host.Step();
        Assert.Equal(1f, f.hud.camera.dollyFactor);
        float[] notches = [1f, 1f, -1f, -5f, 40f];
        float[] after = [0.95f, 0.9f, 0.95f, 1f, 0.1f];
        for (var i = 0; i < notches.Length; i++)
        {
            f.host.Scroll(notches[i]);
            Assert.Equal(after[i], f.hud.camera.dollyFactor, 3);
        }
        f.host.StepSeconds(3f);
        var near = f.hud.camera.cachedCamera!.transform.position - f.hud.ship.transform.position;
        f.host.Scroll(-18f);
        f.host.StepSeconds(3f);
        Assert.True((f.hud.camera.cachedCamera!.transform.position - f.hud.ship.transform.position).Length() > near.Length() * 3f, "pulled back, the camera goes out");

        var pause = GameObject.Find("Pause Button")!;
        Input.InjectMouseMove(f.hud.Screen(pause.transform));
        f.host.Step();
        f.host.Scroll(1f);
        Assert.Equal(1f, f.hud.camera.dollyFactor, 3);
    }

    [Fact]
    public void A_touch_above_the_horizon_lands_on_the_sea_behind_the_camera()
    {
        using var f = new Fixture();
        // A low camera sees the sky at the top of the screen.
        f.hud.camera.polarPosition = new PolarVector3(30f, 3f, 0f);
        f.host.StepSeconds(3f);
        var sky = new Vector2(f.cam.pixelWidth * 0.6f, 5f);
        var ray = f.cam.ScreenPointToRay(sky);
        Assert.True(ray.direction.Y > 0f, "the top of the screen looks up");
        var p = f.compass.ProjectScreenPointOnSeaPlane(sky);
        Assert.Equal(0f, p.Y, 3);
        Assert.True(Vector3.Dot(p - ray.origin, ray.direction) < 0f, $"{p} is not behind the camera");
    }

    [Theory]
    [InlineData("EN", "Distance: 14", "45° to the left")]
    [InlineData("ES", "Distancia: 14", "45° a la izquierda")]
    public void In_level_3_the_compass_gives_the_numbers_its_text_asks_for(string language, string distance, string angle)
    {
        using var host = new HeadlessHost();
        host.screenSize = new Vector2(1280f, 720f);
        LevelScenes.RegisterAll();
        // The level itself: its tutorial keeps the barrel under the sea until it asks for it.
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(3));
        Assert.True(GameLanguage.SwitchLanguage(language));
        host.StepSeconds(2f);
        var compass = GUIManager.existing!.compass!;
        var cam = GameManager.gameCamera!.cachedCamera!;
        Vector2 Screen(Vector3 w) { var p = cam.WorldToScreenPoint(w); return new Vector2(p.X, p.Y); }
        var from = Screen(GameManager.player!.transform.position);
        // Near the barrel (its marker floats at the sea's level): the flag snaps onto it.
        var to = Screen(new Vector3(-10f, 0f, 10f)) + new Vector2(6f, -4f);
        host.TouchDown(from);
        for (var i = 1; i <= 6; i++) host.TouchMove(Vector2.Lerp(from, to, i / 6f));
        Assert.Equal(distance, compass.distanceLabel!.text);
        Assert.Equal(angle, compass.angleLabel!.text);
        host.TouchUp(to);
        host.StepSeconds(1.2f);
        Assert.True(compass.pointOfInterestFound);
        Assert.Equal(1, compass.timesUsed);
    }
}
