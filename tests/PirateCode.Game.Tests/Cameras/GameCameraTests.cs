/*
 * Checks how the level camera follows a ship: its view modes, orbiting and zooming, scripted
 * moves, fog, lost targets, camera layers and shake. Each test opens a HeadlessHost and then
 * builds a Level, which holds a ship at (5, 0, 3), a top-view point at (−10, 0, 10) and the camera
 * made by CreateLevelCamera. A test sets a mode or a move, steps frames and compares the camera's
 * wanted polarPosition, its smoothedPosition or its place in the world. Polar triples run
 * distance, height, angle in degrees. The switches orbittingEnabled and topviewTargetEnabled are
 * static, so they belong to no single camera and outlast one that is destroyed.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

/// <summary>Stands in for the player's ship: what the level camera reads from the thing it follows.</summary>
public sealed class ShipStandIn : Component, ICameraTarget
{
    /// <summary>
    /// Both offsets can be set by a test and are passed on unchanged through the read-only
    /// interface properties; left alone, they are zero.
    /// </summary>
    public Vector3 aimOffset;
    public float dollyOffset;

    public Vector3 cameraAimOffset => aimOffset;

    public float cameraDollyOffset => dollyOffset;
}

public class GameCameraTests
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// A minimal scene for one camera. The ship and the top-view point stand well apart, so a view
    /// centre pulled towards the wrong one is easy to see.
    /// </summary>
    private sealed class Level
    {
        public readonly GameObject ship;
        public readonly Transform topView;
        public readonly GameCamera camera;

        /// <summary>
        /// Without an opening position the camera gets null and uses its own; without shipComponent
        /// the ship is a bare object that offers no aim or zoom offsets.
        /// </summary>
        public Level(PolarVector3? opening = null, bool shipComponent = false)
        {
            ship = new GameObject("Ship");
            ship.transform.position = new Vector3(5f, 0f, 3f);
            if (shipComponent) ship.AddComponent<ShipStandIn>(s => { s.aimOffset = new Vector3(0f, 3f, 0f); s.dollyOffset = 0.5f; });
            topView = new GameObject("TopView Camera Target").transform;
            topView.position = new Vector3(-10f, 0f, 10f);
            camera = GameCamera.CreateLevelCamera(ship.transform, topView, opening);
        }

        public Vector3 position => camera.transform.position;
    }

    /// <summary>
    /// Compares by straight distance and puts both vectors in the failure message.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = Tolerance)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Puts distance, height and angle in the same order as smoothedPosition, so the two can be
    /// compared directly.
    /// </summary>
    private static Vector3 PolarOf(PolarVector3 p) => new(p.distance, p.height, p.angle);

    [Fact]
    public void TheLevelCameraObjectIsFoundByNameAndHearsTheScene()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        var go = GameObject.Find("GameCamera");
        Assert.NotNull(go);
        Assert.Same(level.camera, go.GetComponent<GameCamera>());
        Assert.NotNull(go.GetComponent<Camera>());
        Assert.NotNull(go.GetComponent<AudioListener>());
        // The level camera must also be the main camera, not merely a camera on the right object.
        Assert.Same(go.GetComponent<Camera>(), Camera.main);
        Assert.True(Log.Contains("SetTarget: Ship"));
    }

    [Fact]
    public void TheFirstNormalRequestKeepsTheOpeningPositionAndTheNextResetsIt()
    {
        using var host = new HeadlessHost();
        var level = new Level(new PolarVector3(30f, 40f, 45f));
        // At height 40 the view centre would otherwise be drawn more than halfway to the top-view
        // point, and the position worked out below starts from the ship.
        GameCamera.topviewTargetEnabled = false;
        level.camera.SetMode(EViewMode.Normal);
        Assert.Equal(new Vector3(30f, 40f, 45f), PolarOf(level.camera.polarPosition));
        // Three seconds let the smoothing settle on the wanted position.
        host.StepSeconds(3f);
        AssertNear(new Vector3(30f, 40f, 45f), level.camera.smoothedPosition, 0.01f);
        var a = 45f * MathEx.Deg2Rad;
        // At angle a the camera stands at −distance · sin a in x and −distance · cos a in z from
        // the ship. With 30 and 45° both are about −21.2, which puts it near (−16.2, 40, −18.2).
        AssertNear(new Vector3(5f, 0f, 3f) + new Vector3(-30f * MathF.Sin(a), 40f, -30f * MathF.Cos(a)), level.position, 0.02f);
        Assert.Equal(60f, level.camera.GetComponent<Camera>()!.fieldOfView, Tolerance);

        // The opening position is spared only once: the second request goes back to distance 20,
        // height 20, angle 0.
        level.camera.SetMode(EViewMode.Normal);
        Assert.Equal(new Vector3(20f, 20f, 0f), PolarOf(level.camera.polarPosition));
    }

    [Fact]
    public void WithNoModeChosenTheCameraStillReachesItsOpeningPosition()
    {
        using var host = new HeadlessHost();
        var level = new Level(new PolarVector3(30f, 40f, 45f));
        // SetMode is not called before this, so the camera has to take up Normal by itself while
        // stepping.
        host.StepSeconds(3f);
        Assert.Equal(EViewMode.Normal, level.camera.mode);
        AssertNear(new Vector3(30f, 40f, 45f), level.camera.smoothedPosition, 0.01f);
        // That was the first Normal request: the next one resets.
        level.camera.SetMode(EViewMode.Normal);
        Assert.Equal(new Vector3(20f, 20f, 0f), PolarOf(level.camera.polarPosition));
    }

    [Fact]
    public void TheChaseViewCutsBehindTheShipAndTurnsWithIt()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        // A turn of 90° about the vertical makes the ship face +x.
        level.ship.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        level.camera.SetMode(EViewMode.FirstPerson);
        // One frame is enough, because this view cuts to its place and does not glide there.
        host.Step();
        // The ship's local point (0, 2, -7.5): facing +x, behind it is -x.
        AssertNear(new Vector3(5f - 7.5f, 2f, 3f), level.position, 0.01f);
        // From (−2.5, 2, 3) the direction to the ship at (5, 0, 3) is (7.5, −2, 0), so the camera
        // looks at the ship's own position.
        AssertNear(Vector3.Normalize(new Vector3(7.5f, -2f, 0f)), level.camera.transform.forward, 1e-3f);

        level.ship.transform.rotation = MathEx.Euler(0f, 180f, 0f);
        host.Step();
        // Facing −z, the ship has the camera behind it at z = 10.5 in the very next frame, so
        // turns are followed without delay.
        AssertNear(new Vector3(5f, 2f, 3f + 7.5f), level.position, 0.01f);
    }

    [Fact]
    public void TheChaseViewNeedsNoTopViewPoint()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        // Losing this point makes the Normal and Cinematic views hold still; the chase view is
        // placed from the ship alone and must carry on.
        GameObject.Destroy(level.topView.gameObject);
        level.camera.SetMode(EViewMode.FirstPerson);
        host.Step();
        AssertNear(new Vector3(5f, 2f, 3f - 7.5f), level.position, 0.01f);
    }

    [Fact]
    public void CinematicCutsBetweenWideCloseAndMiddleShotsEachHeldJustOverTwoSeconds()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        // Brings the zoom factor down to 0.5, so that the 1 checked below shows that entering the
        // mode resets it.
        level.camera.Dolly(-1f);
        level.camera.SetMode(EViewMode.Cinematic);
        Assert.Equal(1f, level.camera.dollyFactor);
        var fovBefore = level.camera.wantedFieldOfView;

        // Stored as a copy, so later changes to the camera's own object cannot alter a take
        // already recorded.
        var takes = new List<PolarVector3> { new(level.camera.polarPosition) };
        var frame = 0;
        var lastChange = 0;
        var holds = new List<int>();
        // Seven takes are two full rounds of three shots and the start of a third.
        while (takes.Count < 7)
        {
            host.Step();
            frame++;
            var p = level.camera.polarPosition;
            var last = takes[^1];
            // A cut is recognised by a change in distance, height or angle since the last stored
            // take; the frames between two cuts give the hold time.
            if (p.distance != last.distance || p.height != last.height || p.angle != last.angle || !ReferenceEquals(p, level.camera.polarPosition))
            {
                takes.Add(new PolarVector3(p));
                holds.Add(frame - lastChange);
                lastChange = frame;
            }
            // Six cuts at about two seconds each need some 12 seconds, so 20 seconds without them
            // means that the cutting has stalled.
            Assert.True(frame < 60 * 20, "the takes stopped");
        }
        for (var i = 0; i < takes.Count; i++)
        {
            var t = takes[i];
            // The order is fixed even though the numbers vary: wide and high first, then low and
            // close from behind, then the middle distance.
            switch (i % 3)
            {
                case 0:
                    Assert.InRange(t.distance, 20f, 29f);
                    Assert.InRange(t.height, 20f, 29f);
                    Assert.InRange(t.angle, 0f, 359f);
                    break;
                case 1:
                    // Low and close, yet the whole ship: never a close-up of its deck.
                    Assert.InRange(t.distance, GameCamera.LOW_TAKE_MIN_DISTANCE, GameCamera.LOW_TAKE_MIN_DISTANCE + 2);
                    Assert.Equal(GameCamera.LOW_TAKE_HEIGHT, t.height);
                    Assert.InRange(t.angle, 135f, 224f);
                    break;
                default:
                    Assert.InRange(t.distance, 6f, 9f);
                    Assert.InRange(t.height, 6f, 9f);
                    Assert.InRange(t.angle, 0f, 359f);
                    break;
            }
            // Distances and angles are drawn as whole numbers.
            Assert.Equal(MathF.Floor(t.distance), t.distance);
            Assert.Equal(MathF.Floor(t.angle), t.angle);
        }
        // Two seconds at 60 frames a second, then the next cut.
        Assert.All(holds.Skip(1), h => Assert.InRange(h, 120, 122));
        // Each take is a cut, and the zoom is not touched.
        host.Step();
        // One frame after the last cut the smoothed position already equals the take, so the
        // camera jumps between shots and does not travel.
        AssertNear(new Vector3(takes[^1].distance, takes[^1].height, takes[^1].angle), level.camera.smoothedPosition, 0.05f);
        Assert.Equal(fovBefore, level.camera.wantedFieldOfView);
        // No zooming in this mode.
        level.camera.Dolly(-1f);
        Assert.Equal(1f, level.camera.dollyFactor);
    }

    [Theory]
    [InlineData(EViewMode.FirstPerson, true)]
    [InlineData(EViewMode.Cinematic, true)]
    [InlineData(EViewMode.Scripted, true)]
    [InlineData(EViewMode.Normal, false)]
    public void DraggingOutsideTheFreeViewOrWhileOrbitingIsOffChangesNothing(EViewMode mode, bool orbitingOn)
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(mode);
        // The free view would allow the drag, so only the switch can stop it here; in the other
        // rows the mode does.
        if (!orbitingOn) GameCamera.orbittingEnabled = false;
        var before = PolarOf(level.camera.polarPosition);
        level.camera.Orbit(new Vector2(40f, -30f));
        Assert.Equal(before, PolarOf(level.camera.polarPosition));
        // Of the four rows only the chase view gets here: it ignores drags but still zooms, to 1 −
        // 0.5/2 = 0.75.
        if (mode != EViewMode.Cinematic && orbitingOn && mode != EViewMode.Scripted)
        {
            level.camera.Dolly(-0.5f);
            Assert.Equal(0.75f, level.camera.dollyFactor);
        }
    }

    /// <summary>
    /// Half of each drag counts: the angle gains dx/2, and the height is 20 − dy/2 held between 1
    /// and 75. A drag of (2000, 37) gives angle 1000, which is not wrapped to one turn, and height
    /// 20 − 18.5 = 1.5.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 5f, 20f)]
    [InlineData(-4f, 8f, -2f, 16f)]
    [InlineData(0f, -1000f, 0f, 75f)]
    [InlineData(0f, 1000f, 0f, 1f)]
    [InlineData(2000f, 37f, 1000f, 1.5f)]
    public void OrbitingTurnsAndLiftsWithinTheHeightLimits(float dx, float dy, float angle, float height)
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Normal);
        level.camera.Orbit(new Vector2(dx, dy));
        Assert.Equal(20f, level.camera.polarPosition.distance);
        Assert.Equal(angle, level.camera.polarPosition.angle, Tolerance);
        Assert.Equal(height, level.camera.polarPosition.height, Tolerance);
    }

    /// <summary>
    /// Each call adds half its delta to the factor and limits it to 0.1–1 at once. In the last row
    /// −10 stops at 0.1, and 0.4 then adds 0.2 to give 0.3; limiting only the total would leave
    /// 0.1.
    /// </summary>
    [Theory]
    [InlineData(new[] { -0.5f }, 0.75f)]
    [InlineData(new[] { -10f }, 0.1f)]
    [InlineData(new[] { 10f }, 1f)]
    [InlineData(new[] { -10f, 0.4f }, 0.3f)]
    public void DollyingStaysWithinItsLimits(float[] deltas, float expected)
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Normal);
        foreach (var d in deltas) level.camera.Dolly(d);
        Assert.Equal(expected, level.camera.dollyFactor, Tolerance);
        host.StepSeconds(3f);
        // The factor scales distance and height alike and leaves the angle alone: 0.75 gives (15,
        // 15, 0).
        AssertNear(new Vector3(20f * expected, 20f * expected, 0f), level.camera.smoothedPosition, 0.01f);
    }

    [Fact]
    public void ScriptedModeSwitchesOrbitingOffUntilTheNextLevelStarts()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Normal);
        // Zooms in first, so the factor of 1 after the change of mode is seen to be a reset.
        level.camera.Dolly(-1f);
        level.camera.SetMode(EViewMode.Scripted);
        Assert.False(GameCamera.orbittingEnabled);
        Assert.Equal(1f, level.camera.dollyFactor);

        // Only scripted moves place it now.
        level.camera.MoveTo(new PolarVector3(12f, 6f, 90f), 0f, float.PositiveInfinity);
        // With 0 as its second argument the move arrives within this one frame.
        host.Step();
        AssertNear(new Vector3(12f, 6f, 90f), level.camera.smoothedPosition, 0.01f);

        // Back in the free view of the same level the flag is still off.
        level.camera.SetMode(EViewMode.Normal);
        // In the free view this drag would turn the camera by 5°, but the switch turned off by the
        // scripted mode still blocks it.
        level.camera.Orbit(new Vector2(10f, 0f));
        Assert.Equal(0f, level.camera.polarPosition.angle);

        // The next level starts: its camera orbits again.
        GameObject.Destroy(level.camera.gameObject);
        host.Step();
        // The switch is static and stays off when the camera is destroyed; OnLevelStart turns it
        // on again and has to run before the next camera is expected to orbit.
        GameCamera.OnLevelStart();
        var next = new Level();
        next.camera.SetMode(EViewMode.Normal);
        next.camera.Orbit(new Vector2(10f, 0f));
        Assert.Equal(5f, next.camera.polarPosition.angle);
        next.camera.Dolly(-0.5f);
        Assert.Equal(0.75f, next.camera.dollyFactor);
    }

    [Fact]
    public void MoveToKeepsItsOwnCopyOfThePosition()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Normal);
        var shared = new PolarVector3(10f, 10f, 0f);
        level.camera.MoveTo(shared, 0.5f, float.PositiveInfinity);
        // Turns the camera's wanted angle by 20/2 = 10°. If MoveTo kept the caller's object,
        // shared would turn too.
        level.camera.Orbit(new Vector2(20f, 0f));
        Assert.Equal(0f, shared.angle);
        Assert.Equal(10f, level.camera.polarPosition.angle);
    }

    [Fact]
    public void AMoveFromMinusNinetyTo460CirclesOneAndAHalfTimes()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        // Places the camera at −90° directly, so the long move below starts from a known angle.
        level.camera.MoveTo(new PolarVector3(10f, 5f, -90f), 0f, float.PositiveInfinity);
        host.StepSeconds(1f);
        Assert.Equal(-90f, level.camera.smoothedPosition.Z, 0.01f);
        // The way is 550°, about one and a half turns. Angles are taken as given: reducing them to
        // one turn, or taking the shorter way round, would lose the circling.
        level.camera.MoveTo(new PolarVector3(10f, 5f, 460f), 1f, float.PositiveInfinity);
        var angles = new List<float>();
        // Ten seconds leave the smoothing ample time to reach 460 within the tolerance.
        for (var i = 0; i < 600; i++)
        {
            host.Step();
            angles.Add(level.camera.smoothedPosition.Z);
        }
        // The angle may pause but must not turn back.
        for (var i = 1; i < angles.Count; i++) Assert.True(angles[i] >= angles[i - 1]);
        Assert.Equal(460f, angles[^1], 0.01f);
    }

    /// <summary>
    /// The weight is height/75, limited to 1. At 37.5 the centre lies halfway between ship and
    /// top-view point, at (−2.5, 0, 6.5); above 75 it stays on the top-view point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(37.5f, 0.5f)]
    [InlineData(75f, 1f)]
    [InlineData(100f, 1f)]
    public void TheViewCentreSlidesToTheTopViewPointAsTheCameraRises(float height, float weight)
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Scripted);
        level.camera.MoveTo(new PolarVector3(10f, height, 0f), 0f, float.PositiveInfinity);
        host.Step();
        var aim = new Vector3(5f, 0f, 3f);
        var top = new Vector3(-10f, 0f, 10f);
        var center = Vector3.Lerp(aim, top, weight);
        AssertNear(center, level.camera.viewCenter, 0.01f);
        // The camera's place is measured from the shifted centre and not from the ship, so the
        // whole view slides along.
        AssertNear(center + new Vector3(0f, height, -10f), level.position, 0.01f);
        AssertNear(Vector3.Normalize(new Vector3(0f, -height, 10f)), level.camera.transform.forward, 1e-3f);

        // With the switch off, the centre is back on the ship in the next frame at any of these
        // heights.
        GameCamera.topviewTargetEnabled = false;
        host.Step();
        AssertNear(aim, level.camera.viewCenter, 0.01f);
        AssertNear(aim + new Vector3(0f, height, -10f), level.position, 0.01f);
    }

    /// <summary>
    /// The fog end grows from 20 at height 0 to 500 at height 25 and stays at those limits outside.
    /// Height 12.5 gives 20 + 480 · 0.5 = 260.
    /// </summary>
    [Theory]
    [InlineData(-5f, 20f)]
    [InlineData(0f, 20f)]
    [InlineData(12.5f, 260f)]
    [InlineData(25f, 500f)]
    [InlineData(80f, 500f)]
    public void TheFogEndsNearerTheLowerTheCamera(float cameraHeight, float fogEnd)
    {
        // The formula is checked by itself first, then below as the camera applies it to the
        // scene's fog.
        Assert.Equal(fogEnd, GameCamera.FogEndDistance(cameraHeight), Tolerance);

        using var host = new HeadlessHost();
        var level = new Level();
        GameCamera.topviewTargetEnabled = false;
        level.camera.MoveTo(new PolarVector3(10f, cameraHeight, 0f), 0f, float.PositiveInfinity);
        host.Step();
        Assert.Equal(cameraHeight, level.position.Y, 0.01f);
        Assert.Equal(fogEnd, RenderSettings.fogEndDistance, 0.1f);
    }

    [Fact]
    public void TheShipsAimAndDollyOffsetsApplyAndAMissingTargetKeepsThem()
    {
        using var host = new HeadlessHost();
        var level = new Level(shipComponent: true);
        GameCamera.topviewTargetEnabled = false;
        level.ship.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        level.camera.MoveTo(new PolarVector3(10f, 4f, 0f), 0f, float.PositiveInfinity);
        host.Step();
        // Zoom factor 1 + 0.5; aim point 3 above the ship.
        AssertNear(new Vector3(15f, 6f, 0f), level.camera.smoothedPosition, 0.01f);
        AssertNear(new Vector3(5f, 3f, 3f), level.camera.viewCenter, 0.01f);

        level.camera.SetTarget(null);
        Assert.True(Log.Contains("SetTarget: none"));
        var still = level.position;
        host.Step();
        // With no target the camera keeps its last place, under the tightest tolerance used for
        // positions here.
        AssertNear(still, level.position, 1e-5f);

        var buoy = new GameObject("Buoy");
        buoy.transform.position = new Vector3(-3f, 0f, -3f);
        level.camera.SetTarget(buoy.transform);
        Assert.True(Log.Contains("SetTarget: Buoy"));
        // The buoy offers no offsets, so the zoom factor returns to 1 and the view centres on the
        // buoy's own position.
        host.Step();
        AssertNear(new Vector3(10f, 4f, 0f), level.camera.smoothedPosition, 0.01f);
        AssertNear(new Vector3(-3f, 0f, -3f), level.camera.viewCenter, 0.01f);

        // Back on the ship: a missing target in between did not reset what the ship gave.
        level.camera.SetTarget(null);
        level.camera.SetTarget(level.ship.transform);
        host.Step();
        AssertNear(new Vector3(15f, 6f, 0f), level.camera.smoothedPosition, 0.01f);
    }

    /// <summary>
    /// The chase view is paired only with losing the ship, since it does not depend on the top-view
    /// point.
    /// </summary>
    [Theory]
    [InlineData(true, EViewMode.Normal)]
    [InlineData(false, EViewMode.Normal)]
    [InlineData(false, EViewMode.Cinematic)]
    [InlineData(true, EViewMode.FirstPerson)]
    public void WithoutItsTargetOrTopViewPointTheCameraHoldsStill(bool loseTarget, EViewMode mode)
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(mode);
        host.StepSeconds(0.5f);
        GameObject.Destroy(loseTarget ? level.ship : level.topView.gameObject);
        // Steps once after the loss before recording, so that everything noted below is the state
        // being held.
        host.Step();
        var camera = level.camera.GetComponent<Camera>()!;
        var position = level.position;
        var rotation = level.camera.transform.rotation;
        var take = new PolarVector3(level.camera.polarPosition);
        var projection = camera.projectionMatrix;
        var fog = RenderSettings.fogEndDistance;

        // Zoom, view offset and shake would each change the picture of a working camera; here none
        // of them may show.
        level.camera.ZoomTo(30f, 0f, float.PositiveInfinity);
        level.camera.viewOffset = new Vector2(0.2f, 0f);
        level.camera.Shake(1f);
        // Longer than a two-second cinematic take, so a cut would be due if the mode were still
        // running.
        host.StepSeconds(3f);

        Assert.Equal(position, level.position);
        Assert.Equal(rotation, level.camera.transform.rotation);
        Assert.Equal(60f, camera.fieldOfView, 0.01f);
        Assert.Equal(projection, camera.projectionMatrix);
        Assert.Equal(fog, RenderSettings.fogEndDistance);
        Assert.Equal(PolarOf(take), PolarOf(level.camera.polarPosition));
    }

    [Fact]
    public void TheCameraLayersFollowTheLevelCamerasLens()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        var layerObject = new GameObject("Effects Layer");
        layerObject.transform.SetParent(level.camera.transform, false);
        var layerCamera = layerObject.AddComponent<Camera>();
        var layer = layerObject.AddComponent<BaseCamera>();
        // The layers are gathered at creation: make a fresh level camera over the child.
        var go = level.camera.gameObject;
        // Removed immediately, so the old component is gone before a new one is added to the same
        // object; the new one then finds the child layer.
        GameObject.DestroyImmediate(level.camera);
        // The targets are set in the set-up callback because this camera does not come from
        // CreateLevelCamera, which is given them by Level.
        var cam = go.AddComponent<GameCamera>(g => { g.targetTransform = level.ship.transform; g.topViewTargetTransform = level.topView; });
        cam.SetMode(EViewMode.Normal);
        cam.ZoomTo(40f, 0f, float.PositiveInfinity);
        cam.viewOffset = new Vector2(-0.1f, 0.05f);
        go.GetComponent<Camera>()!.farClipPlane = 700f;
        // A single frame has to hand field of view, far plane and view offset on to the layer.
        host.Step();
        Assert.Equal(40f, layerCamera.fieldOfView, 0.01f);
        Assert.Equal(700f, layerCamera.farClipPlane);
        Assert.Equal(new Vector2(-0.1f, 0.05f), layer.viewOffset);
    }

    [Fact]
    public void AShakeOfTheLevelCameraEndsBackAtRest()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        level.camera.SetMode(EViewMode.Normal);
        // The opening movement must have died out, or its turning would be counted as part of the
        // shake.
        host.StepSeconds(4f);
        var rest = level.camera.transform.rotation;
        level.camera.Shake(0.3f);
        var largest = 0f;
        // Half a second covers the 0.3 s at full strength and the first part of the half-second
        // decay.
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            largest = MathF.Max(largest, MathEx.Angle(rest, level.camera.transform.rotation));
        }
        // The shake has to be noticeable yet small, hence both a lower and an upper limit.
        Assert.InRange(largest, 0.05f, 2f);
        // The shake is over 0.8 s after its start, so by now the rotation must be back where it
        // was, with no lasting drift.
        host.StepSeconds(1f);
        Assert.Equal(0f, level.camera.shakeIntensity);
        Assert.True(MathEx.Angle(rest, level.camera.transform.rotation) < 1e-3f);
    }
}
