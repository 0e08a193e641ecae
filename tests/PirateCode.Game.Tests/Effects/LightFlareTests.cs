/*
 * Checks where LightFlare places its flare quads, when they are drawn and how they fade. Some
 * tests call the static ComputeFlares and InViewStrength directly with vectors and read the
 * returned flag, the filled list or the strength. The others add the component to a camera, step a
 * HeadlessHost one frame and read the WorldQuad commands left in the camera's overlay. Positions
 * are compared in viewport space, where (0.5, 0.5) is the middle of the picture, so the camera's
 * tilted pose does not enter the expected numbers.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Effects;

public class LightFlareTests
{
    /// <summary>
    /// Its four channels all differ, so a swapped or rescaled channel would fail the colour
    /// comparison.
    /// </summary>
    private static readonly Color Warm = new(1f, 0.8f, 0.4f, 0.5f);

    /// <summary>A camera that does not look at the world's origin: the flare line must start on its own view centre.</summary>
    private static Camera MakeCamera()
    {
        var go = new GameObject("View");
        go.transform.SetPositionAndRotation(new Vector3(12f, 8f, -30f), MathEx.Euler(20f, 35f, 0f));
        return go.AddComponent<Camera>(c => c.nearClipPlane = 0.3f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-0.5f)]
    public void AFlareSitsOnTheLineFromTheViewCentreThroughTheLightsScreenPoint(float location)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var t = cam.transform;
        // Built from the camera's own axes, the light is in front but off centre both ways, so the
        // X and the Y check each have a real offset to measure.
        var light = t.position + t.forward * 100f + t.right * 30f + t.up * 20f;
        var quads = new List<LightFlare.FlareQuad>();
        Assert.True(LightFlare.ComputeFlares(t.position, t.forward, light, cam.nearClipPlane, [new FlareReflection(0, location, 0.01f, 1f, Warm)], quads));

        var flare = cam.WorldToViewportPoint(quads[0].centre);
        var lightPoint = cam.WorldToViewportPoint(light);
        // The view centre is the middle of the picture; 1 is the light's own point; −0.5 half way back beyond the centre.
        var expected = new Vector2(0.5f, 0.5f) + (new Vector2(lightPoint.X, lightPoint.Y) - new Vector2(0.5f, 0.5f)) * location;
        Assert.Equal(expected.X, flare.X, 3);
        Assert.Equal(expected.Y, flare.Y, 3);
        // The dot product with the forward axis is the depth along the view, so the quad's centre
        // must lie in the near plane itself, 0.3 ahead.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(quads[0].centre - t.position, t.forward), 4);
        Assert.Equal(Warm, quads[0].color);
    }

    [Fact]
    public void NothingIsMadeForALightBehindTheCameraOrWithoutReflections()
    {
        var quads = new List<LightFlare.FlareQuad>();
        FlareReflection[] one = [new(0, 0.5f, 1f, 1f, Warm)];
        Assert.False(LightFlare.ComputeFlares(Vector3.Zero, Vector3.UnitZ, new Vector3(3f, 2f, -50f), 0.3f, one, quads));
        Assert.Empty(quads);
        // The light is exactly sideways: its dot product with the view direction is 0, and that
        // limit counts as not in front. The last call has a light straight ahead, so only the
        // empty reflection list can make it return false.
        Assert.False(LightFlare.ComputeFlares(Vector3.Zero, Vector3.UnitZ, new Vector3(50f, 0f, 0f), 0.3f, one, quads));
        Assert.False(LightFlare.ComputeFlares(Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, 50f), 0.3f, [], quads));
    }

    /// <summary>
    /// Here the light's offset from the view line is zero, so normalising it would divide by zero
    /// and spread NaN into the corners. With no offset to scale, locations 1 and -0.5 must both
    /// land on the same centre.
    /// </summary>
    [Fact]
    public void ALightOnTheCentreLineGivesFiniteQuadsOnTheCentre()
    {
        var quads = new List<LightFlare.FlareQuad>();
        Assert.True(LightFlare.ComputeFlares(Vector3.One, Vector3.UnitZ, Vector3.One + new Vector3(0f, 0f, 400f), 0.3f, [new(0, 1f, 0.2f, 1f, Warm), new(0, -0.5f, 0.1f, 1f, Warm)], quads));
        foreach (var q in quads)
        {
            for (var i = 0; i < 4; i++)
            {
                var c = q.Corner(i);
                Assert.True(float.IsFinite(c.X) && float.IsFinite(c.Y) && float.IsFinite(c.Z), $"corner {i} is {c}");
            }
            Assert.Equal(Vector3.One + new Vector3(0f, 0f, 0.3f), q.centre);
        }
        // The length of u equals the third value given to the reflection, 0.2, even though there
        // is no line to take a direction from.
        Assert.Equal(0.2f, quads[0].u.Length(), 5);
    }

    [Fact]
    public void AfterTheCameraRendersTheQuadsAreDrawnThroughItsViewBeyondTheNearPlane()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var sun = new GameObject("Sun");
        sun.transform.position = cam.transform.position + cam.transform.forward * 200f + cam.transform.up * 40f;
        var flare = cam.gameObject.AddComponent<LightFlare>(f =>
        {
            f.lightTransform = sun.transform;
            f.flareReflections = [new(0, 1f, 0.05f, 1f, Warm), new(0, 0f, 0.02f, 1f, Warm), new(0, -0.5f, 0.02f, 1f, Warm)];
        });
        // One frame is enough: it renders the camera, and the flare's commands can then be read
        // from the overlay.
        host.Step();
        var world = cam.overlay.Commands.Where(c => c.kind == DrawCommandKind.WorldQuad).ToList();
        Assert.Equal(3, world.Count);
        Assert.NotNull(LightFlare.lineMaterial);
        foreach (var q in world)
        {
            // ComputeFlares places quads at the near distance it is given, where rounding could
            // clip them. The drawn ones must lie deeper, past 0.3 × 1.5 = 0.45, and this is asked
            // of the corners, not just the centre.
            foreach (var p in new[] { q.p0, q.p1, q.p2, q.p3 })
                Assert.True(cam.WorldToViewportPoint(p).Z > cam.nearClipPlane * 1.5f, "a corner would be clipped by the near plane");
        }
        // The one on the light's point still shows over the light.
        var onLight = (world[0].p0 + world[0].p2) * 0.5f;
        // The midpoint of opposite corners is the quad's centre. The first reflection has location
        // 1, so drawing it deeper must not shift it off the sun's screen point.
        var at = cam.WorldToViewportPoint(onLight);
        var light = cam.WorldToViewportPoint(sun.transform.position);
        Assert.Equal(light.X, at.X, 3);
        Assert.Equal(light.Y, at.Y, 3);
        _ = flare;
    }

    // Where the sun stands from the camera (up and right of its view line, in degrees) and whether the discs show.
    [Theory]
    [InlineData(0f, 10f, true)]      // in the picture
    [InlineData(0f, 60f, false)]     // high above the picture's top: the camera looks down on the sea
    [InlineData(80f, 0f, false)]     // far to the side, though still in front
    [InlineData(0f, 180f, false)]    // behind
    public void FlareDiscsShowOnlyWhileTheSunIsInThePicture(float right, float up, bool shown)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var sun = new GameObject("Sun");
        var t = cam.transform;
        // Turns the forward axis towards up, then the result towards right. For up 60 this gives
        // 0.5 forward and 0.87 up; for right 80, 0.17 forward and 0.98 right. Both still have a
        // positive forward part, so a test for lights behind the camera alone would not hide their
        // discs.
        var dir = Vector3.Normalize(t.forward * MathF.Cos(up * MathF.PI / 180f) + t.up * MathF.Sin(up * MathF.PI / 180f));
        dir = Vector3.Normalize(dir * MathF.Cos(right * MathF.PI / 180f) + t.right * MathF.Sin(right * MathF.PI / 180f));
        sun.transform.position = t.position + dir * 300f;
        cam.gameObject.AddComponent<LightFlare>(f =>
        {
            f.lightTransform = sun.transform;
            f.flareReflections = [new(0, 1f, 0.05f, 1f, Warm), new(0, -0.5f, 0.02f, 1f, Warm)];
        });
        host.Step();
        var drawn = cam.overlay.Commands.Count(c => c.kind == DrawCommandKind.WorldQuad);
        // The discs go together: both reflections are drawn or neither is, including the one that
        // would fall on the opposite side of the centre.
        Assert.Equal(shown ? 2 : 0, drawn);
    }

    [Fact]
    public void TheDiscsFadeAsTheSunNearsThePicturesEdge()
    {
        Assert.Equal(1f, LightFlare.InViewStrength(new Vector3(0.5f, 0.5f, 10f)));
        Assert.Equal(0f, LightFlare.InViewStrength(new Vector3(0.5f, -0.01f, 10f)));
        // X and Y are central here, so only the negative depth can bring the strength to 0.
        Assert.Equal(0f, LightFlare.InViewStrength(new Vector3(0.5f, 0.5f, -10f)));
        // Half way into the fade band at the bottom edge. The accepted range is wide, so the
        // curve's shape may change as long as the strength is clearly between none and full.
        var near = LightFlare.InViewStrength(new Vector3(0.5f, LightFlare.EDGE_FADE / 2f, 10f));
        Assert.InRange(near, 0.2f, 0.8f);
    }
}
