using System.Numerics;

namespace PirateCode.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear to <see cref="RenderSettings.skyColor"/>.</summary>
    Skybox = 1,

    /// <summary>Clear to the camera's <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 2,

    /// <summary>Keep the colours, clear only the depth (a camera layered over another).</summary>
    Depth = 3,

    /// <summary>Clear nothing.</summary>
    Nothing = 4,
}

/// <summary>
/// A camera of the scene. Cameras render by <see cref="depth"/>, lowest first, each into its
/// <see cref="rect"/> of the screen (or of its <see cref="targetTexture"/>).
/// <para>
/// Coordinates. Screen points are pixels with the origin at the TOP-LEFT, y down, like
/// <see cref="Input.mousePosition"/>; viewport points are the same with the camera's rectangle
/// running from (0, 0) top-left to (1, 1) bottom-right; the z of a screen or viewport point is the
/// distance in front of the camera along its forward axis, in world units.
/// </para>
/// <para>
/// Matrices follow System.Numerics (row vectors: clip = Vector4.Transform(point, worldToCamera ×
/// projection)). Camera space is the usual graphics one: x right, y up, and the camera looking
/// along −z, so <see cref="worldToCameraMatrix"/> contains the one flip between the left-handed
/// world and right-handed clip space; game code never converts anything itself. Projections are
/// OpenGL-style (depth −1 at the near plane, +1 at the far plane), stored transposed: a matrix
/// written down by rows for column vectors is entered with <see cref="Matrix4x4.Transpose"/>, or made
/// with <see cref="PerspectiveOffCenter"/>.
/// </para>
/// </summary>
public class Camera : Component
{
    internal static readonly List<Camera> allCameras = [];

    /// <summary>Render order: lower depth renders first.</summary>
    public float depth;

    public bool orthographic;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;

    public float farClipPlane = 1000f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float orthographicSize = 5f;

    /// <summary>The part of the screen (or target) drawn into, normalised, origin top-left.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Layers drawn: bit n set draws objects of layer n. All by default.</summary>
    public int cullingMask = -1;

    /// <summary>Where the camera draws; none = the screen.</summary>
    public RenderTexture? targetTexture;

    /// <summary>When set, every object this camera draws is drawn with this material instead of its own.</summary>
    public Material? replacementMaterial;

    /// <summary>Renders the camera at once, into its target (see <see cref="Graphics.Render"/>).</summary>
    public void Render() => Graphics.Render(this);

    /// <summary>When set, replaces the projection computed from the fields above (e.g. an off-centre view).</summary>
    public Matrix4x4? projectionMatrixOverride;

    /// <summary>Immediate 2D drawing drawn right after this camera (by its after-render calls), over its picture.</summary>
    public DrawList2D overlay { get; } = new();

    /// <summary>Immediate 2D drawing drawn at the very end of the frame, over every camera and the UI (fades).</summary>
    public DrawList2D lateOverlay { get; } = new();

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in allCameras)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    public static IReadOnlyList<Camera> All => allCameras;

    /// <summary>Pixel size of what the camera draws into: its target, or the screen.</summary>
    public Vector2 targetSize => targetTexture is not null ? new Vector2(targetTexture.width, targetTexture.height) : new Vector2(Screen.width, Screen.height);

    /// <summary>The camera's rectangle in pixels of its target, origin top-left; setting it sets <see cref="rect"/> for the target's present size.</summary>
    public Rect pixelRect
    {
        set
        {
            var s = targetSize;
            rect = s.X <= 0f || s.Y <= 0f ? new Rect(0f, 0f, 1f, 1f) : new Rect(value.x / s.X, value.y / s.Y, value.width / s.X, value.height / s.Y);
        }
        get
        {
            var s = targetSize;
            var x0 = Math.Clamp(rect.xMin, 0f, 1f);
            var y0 = Math.Clamp(rect.yMin, 0f, 1f);
            var x1 = Math.Clamp(rect.xMax, 0f, 1f);
            var y1 = Math.Clamp(rect.yMax, 0f, 1f);
            return new Rect(MathF.Round(x0 * s.X), MathF.Round(y0 * s.Y), MathF.Round((x1 - x0) * s.X), MathF.Round((y1 - y0) * s.Y));
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height <= 0f || r.width <= 0f ? 1f : r.width / r.height;
        }
    }

    /// <summary>From world space to camera space (x right, y up, looking along −z). The transform's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            if (!Matrix4x4.Invert(cameraToWorld, out var worldToLocal)) worldToLocal = Matrix4x4.Identity;
            return worldToLocal * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>The projection in use: the override when set, else the one computed from the fields. Setting it sets the override.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => projectionMatrixOverride ?? ComputedProjection();
        set => projectionMatrixOverride = value;
    }

    /// <summary>Back to the projection computed from the fields.</summary>
    public void ResetProjectionMatrix() => projectionMatrixOverride = null;

    /// <summary>The projection from the fields (field of view or size, aspect, clip planes), ignoring any override.</summary>
    public Matrix4x4 ComputedProjection()
    {
        var near = nearClipPlane;
        var far = MathF.Max(farClipPlane, near + 1e-3f);
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspect;
            return Orthographic(-w, w, -h, h, near, far);
        }
        return Perspective(fieldOfView, aspect, near, far);
    }

    /// <summary>World to clip space: <see cref="worldToCameraMatrix"/> × <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 worldToClipMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>Whether an object of this layer is drawn by this camera.</summary>
    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    // ----- conversions -----

    /// <summary>A world point in viewport coordinates (origin top-left); z is its distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = Vector4.Transform(new Vector4(position, 1f), worldToCameraMatrix);
        var clip = Vector4.Transform(view, projectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-7f ? MathF.CopySign(1e-7f, clip.W == 0f ? 1f : clip.W) : clip.W;
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f, (1f - ndcY) * 0.5f, -view.Z);
    }

    /// <summary>A world point in screen pixels (origin top-left); z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var v = WorldToViewportPoint(position);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>The ray from the near plane through a viewport point (origin top-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var ndc = new Vector2(viewport.X * 2f - 1f, 1f - viewport.Y * 2f);
        if (!Matrix4x4.Invert(worldToClipMatrix, out var inv)) return new Ray(transform.position, transform.forward);
        var near = Unproject(new Vector4(ndc, -1f, 1f), inv);
        var far = Unproject(new Vector4(ndc, 1f, 1f), inv);
        return new Ray(near, far - near);
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ViewportPointToRay(new Vector2(viewport.X, viewport.Y));

    /// <summary>The ray from the near plane through a screen point in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(screen));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point seen at a viewport point, <c>z</c> world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        var cameraPosition = transform.position;
        var forward = transform.forward;
        var along = Vector3.Dot(ray.direction, forward);
        if (MathF.Abs(along) < 1e-7f) return ray.origin;
        var t = (viewport.Z - Vector3.Dot(ray.origin - cameraPosition, forward)) / along;
        return ray.GetPoint(t);
    }

    /// <summary>The world point seen at a screen point in pixels, <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var v = ScreenToViewport(new Vector2(screen.X, screen.Y));
        return ViewportToWorldPoint(new Vector3(v, screen.Z));
    }

    public Vector2 ScreenToViewport(Vector2 screen)
    {
        var r = pixelRect;
        return new Vector2(r.width <= 0f ? 0f : (screen.X - r.x) / r.width, r.height <= 0f ? 0f : (screen.Y - r.y) / r.height);
    }

    public Vector2 ViewportToScreen(Vector2 viewport)
    {
        var r = pixelRect;
        return new Vector2(r.x + viewport.X * r.width, r.y + viewport.Y * r.height);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return MathF.Abs(p.W) < 1e-12f ? new Vector3(p.X, p.Y, p.Z) : new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // ----- projection matrices (System.Numerics layout, OpenGL depth range) -----

    /// <summary>A symmetric perspective: vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var h = near * MathF.Tan(fieldOfViewDegrees * 0.5f * MathEx.Deg2Rad);
        var w = h * aspect;
        return PerspectiveOffCenter(-w, w, -h, h, near, far);
    }

    /// <summary>
    /// An off-axis perspective whose window on the near plane spans [left, right] × [bottom, top].
    /// For column vectors its rows are (2n/(r−l), 0, (r+l)/(r−l), 0), (0, 2n/(t−b), (t+b)/(t−b), 0),
    /// (0, 0, −(f+n)/(f−n), −2fn/(f−n)), (0, 0, −1, 0); it is returned transposed, as System.Numerics
    /// expects.
    /// </summary>
    public static Matrix4x4 PerspectiveOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        var m = default(Matrix4x4);
        m.M11 = 2f * near / (right - left);
        m.M22 = 2f * near / (top - bottom);
        m.M31 = (right + left) / (right - left);
        m.M32 = (top + bottom) / (top - bottom);
        m.M33 = -(far + near) / (far - near);
        m.M34 = -1f;
        m.M43 = -(2f * far * near) / (far - near);
        return m;
    }

    /// <summary>An orthographic projection of the box [left, right] × [bottom, top] × [near, far] in front of the camera.</summary>
    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        var m = Matrix4x4.Identity;
        m.M11 = 2f / (right - left);
        m.M22 = 2f / (top - bottom);
        m.M33 = -2f / (far - near);
        m.M41 = -(right + left) / (right - left);
        m.M42 = -(top + bottom) / (top - bottom);
        m.M43 = -(far + near) / (far - near);
        return m;
    }

    // ----- registration -----

    protected internal override void OnEnable()
    {
        if (!allCameras.Contains(this)) allCameras.Add(this);
    }

    protected internal override void OnDisable() => allCameras.Remove(this);

    protected internal override void OnDestroy() => allCameras.Remove(this);
}
