using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Makes a UI element glide again and again from its own place to the screen position of a scene
/// object: eased over two seconds, then back home at once and over again. The target is looked up
/// by name each time the element is enabled, and followed as it moves. While the object is behind
/// the main camera the element stays home.
/// </summary>
public sealed class TweenUIToWorldPosition : CachedComponent
{
    public string worldObjectName = string.Empty;

    private Transform? targetTransform;
    private System.Numerics.Vector3 sourcePosition;
    private bool sourceTaken;
    private float startTime;

    /// <summary>The object pointed at (found by name when enabled).</summary>
    public Transform? target => targetTransform;

    protected override void OnEnable()
    {
        startTime = Time.time;
        if (string.IsNullOrEmpty(worldObjectName)) return;
        var found = GameObject.Find(worldObjectName);
        if (found != null) targetTransform = found!.transform;
    }

    protected override void Start()
    {
        sourcePosition = cachedTransform.position;
        sourceTaken = true;
    }

    protected override void LateUpdate()
    {
        if (targetTransform == null || !sourceTaken) return;
        var root = Engine.UI.UIRoot.Find(cachedTransform);
        if (root is null) return;
        if (!WorldPositionToScreen.TryUIPoint(targetTransform!.position, root, out var p))
        {
            cachedTransform.position = sourcePosition;
            return;
        }
        var w = Smoothing.SmoothStep((Time.time - startTime) * 0.5f % 1f);
        cachedTransform.position = MathEx.Lerp(sourcePosition, p, w);
    }
}
