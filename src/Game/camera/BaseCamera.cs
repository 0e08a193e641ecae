using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The base of every view camera of the game: an off-centre projection (the picture can be shifted
/// sideways when a panel covers part of the screen), a full-view fade to a colour that also fades
/// the master volume, a short flash (out and straight back in) and a shake.
/// </summary>
public class BaseCamera : CachedComponent
{
    /// <summary>A callback with no arguments and no result.</summary>
    public delegate void SimpleDelegate();

    /// <summary>Seconds between new shake directions.</summary>
    private const float MAX_SHAKE_TIME = 0.05f;

    /// <summary>Colour of the fade overlay. Once made white for a flash it stays white for the later fades.</summary>
    public Color fadeColor = Color.black;

    /// <summary>Called at the end of every <see cref="AfterFrameUpdate"/> when set.</summary>
    public SimpleDelegate? afterFrameUpdateDelegate;

    /// <summary>Shift of the picture in fractions of the view's full width (x) and height (y).</summary>
    public Vector2 viewOffset;

    /// <summary>0 = no shake, 1 = full shake.</summary>
    public float shakeIntensity;

    private float shakeTime;
    private Quaternion shakeRotation = Quaternion.Identity;
    private Quaternion newShakeRotation = Quaternion.Identity;

    /// <summary>0 = clear view, 1 = fully covered. Written by <see cref="SetFade"/> and the fade sequences.</summary>
    public float fade { get; protected set; }

    /// <summary>The shader resource the fade overlay is drawn with (alpha blended, no depth test).</summary>
    public const string FADE_SHADER = "Shaders/Fade";

    /// <summary>Made from <see cref="FADE_SHADER"/> the first time the overlay is drawn; its "_Color" is the overlay's colour.</summary>
    private Material? fadeMaterial;

    public Material? FadeMaterial => fadeMaterial;

    /// <summary>Does nothing here; cameras that have an opening pose to return to override it.</summary>
    public virtual void Reset()
    {
    }

    protected override void LateUpdate() => AfterFrameUpdate();

    /// <summary>
    /// The step run after each frame's updates: projection with the view offset, shake, callback.
    /// Derived cameras place themselves first and then call this.
    /// </summary>
    protected virtual void AfterFrameUpdate()
    {
        var cam = cachedCamera;
        if (cam != null)
        {
            var n = cam.nearClipPlane;
            var f = cam.farClipPlane;
            var h = n * MathF.Tan(cam.fieldOfView * 0.5f * 0.017453292f);
            var w = h * cam.aspect;
            var shift = new Vector2(viewOffset.X * 2f * w, viewOffset.Y * 2f * h);
            cam.projectionMatrixOverride = PerspectiveOffCenter(shift.X - w, shift.X + w, shift.Y - h, shift.Y + h, n, f);
        }

        var dt = Time.deltaTime;
        shakeTime += dt;
        if (shakeTime > MAX_SHAKE_TIME)
        {
            newShakeRotation = GetShakeRotation();
            shakeTime = 0f;
        }
        shakeRotation = MathEx.Slerp(shakeRotation, newShakeRotation, dt * 30f);
        if (shakeIntensity != 0f)
            cachedTransform.rotation *= MathEx.Slerp(Quaternion.Identity, shakeRotation, shakeIntensity);

        afterFrameUpdateDelegate?.Invoke();
    }

    // ----- fades, flash and shake -----

    /// <summary>Sets the cover at once (also reached by the message "SetFade").</summary>
    public void SetFade(float fadeValue) => fade = fadeValue;

    /// <summary>Uncovers the view over <paramref name="duration"/> seconds (also the message "FadeIn").</summary>
    public void FadeIn(float duration) => StartSequence(FadeSequence(1f, 0f, duration));

    /// <summary>Covers the view over <paramref name="duration"/> seconds (also the message "FadeOut").</summary>
    public void FadeOut(float duration) => StartSequence(FadeSequence(0f, 1f, duration));

    /// <summary>Covers the view over half the duration and uncovers it over the other half.</summary>
    public void FlashFade(float duration) => StartSequence(FlashFadeSequence(duration));

    /// <summary>Shakes at full strength for <paramref name="duration"/> seconds, then dies away over half a second.</summary>
    public void Shake(float duration) => StartSequence(ShakeSequence(duration));

    /// <summary>
    /// Moves the cover from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>
    /// seconds, one step per frame; the master volume follows as 1 − cover. A time of 0 or less jumps
    /// to the end. Starting one never stops another.
    /// </summary>
    public IEnumerator FadeSequence(float from, float to, float time)
    {
        var i = 0f;
        while (i < time)
        {
            fade = from + (to - from) * (i / time);
            AudioListener.volume = 1f - fade;
            yield return null;
            i += Time.deltaTime;
        }
        fade = to;
        AudioListener.volume = 1f - to;
    }

    public IEnumerator FlashFadeSequence(float duration)
    {
        var half = duration * 0.5f;
        Log.Info(FormattableString.Invariant($"Flash of {duration:0.##} s in the fade colour ({fadeColor.r:0.##}, {fadeColor.g:0.##}, {fadeColor.b:0.##})."));
        StartSequence(FadeSequence(0f, 1f, half));
        yield return new WaitForSeconds(half);
        StartSequence(FadeSequence(1f, 0f, half));
    }

    public IEnumerator ShakeSequence(float duration)
    {
        shakeIntensity = 1f;
        yield return new WaitForSeconds(duration);
        var t = 0f;
        while (t <= 1f)
        {
            shakeIntensity = 1f - t;
            yield return null;
            t += 2f * Time.deltaTime;
        }
        shakeIntensity = 0f;
    }

    /// <summary>
    /// The off-axis perspective whose window on the near plane spans [left, right] × [bottom, top].
    /// Written by rows for column vectors it is (2n/(r−l), 0, (r+l)/(r−l), 0), (0, 2n/(t−b),
    /// (t+b)/(t−b), 0), (0, 0, −(f+n)/(f−n), −2fn/(f−n)), (0, 0, −1, 0); it is returned in the
    /// engine's row-vector layout (that matrix transposed), ready for a camera's projection.
    /// </summary>
    public static Matrix4x4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far)
        => Camera.PerspectiveOffCenter(left, right, bottom, top, near, far);

    /// <summary>A rotation whose Euler angles in degrees are a random point on the unit sphere.</summary>
    private static Quaternion GetShakeRotation()
    {
        var z = RandomSource.Range(-1f, 1f);
        var phi = RandomSource.Range(0f, MathF.PI * 2f);
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return MathEx.Euler(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    /// <summary>
    /// After this camera has rendered: while the view is covered at all, one rectangle over the
    /// camera's pixel rectangle, drawn at the end of the frame over every camera and the UI with the
    /// fade material. With s = smoothstep(cover) its colour is (r, g, b, 1)·s: blended by its
    /// opacity s, a white flash greys the picture on its way to white.
    /// </summary>
    protected override void OnPostRender(Camera camera)
    {
        if (fadeMaterial is null)
        {
            var shader = Shader.Find(FADE_SHADER);
            shader.transparent = true;
            fadeMaterial = new Material(shader) { name = "Fade" };
        }
        if (fade <= 0f) return;
        var s = Smoothing.SmoothStep(fade);
        var colour = new Color(fadeColor.r * s, fadeColor.g * s, fadeColor.b * s, s);
        fadeMaterial.SetColor(Material.COLOR, colour);
        camera.lateOverlay.FillCamera(camera, colour);
    }
}
