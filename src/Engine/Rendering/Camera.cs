namespace PirateCode.Engine;

/// <summary>A camera of the scene. Cameras render by <see cref="depth"/>, lowest first.</summary>
public class Camera : Component
{
    internal static readonly List<Camera> allCameras = [];

    /// <summary>Render order: lower depth renders first.</summary>
    public float depth;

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

    protected internal override void OnEnable()
    {
        if (!allCameras.Contains(this)) allCameras.Add(this);
    }

    protected internal override void OnDisable() => allCameras.Remove(this);

    protected internal override void OnDestroy() => allCameras.Remove(this);
}
