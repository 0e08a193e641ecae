using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The camera of a level. It follows a target (normally the player's ship) from a position given
/// in polar form, smooths every change of that position and of the field of view, lets the child
/// orbit and zoom it, and offers four view modes. As it rises, the view centre slides from the
/// target toward a fixed top-view point so that the whole island comes into view; it also sets
/// the scene's fog end distance from its own height.
/// </summary>
public class GameCamera : BaseCamera
{
    /// <summary>The name of the level camera's scene object, by which the level session finds it.</summary>
    public const string OBJECT_NAME = "GameCamera";

    /// <summary>The polar position of <see cref="EViewMode.Normal"/> after its first use.</summary>
    private static readonly Vector3 NORMAL_POSITION = new(20f, 20f, 0f);

    private static readonly Vector3 FIRST_PERSON_POSITION = new(7.5f, 2f, 0f);

    private const float DEFAULT_FIELD_OF_VIEW = 60f;

    /// <summary>Whether drags and pinches may orbit and zoom. Shared by all level cameras; outlives a level.</summary>
    public static bool orbittingEnabled = true;

    /// <summary>Whether the view slides to the top-view point when high. Shared by all level cameras; outlives a level.</summary>
    public static bool topviewTargetEnabled = true;

    static GameCamera() => EngineState.RegisterReset(OnLevelStart);

    /// <summary>The object followed.</summary>
    public Transform? targetTransform;

    private Vector3 targetAimOffset;

    /// <summary>The fixed point the view slides to when the camera is high.</summary>
    public Transform? topViewTargetTransform;

    private EViewMode viewMode = EViewMode.Normal;

    /// <summary>The wanted position (distance, height, angle). This camera keeps its own copy.</summary>
    public PolarVector3 polarPosition = new(20f, 20f, 0f);

    private Vector3 smoothedPolarPosition;
    private Vector3 polarPositionVelocity;
    private float polarPositionSmoothTime;

    /// <summary>Speed limit of position changes; 0 holds the camera still until a mode or a move sets it.</summary>
    private float polarPositionMaxSpeed;

    /// <summary>Degrees of angle and units of height per unit of drag.</summary>
    public float orbittingSpeed = 0.5f;

    /// <summary>Upper bound of the height when orbiting; also the height at which the view centre reaches the top-view point.</summary>
    public float orbittingMaxHeight = 75f;

    private float dollyOffset;
    private float dolly = 1f;
    private float fieldOfView = DEFAULT_FIELD_OF_VIEW;
    private float smoothedFieldOfView = DEFAULT_FIELD_OF_VIEW;
    private float fieldOfViewVelocity;
    private float fieldOfViewSmoothTime;
    private float fieldOfViewMaxSpeed;
    private float takeTime;
    private int takeCount;
    private BaseCamera[] cameraLayers = [];
    private Vector3 aimCenter;
    private bool justStarted = true;
    private bool placed;

    /// <summary>The current mode.</summary>
    public EViewMode mode => viewMode;

    /// <summary>The zoom factor in use, 0.1 to 1 (it multiplies distance and height).</summary>
    public float dollyFactor => dolly;

    /// <summary>The smoothed position actually used (distance, height, angle).</summary>
    public Vector3 smoothedPosition => smoothedPolarPosition;

    /// <summary>The point looked at in the last frame (every mode but <see cref="EViewMode.FirstPerson"/>).</summary>
    public Vector3 viewCenter => aimCenter;

    /// <summary>The wanted field of view in degrees.</summary>
    public float wantedFieldOfView => fieldOfView;

    /// <summary>Both shared flags back on: the level session calls this when a level starts.</summary>
    public static void OnLevelStart()
    {
        orbittingEnabled = true;
        topviewTargetEnabled = true;
    }

    protected override void Awake()
    {
        cameraLayers = GetComponentsInChildren<BaseCamera>(true).ToArray();
        SetTarget(targetTransform);
    }

    /// <summary>
    /// Follows <paramref name="target"/> from the next frame on. The aim and dolly offsets come from
    /// the target when it is the player's ship and are zero otherwise; with no target they keep
    /// their values.
    /// </summary>
    public void SetTarget(Transform? target)
    {
        targetTransform = target;
        Log.Info("SetTarget: " + (IsMissing(target) ? "none" : target!.name));
        if (IsMissing(target)) return;
        var ship = target!.gameObject.GetComponent<ICameraTarget>();
        if (ship is not null)
        {
            targetAimOffset = ship.cameraAimOffset;
            dollyOffset = ship.cameraDollyOffset;
        }
        else
        {
            targetAimOffset = Vector3.Zero;
            dollyOffset = 0f;
        }
    }

    public void SetMode(EViewMode mode)
    {
        viewMode = mode;
        placed = true;
        switch (mode)
        {
            case EViewMode.Normal:
                if (justStarted) justStarted = false;
                else polarPosition = (PolarVector3)NORMAL_POSITION;
                polarPositionSmoothTime = 0.25f;
                polarPositionMaxSpeed = float.PositiveInfinity;
                ZoomTo(DEFAULT_FIELD_OF_VIEW, 1f, float.PositiveInfinity);
                break;
            case EViewMode.FirstPerson:
                MoveTo((PolarVector3)FIRST_PERSON_POSITION, 0f, float.PositiveInfinity);
                ZoomTo(DEFAULT_FIELD_OF_VIEW, 1f, float.PositiveInfinity);
                break;
            case EViewMode.Cinematic:
                dolly = 1f;
                takeCount = 0;
                SetNewTake();
                break;
            case EViewMode.Scripted:
                dolly = 1f;
                orbittingEnabled = false;
                break;
        }
    }

    /// <summary>A new wanted position, reached with the given smoothing time and speed limit (+infinity for none).</summary>
    public void MoveTo(PolarVector3 pos, float smoothTime, float maxSpeed)
    {
        polarPosition = new PolarVector3(pos);
        placed = true;
        polarPositionSmoothTime = smoothTime;
        polarPositionMaxSpeed = maxSpeed;
    }

    /// <summary>A new wanted field of view, reached with the given smoothing time and speed limit.</summary>
    public void ZoomTo(float fov, float smoothTime, float maxSpeed)
    {
        fieldOfView = fov;
        fieldOfViewSmoothTime = smoothTime;
        fieldOfViewMaxSpeed = maxSpeed;
    }

    /// <summary>A drag: turns the camera around the target and lifts or lowers it (only in <see cref="EViewMode.Normal"/> while orbiting is on).</summary>
    public void Orbit(Vector2 delta)
    {
        if (!orbittingEnabled || viewMode != EViewMode.Normal) return;
        polarPosition.angle += orbittingSpeed * delta.X;
        polarPosition.height = Math.Clamp(polarPosition.height - orbittingSpeed * delta.Y, 1f, orbittingMaxHeight);
    }

    /// <summary>A pinch or the wheel: zooms in or out within [0.1, 1] (not in <see cref="EViewMode.Cinematic"/>, only while orbiting is on).</summary>
    public void Dolly(float delta)
    {
        if (viewMode == EViewMode.Cinematic || !orbittingEnabled) return;
        dolly = Math.Clamp(dolly + 0.5f * delta, 0.1f, 1f);
    }

    protected override void AfterFrameUpdate()
    {
        // A level in which neither a view toggle nor a script placed the camera by its first frame
        // still gets its opening mode (the opening position survives).
        if (!placed) SetMode(EViewMode.Normal);

        var dt = Time.deltaTime;
        var k = dolly + dollyOffset;
        var wanted = new Vector3(polarPosition.distance * k, polarPosition.height * k, polarPosition.angle);
        smoothedPolarPosition = Smoothing.CriticalDamp(smoothedPolarPosition, wanted, ref polarPositionVelocity,
            polarPositionSmoothTime, polarPositionMaxSpeed, dt);

        var firstPerson = viewMode == EViewMode.FirstPerson;
        if (IsMissing(targetTransform) || (!firstPerson && IsMissing(topViewTargetTransform))) return;
        var target = targetTransform!;

        var w = Smoothing.SmoothStep(smoothedPolarPosition.Y / orbittingMaxHeight);
        var aim = target.TransformPoint(targetAimOffset);
        var off = PolarOffset(smoothedPolarPosition);
        var t = cachedTransform;
        if (firstPerson)
        {
            var position = target.TransformPoint(off);
            t.position = position;
            LookFrom(t, position, aim);
        }
        else
        {
            var u = topviewTargetEnabled ? w : 0f;
            var top = topViewTargetTransform!.position;
            var position = Vector3.Lerp(aim + off, top + off, u);
            aimCenter = Vector3.Lerp(aim, top, u);
            t.position = position;
            LookFrom(t, position, aimCenter);
        }

        smoothedFieldOfView = Smoothing.CriticalDamp(smoothedFieldOfView, fieldOfView, ref fieldOfViewVelocity,
            fieldOfViewSmoothTime, fieldOfViewMaxSpeed, dt);
        var cam = cachedCamera;
        if (cam != null) cam.fieldOfView = smoothedFieldOfView;

        base.AfterFrameUpdate();

        if (cam != null)
        {
            foreach (var layer in cameraLayers)
            {
                if (layer == null) continue;
                var layerCamera = layer.cachedCamera;
                if (layerCamera != null && layerCamera != cam)
                {
                    layerCamera.fieldOfView = cam.fieldOfView;
                    layerCamera.nearClipPlane = cam.nearClipPlane;
                    layerCamera.farClipPlane = cam.farClipPlane;
                }
                layer.viewOffset = viewOffset;
            }
        }

        takeTime += dt;
        if (takeTime > 2f && viewMode == EViewMode.Cinematic) SetNewTake();

        RenderSettings.fogEndDistance = FogEndDistance(t.position.Y);
    }

    /// <summary>The fog end distance for a camera height: 20 at sea level up to 500 from a height of 25.</summary>
    public static float FogEndDistance(float cameraHeight) => MathEx.Lerp(20f, 500f, cameraHeight / 25f);

    /// <summary>The low cinematic shot's nearest distance and its height: the whole ship in the picture, from just above the water.</summary>
    public const int LOW_TAKE_MIN_DISTANCE = 7;
    public const float LOW_TAKE_HEIGHT = 2f;

    /// <summary>The next cinematic shot: wide and high, low and close from the +z side, middle; each a cut.</summary>
    private void SetNewTake()
    {
        takeTime = 0f;
        PolarVector3 take;
        switch (takeCount % 3)
        {
            case 0:
                take = new PolarVector3(RandomSource.Range(20, 30), RandomSource.Range(20, 30), RandomSource.Range(0, 360));
                break;
            case 1:
                // Low and close, but far enough back to show the whole ship, not a close-up of its deck.
                take = new PolarVector3(RandomSource.Range(LOW_TAKE_MIN_DISTANCE, LOW_TAKE_MIN_DISTANCE + 3), LOW_TAKE_HEIGHT, RandomSource.Range(135, 225));
                break;
            default:
                take = new PolarVector3(RandomSource.Range(6, 10), RandomSource.Range(6, 10), RandomSource.Range(0, 360));
                break;
        }
        MoveTo(take, 0f, float.PositiveInfinity);
        takeCount++;
    }

    /// <summary>A polar triple (distance, height, angle) as a world offset: angle 0 lies on the −z side.</summary>
    private static Vector3 PolarOffset(Vector3 v)
    {
        var a = v.Z * 0.017453292f;
        return new Vector3(-v.X * MathF.Sin(a), v.Y, -v.X * MathF.Cos(a));
    }

    private static void LookFrom(Transform t, Vector3 from, Vector3 toward)
    {
        var direction = toward - from;
        if (direction.LengthSquared() > 1e-12f) t.rotation = MathEx.LookRotation(direction, Vector3.UnitY);
    }

    private static bool IsMissing(Transform? t) => t == null || t.gameObject == null;

    /// <summary>
    /// The level camera's object, named "GameCamera" and tagged "MainCamera": a camera (field of view
    /// 60, clear to the sky colour), an audio listener and this component following
    /// <paramref name="target"/>. Without a top-view point one is made at the world origin.
    /// </summary>
    public static GameCamera CreateLevelCamera(Transform? target, Transform? topViewTarget = null, PolarVector3? openingPosition = null)
    {
        if (topViewTarget == null) topViewTarget = new GameObject("TopView Camera Target").transform;
        var go = new GameObject(OBJECT_NAME) { tag = "MainCamera" };
        go.AddComponent<Camera>(c =>
        {
            c.fieldOfView = DEFAULT_FIELD_OF_VIEW;
            c.nearClipPlane = 0.3f;
            c.farClipPlane = 1000f;
            c.clearFlags = CameraClearFlags.Skybox;
        });
        go.AddComponent<AudioListener>();
        return go.AddComponent<GameCamera>(g =>
        {
            g.targetTransform = target;
            g.topViewTargetTransform = topViewTarget;
            if (openingPosition is not null) g.polarPosition = new PolarVector3(openingPosition);
        });
    }
}
