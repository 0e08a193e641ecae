/*
 * Drives the menu camera and the billboard through a headless host that advances frames by hand,
 * so timing is checked without waiting. Make builds the ship, pivot and camera with a seeded
 * random source. The camera tests then step past each five-second mark and compare the take count,
 * lens and placement with the ranges a take may choose from. The billboard test stands apart, with
 * its own level camera.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

public class MainMenuCameraTests
{
    /// <summary>
    /// Seeds the random source before anything is created, so each run with a given seed draws the
    /// same takes. The ship stands off the origin and turned by 40 degrees, so a placement that
    /// ignored its position or heading would show.
    /// </summary>
    private static (MainMenuCamera menu, Camera cam, Transform ship) Make(int seed)
    {
        RandomSource.SetSeed(seed);
        var ship = new GameObject("Ship").transform;
        ship.SetPositionAndRotation(new Vector3(10f, 0f, -4f), MathEx.Euler(0f, 40f, 0f));
        var pivot = new GameObject("Pivot").transform;
        var go = new GameObject("Menu Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        var menu = go.AddComponent<MainMenuCamera>(m => { m.subject = ship; m.targetTransform = pivot; });
        return (menu, cam, ship);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(1234)]
    public void TheTakesCutWideThenGlideToALongLensAndComeEveryFiveSeconds(int seed)
    {
        using var host = new HeadlessHost();
        var (menu, cam, ship) = Make(seed);
        host.Step();
        // The first take is a cut: at once at distance 30 (in the ground plane of its polar placement), wide.
        var off = cam.transform.position - ship.position;
        var polar = menu.targetPolarPosition;
        Assert.Equal(30f, polar.X);
        Assert.Equal(30f, new Vector2(off.X, off.Z).Length(), 2);
        Assert.Equal(polar.Y, off.Y, 2);
        Assert.InRange(polar.Y, 0.25f, 30f);
        Assert.InRange(polar.Z, 0f, 179f);
        Assert.InRange(cam.fieldOfView, 60f, 74f);
        Assert.Equal(1, menu.takes);

        // Just over five seconds on, the second take: a glide of about three seconds to a long lens.
        host.StepSeconds(5f);
        host.Step();
        Assert.Equal(2, menu.takes);
        Assert.InRange(menu.wantedFieldOfView, 5f, 14f);
        var startFov = cam.fieldOfView;
        // Share of the zoom already done, 0 at the start and 1 on arrival. With a start of 66 and
        // a wanted 10, a view of 38 gives 28 / 56 = 0.5.
        float Done() => (startFov - cam.fieldOfView) / (startFov - menu.wantedFieldOfView);
        host.StepSeconds(0.5f);
        Assert.InRange(Done(), 0.02f, 0.3f);
        host.StepSeconds(2.5f);
        Assert.InRange(Done(), 0.45f, 0.75f);
        host.StepSeconds(1.8f);
        Assert.InRange(Done(), 0.8f, 1f);
        // And the ship stays in view all along.
        var v = cam.WorldToViewportPoint(ship.position);
        Assert.InRange(v.X, 0.45f, 0.55f);
        Assert.InRange(v.Y, 0.45f, 0.55f);

        host.StepSeconds(0.3f);
        Assert.Equal(3, menu.takes);
        Assert.InRange(menu.wantedFieldOfView, 30f, 39f);
    }

    [Theory]
    [InlineData(EViewMode.Normal)]
    [InlineData(EViewMode.FirstPerson)]
    public void ATakeReplacesAnyModeAfterJustOverFiveSeconds(EViewMode mode)
    {
        using var host = new HeadlessHost();
        var (menu, _, _) = Make(3);
        host.Step();
        menu.SetMode(mode);
        // Read after the mode change, so only takes that begin later count. The two waits add up
        // to 5.1 seconds, one side of the mark each.
        var takes = menu.takes;
        host.StepSeconds(4.9f);
        Assert.Equal(takes, menu.takes);
        host.StepSeconds(0.2f);
        Assert.Equal(takes + 1, menu.takes);
        Assert.Equal(30f, menu.targetPolarPosition.X);
    }

    [Fact]
    public void ResetJumpsToTheWantedPlaceAndAngleZeroIsOnTheShipsBackSide()
    {
        using var host = new HeadlessHost();
        var (menu, cam, ship) = Make(5);
        host.Step();
        menu.SetMode(EViewMode.Scripted);
        menu.MoveTo(new Vector3(12f, 3f, 0f), 10f, float.PositiveInfinity);
        // Reset has to come before the step: it makes the one frame enough to arrive, with no
        // glide to wait for.
        menu.Reset();
        host.Step();
        Assert.Equal(new Vector3(12f, 3f, 0f), menu.currentPolarPosition);
        // Angle 0: behind the ship, which sails along its +z.
        var back = ship.position - ship.forward * 12f + new Vector3(0f, 3f, 0f);
        Assert.True(Vector3.Distance(back, cam.transform.position) < 0.05f, $"at {cam.transform.position}, not {back}");
        // PolarOffset is given no ship, so distance 12, height 3 and angle 0 come out along the
        // plain axes, without the ship's heading.
        Assert.Equal(new Vector3(0f, 3f, -12f), MainMenuCamera.PolarOffset(new Vector3(12f, 3f, 0f)));
    }

    [Fact]
    public void ABillboardTurnsAsTheLevelCameraIsTurned()
    {
        using var host = new HeadlessHost();
        var cam = new GameObject(GameCamera.OBJECT_NAME) { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.rotation = MathEx.Euler(35f, 120f, 0f);
        var sign = new GameObject("Sign").AddComponent<CameraFacingBillboard>();
        host.Step();
        // A quaternion and its negative are the same turn, so a dot product near 1 or near -1 both
        // mean equal rotations.
        Assert.True(Quaternion.Dot(cam.transform.rotation, sign.transform.rotation) is > 0.9999f or < -0.9999f);
        cam.transform.rotation = MathEx.Euler(10f, -60f, 5f);
        host.Step();
        Assert.True(MathF.Abs(Quaternion.Dot(cam.transform.rotation, sign.transform.rotation)) > 0.9999f);
    }
}
