/*
 * Orbits a camera around a pivot: callers and timed takes set goals for a polar triple and a field
 * of view, and AfterFrameUpdate damps the current values toward them each frame. Awake starts the
 * first take; when the take timer runs out, SetNewTake passes a random shot to MoveTo and ZoomTo.
 * The pose is worked out in the pivot's space, so without targetTransform the camera is neither
 * placed nor turned. Child cameras gathered in Awake are kept on the same lens settings. A
 * separate billboard component turns its object with the level camera.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Films the main menu's backdrop like an automatic film crew: every five seconds a new random shot
/// of the ship from distance 30 at a new height and angle, with a new zoom, alternately cut and
/// glided over about three seconds (wide, long lens, middle in turn), always keeping the ship in view.
/// It turns with the ship: angle 0 keeps it on the ship's −z side.
/// </summary>
public sealed class MainMenuCamera : BaseCamera
{
    public const float TAKE_SECONDS = 5f;
    public const float TAKE_DISTANCE = 30f;

    public Transform? subject;
    /// <summary>
    /// Pivot of the orbit; its position and rotation are overwritten each frame, so a pose set
    /// elsewhere does not last.
    /// </summary>
    public Transform? targetTransform;
    public Vector3 targetOffset;
    /// <summary>
    /// Holds distance, height and angle in degrees, not a point in space; PolarOffset converts it.
    /// </summary>
    public Vector3 targetPolarPosition;

    private BaseCamera[] cameraLayers = [];
    private EViewMode viewMode = EViewMode.Cinematic;
    private Vector3 polarPosition;
    private Vector3 polarPositionVelocity;
    private Vector3 targetPosition;
    /// <summary>
    /// Goal that targetPosition is damped toward; it keeps the last known place while subject is
    /// null.
    /// </summary>
    private Vector3 targetTargetPosition;
    private Vector3 targetPositionVelocity;
    private float targetSmoothTime = 0.5f;
    private float targetDirection;
    private readonly float targetTargetDirection = 0f;
    private float targetDirectionVelocity;
    private Quaternion rotation = Quaternion.Identity;
    private float smoothTime;
    private float maxSpeed;
    private float fieldOfView = 60f;
    private float targetFieldOfView = 60f;
    private float fovCurrentVelocity;
    private float fovSmoothTime;
    private float fovMaxSpeed;
    private float takeTime;
    private int takeCount;

    public EViewMode mode => viewMode;
    public int takes => takeCount;
    public float wantedFieldOfView => targetFieldOfView;
    public float currentFieldOfView => fieldOfView;
    public Vector3 currentPolarPosition => polarPosition;

    protected override void Awake()
    {
        cameraLayers = GetComponentsInChildren<BaseCamera>(true).ToArray();
        viewMode = EViewMode.Cinematic;
        // Zero smoothing time makes the pivot follow the subject practically without lag.
        targetSmoothTime = 0f;
        takeCount = 0;
        SetNewTake();
    }

    public void SetMode(EViewMode newMode)
    {
        viewMode = newMode;
        switch (newMode)
        {
            case EViewMode.Cinematic:
                // Counting from zero makes the first take a wide cut, since both the glide and the
                // lens are derived from this count.
                takeCount = 0;
                targetSmoothTime = 0f;
                SetNewTake();
                break;
            case EViewMode.FirstPerson:
                MoveTo(new Vector3(7.5f, 1f, 0f), 1f, float.PositiveInfinity);
                ZoomTo(60f, 1f, float.PositiveInfinity);
                targetSmoothTime = 0.5f;
                break;
            case EViewMode.Normal:
                // Distance 20 and height 20 look down at 45° when targetOffset is zero.
                MoveTo(new Vector3(20f, 20f, 0f), 0.5f, float.PositiveInfinity);
                ZoomTo(60f, 1f, float.PositiveInfinity);
                break;
        }
    }

    /// <summary>
    /// Sets only the goal; the velocity is kept, so a move under way bends toward the new one. The
    /// angle is damped as a plain number, so 170 to 10 sweeps 160° back. An infinite maxSpeed
    /// removes the speed cap.
    /// </summary>
    public void MoveTo(Vector3 pos, float newSmoothTime, float newMaxSpeed)
    {
        targetPolarPosition = pos;
        smoothTime = newSmoothTime;
        maxSpeed = newMaxSpeed;
    }

    public void ZoomTo(float fov, float newSmoothTime, float newMaxSpeed)
    {
        targetFieldOfView = fov;
        fovSmoothTime = newSmoothTime;
        fovMaxSpeed = newMaxSpeed;
    }

    /// <summary>Jumps to the wanted place at once; the smoothing starts again from rest, so the next frame shows it.</summary>
    public override void Reset()
    {
        polarPosition = targetPolarPosition;
        targetPosition = targetTargetPosition;
        targetDirection = targetTargetDirection;
        polarPositionVelocity = Vector3.Zero;
        targetPositionVelocity = Vector3.Zero;
        targetDirectionVelocity = 0f;
    }

    public void SetNewTake()
    {
        takeTime = 0f;
        var h = RandomSource.Range(0.25f, 30f);
        // Between 0 and 180° the sine is not negative, so these shots stay on the pivot's −x side.
        var a = RandomSource.Range(0, 180);
        var glide = takeCount % 2 == 1;
        // The 3 is a smoothing time, not a duration: from rest, about 41% of the way is left after
        // 3 s and about 15% after 5 s. Zero is raised to 0.0001 s by Smoothing, which lands
        // practically in one step.
        MoveTo(new Vector3(TAKE_DISTANCE, h, a), glide ? 3f : 0f, float.PositiveInfinity);
        // Cut or glide alternates by two and the lens by three, so the pattern repeats after six
        // takes: take 1 glides to a long lens, take 4 cuts to one.
        var fov = (takeCount % 3) switch
        {
            0 => RandomSource.Range(60, 75),
            1 => RandomSource.Range(5, 15),
            _ => RandomSource.Range(30, 40),
        };
        ZoomTo(fov, glide ? 3f : 0f, float.PositiveInfinity);
        takeCount++;
    }

    /// <summary>A polar triple (distance, height, angle in degrees) as an offset: angle 0 lies on the −z side.</summary>
    public static Vector3 PolarOffset(Vector3 v)
    {
        var a = v.Z * 0.017453292f;
        // For example (30, 10, 90) gives (−30, 10, 0).
        return new Vector3(-v.X * MathF.Sin(a), v.Y, -v.X * MathF.Cos(a));
    }

    protected override void AfterFrameUpdate()
    {
        var dt = Time.deltaTime;
        polarPosition = Smoothing.CriticalDamp(polarPosition, targetPolarPosition, ref polarPositionVelocity, smoothTime, maxSpeed, dt);
        if (subject != null) targetTargetPosition = subject!.position;
        targetPosition = Smoothing.CriticalDamp(targetPosition, targetTargetPosition, ref targetPositionVelocity, targetSmoothTime, float.PositiveInfinity, dt);
        targetDirection = Smoothing.CriticalDampAngle(targetDirection, targetTargetDirection, ref targetDirectionVelocity, targetSmoothTime, float.PositiveInfinity, dt);
        var pivot = targetTransform;
        if (pivot != null)
        {
            var subjectYaw = 0f;
            if (subject != null)
            {
                var f = subject!.forward;
                // Only the heading is taken from forward, so the ship's pitch and roll do not rock
                // the shot; forward (1, 0, 0) gives 90°.
                subjectYaw = MathF.Atan2(f.X, f.Z) * MathEx.Rad2Deg;
            }
            // The pivot must be placed before the TransformPoint calls, which would otherwise use
            // last frame's pose. The subject's yaw is added after the damping, so the orbit turns
            // with the ship at once.
            pivot!.SetPositionAndRotation(targetPosition, MathEx.Euler(0f, targetDirection + subjectYaw, 0f));
            var from = pivot.TransformPoint(PolarOffset(polarPosition));
            var at = pivot.TransformPoint(targetOffset);
            cachedTransform.position = from;
            var direction = at - from;
            // Camera and aim point closer than about 0.000001 give no usable direction, so the
            // last rotation is held.
            if (direction.LengthSquared() > 1e-12f) rotation = MathEx.LookRotation(direction, Vector3.UnitY);
            cachedTransform.rotation = rotation;
        }
        fieldOfView = Smoothing.CriticalDamp(fieldOfView, targetFieldOfView, ref fovCurrentVelocity, fovSmoothTime, fovMaxSpeed, dt);
        var cam = cachedCamera;
        if (cam != null) cam!.fieldOfView = fieldOfView;
        takeTime += dt;
        // Goals set here are first used by the next frame's damping.
        if (takeTime > TAKE_SECONDS) SetNewTake();
        base.AfterFrameUpdate();
        if (cam == null) return;
        foreach (var layer in cameraLayers)
        {
            // The gathered list can contain this camera itself, which must not be treated as its
            // own layer.
            if (layer == null || layer == this) continue;
            var lc = layer.cachedCamera;
            if (lc != null && lc != cam)
            {
                lc.fieldOfView = cam.fieldOfView;
                lc.nearClipPlane = cam.nearClipPlane;
                lc.farClipPlane = cam.farClipPlane;
            }
            // Copied even to a layer that has no camera component of its own.
            layer.viewOffset = viewOffset;
        }
    }
}

/// <summary>Turns its object to face the way the level camera looks: its rotation equals the camera's.</summary>
public sealed class CameraFacingBillboard : CachedComponent
{
    protected override void LateUpdate()
    {
        // Looked up again each frame, so a replaced camera is picked up; with neither found, the
        // object keeps its rotation.
        var cam = GameObject.Find(GameCamera.OBJECT_NAME)?.transform ?? Camera.main?.transform;
        if (cam is null) return;
        var r = cam.rotation;
        var t = cachedTransform;
        // Uses the camera's own forward rather than the line to the camera, so billboards stay
        // parallel to the screen wherever they stand; passing its up makes them follow roll too.
        t.rotation = MathEx.LookRotation(Vector3.Transform(Vector3.UnitZ, r), Vector3.Transform(Vector3.UnitY, r));
    }
}
