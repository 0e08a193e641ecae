/*
 * Checks the fades, flash, overlay, shake and off-centre projection of BaseCamera. Apart from the
 * pure matrix test, each test opens a HeadlessHost, gets a camera from MakeCamera, starts an
 * operation and steps frames before reading the result. The expected numbers rest on 60 frames a
 * second and a picture of 1280 × 720. A fade of 0 is a clear view and 1 is fully covered, and the
 * master volume in AudioListener is always expected to be 1 minus the fade.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Cameras;

public class BaseCameraTests
{
    /// <summary>
    /// Allows for rounding in values computed frame by frame; end values of a fade are compared
    /// exactly instead.
    /// </summary>
    private const float Tolerance = 1e-4f;

    private static BaseCamera MakeCamera()
    {
        var go = new GameObject("View");
        // The Camera goes on first, so it is already on the object when BaseCamera is added.
        go.AddComponent<Camera>();
        return go.AddComponent<BaseCamera>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFadeStepsLinearlyEachFrameAndTheMasterVolumeFollows(bool fadeIn)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        // The view starts at the opposite end from where the fade leads: covered for a fade in,
        // clear for a fade out.
        cam.SetFade(fadeIn ? 1f : 0f);
        if (fadeIn) cam.FadeIn(1f);
        else cam.FadeOut(1f);

        // Checks the frames strictly inside the second. At frame 15 a fade in stands at 1 − 15/60
        // = 0.75, with the volume at 0.25.
        for (var frame = 1; frame <= 59; frame++)
        {
            host.Step();
            var expected = fadeIn ? 1f - frame / 60f : frame / 60f;
            Assert.InRange(cam.fade, expected - Tolerance, expected + Tolerance);
            Assert.Equal(1f - cam.fade, AudioListener.volume, Tolerance);
        }
        // Frame 60 is the nominal end; one frame more leaves room for rounding in the summed time
        // before the exact comparison.
        host.Step(2);
        Assert.Equal(fadeIn ? 0f : 1f, cam.fade);
        Assert.Equal(fadeIn ? 1f : 0f, AudioListener.volume);
    }

    [Fact]
    public void AFadeOfNoTimeJumpsToItsEndAtOnce()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        // No frame is stepped in this test: zero and negative durations both have to take effect
        // within the call, volume included.
        cam.FadeOut(0f);
        Assert.Equal(1f, cam.fade);
        Assert.Equal(0f, AudioListener.volume);
        cam.FadeIn(-1f);
        Assert.Equal(0f, cam.fade);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void TheFadeOperationsAnswerMessagesByNameWithTheValueOne()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        cam.gameObject.SendMessage("SetFade", 1f);
        Assert.Equal(1f, cam.fade);

        // The duration arrives as an int here and as a double for FadeOut below, and both must
        // work as a fade of one second.
        cam.gameObject.SendMessage("FadeIn", 1);
        host.StepSeconds(0.5f);
        // The tolerance of 0.02 is a little more than one frame's step of 1/60.
        Assert.Equal(0.5f, cam.fade, 0.02f);
        host.StepSeconds(0.55f);
        Assert.Equal(0f, cam.fade);

        cam.gameObject.SendMessage("FadeOut", 1.0);
        host.StepSeconds(1.05f);
        Assert.Equal(1f, cam.fade);
        Assert.Equal(0f, AudioListener.volume);
    }

    [Fact]
    public void TwoFadesStartedTogetherBothRunToTheirEnds()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        cam.FadeOut(1f);
        // Both fades write the same value each frame. After 15 frames the long one gives 15/60 =
        // 0.25 and the short one 1 − 15/30 = 0.5, and the short one's value is seen because it was
        // started later.
        cam.FadeIn(0.5f);
        // The later one writes last while both run.
        host.Step(15);
        Assert.Equal(1f - 15f / 30f, cam.fade, Tolerance);
        // Once the short one has ended, the long one is still going: it was not cancelled.
        host.Step(30);
        Assert.Equal(45f / 60f, cam.fade, Tolerance);
        // That makes 65 frames in all, past the 60 of the long fade.
        host.Step(20);
        Assert.Equal(1f, cam.fade);
    }

    [Fact]
    public void AFlashCoversAtHalfTimeAndClearsAtItsEndWithTheVolume()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        cam.FlashFade(1f);
        var fades = new List<float>();
        var volumes = new List<float>();
        for (var i = 0; i < 70; i++)
        {
            host.Step();
            fades.Add(cam.fade);
            volumes.Add(AudioListener.volume);
        }
        // Frame n (1-based) is fades[n - 1].
        Assert.Equal(0.5f, fades[14], 0.01f);
        // The index is 0-based, so 1 is added to get the frame number; the cover should peak about
        // frame 30, half of the 60.
        var peak = fades.IndexOf(fades.Max()) + 1;
        Assert.InRange(peak, 29, 32);
        Assert.Equal(1f, fades.Max(), 0.02f);
        Assert.Equal(0f, volumes.Min(), 0.02f);
        // Index 45 is frame 46, 16 frames into the way down: 1 − 16/30 ≈ 0.47, inside the
        // tolerance around 0.5.
        Assert.Equal(0.5f, fades[45], 0.04f);
        // Frame 64 lies a few frames past the end, so fade and volume must be exactly at rest.
        Assert.Equal(0f, fades[63]);
        Assert.Equal(1f, volumes[63]);
        for (var i = 0; i < fades.Count; i++) Assert.Equal(1f - fades[i], volumes[i], Tolerance);
    }

    [Fact]
    public void TheOverlayCoversTheCameraInTheFadeColourOnlyWhileFaded()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var camera = cam.GetComponent<Camera>()!;
        // The camera covers only the right half of the picture, so the overlay must be 640 wide
        // starting at x = 640, and not the full screen.
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        cam.fadeColor = Color.white;

        host.Step();
        // A clear view draws no overlay at all, not even a transparent one.
        Assert.Equal(0, camera.lateOverlay.Count);

        cam.SetFade(0.25f);
        host.Step();
        var command = Assert.Single(camera.lateOverlay.Commands);
        Assert.Equal(camera.pixelRect, command.rect);
        Assert.Equal(new Rect(640f, 0f, 640f, 720f), command.rect);
        // White at a quarter cover: (1, 1, 1, 1)·s, so a grey veil, not a white one.
        var expected = Smoothing.SmoothStep(0.25f);
        // The alpha is the fade after SmoothStep, so the raw fade of 0.25 is not what gets drawn.
        Assert.Equal(expected, command.finalColor.a, Tolerance);
        Assert.Equal((expected, expected, expected), (command.color.r, command.color.g, command.color.b));
        Assert.Equal(command.color, cam.FadeMaterial!.GetColor(Material.COLOR));
        Assert.Equal(BaseCamera.FADE_SHADER, cam.FadeMaterial.shader.name);

        cam.SetFade(1f);
        host.Step();
        Assert.Equal(1f, Assert.Single(camera.lateOverlay.Commands).finalColor.a);

        cam.SetFade(0f);
        host.Step();
        Assert.Equal(0, camera.lateOverlay.Count);
    }

    [Fact]
    public void AShakeHoldsFullStrengthForItsDurationThenDiesAwayInHalfASecond()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        // Full strength lasts 0.5 s and the decay another 0.5 s. The checks fall at 0.45 s (still
        // 1), 0.75 s (halfway down, about 0.5) and 1.05 s (over).
        cam.Shake(0.5f);
        Assert.Equal(1f, cam.shakeIntensity);
        host.StepSeconds(0.45f);
        Assert.Equal(1f, cam.shakeIntensity);
        host.StepSeconds(0.3f);
        Assert.InRange(cam.shakeIntensity, 0.4f, 0.65f);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, cam.shakeIntensity);
    }

    /// <summary>
    /// The window [l, r] × [b, t] on the near plane fills the picture: its corners land on the
    /// corners of the view, the near plane at depth −1 and the far plane at +1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, -1f, 1f, 0.3f, 1000f)]
    [InlineData(-2f, 0.5f, -0.75f, 1.25f, 1f, 50f)]
    [InlineData(0.1f, 0.9f, 0.2f, 0.6f, 0.5f, 100f)]
    public void TheOffCentreWindowFillsThePictureFromNearToFar(float l, float r, float b, float t, float n, float f)
    {
        var m = BaseCamera.PerspectiveOffCenter(l, r, b, t, n, f);
        // Multiplies the point as a row vector and divides by W, giving picture coordinates from
        // −1 to 1.
        Vector3 Ndc(Vector3 view)
        {
            var clip = Vector4.Transform(new Vector4(view, 1f), m);
            return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        }
        foreach (var (x, y, sx, sy) in new[] { (l, b, -1f, -1f), (r, b, 1f, -1f), (l, t, -1f, 1f), (r, t, 1f, 1f) })
        {
            // The view looks along −z, so the near plane lies at z = −n.
            var near = Ndc(new Vector3(x, y, -n));
            Assert.Equal(sx, near.X, 1e-4f);
            Assert.Equal(sy, near.Y, 1e-4f);
            Assert.Equal(-1f, near.Z, 1e-3f);
            // The same corner seen on the far plane (the ray through it, scaled out).
            var far = Ndc(new Vector3(x, y, -n) * (f / n));
            Assert.Equal(sx, far.X, 1e-3f);
            Assert.Equal(sy, far.Y, 1e-3f);
            Assert.Equal(1f, far.Z, 1e-3f);
        }
    }

    [Fact]
    public void WithoutAViewOffsetTheProjectionIsTheSymmetricPerspective()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        var camera = cam.GetComponent<Camera>()!;
        camera.fieldOfView = 50f;
        host.Step();
        // The aspect ratio is that of the whole picture, as this camera keeps its default
        // rectangle.
        var expected = Camera.Perspective(50f, 1280f / 720f, camera.nearClipPlane, camera.farClipPlane);
        var actual = camera.projectionMatrix;
        for (var row = 0; row < 4; row++)
            for (var col = 0; col < 4; col++)
                Assert.Equal(expected[row, col], actual[row, col], 1e-5f);
    }

    /// <summary>
    /// A shift of one picture width or height corresponds to an offset of 1: x is 640 − offsetX ·
    /// 1280 and y is 360 + offsetY · 720. So −0.125 gives 800, and 0.25 upwards gives 540.
    /// </summary>
    [Theory]
    [InlineData(-0.125f, 0f, 800f, 360f)]
    [InlineData(0.125f, 0f, 480f, 360f)]
    [InlineData(0f, 0.25f, 640f, 540f)]
    [InlineData(0f, 0f, 640f, 360f)]
    public void AViewOffsetMovesAPointStraightAheadAcrossTheScreen(float offsetX, float offsetY, float screenX, float screenY)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera();
        cam.viewOffset = new Vector2(offsetX, offsetY);
        // An arbitrary place and rotation: a point straight ahead must land on the same pixel
        // wherever the camera stands.
        cam.transform.position = new Vector3(3f, 2f, 1f);
        cam.transform.rotation = MathEx.Euler(10f, 30f, 0f);
        host.Step();
        var camera = cam.GetComponent<Camera>()!;
        var ahead = cam.transform.position + cam.transform.forward * 12f;
        var p = camera.WorldToScreenPoint(ahead);
        // (-0.125, 0): the window moves left by a quarter of its half-width, the point one eighth of the width right.
        Assert.Equal(screenX, p.X, 0.01f);
        Assert.Equal(screenY, p.Y, 0.01f);
        // The third component is the distance along the view direction, which the offset must
        // leave at 12.
        Assert.Equal(12f, p.Z, 1e-3f);
    }
}
