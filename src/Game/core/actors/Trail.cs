using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The ship's trail. It keeps and draws nothing: its operations are there for the callers.</summary>
public class Trail : Component
{
    public Transform? playerTransform;
    /// <summary>The line the trail would be drawn with; none, since the trail draws nothing.</summary>
    private readonly MeshLineRenderer? meshLineRenderer = null;

    public MeshLineRenderer? MeshLine => meshLineRenderer;
    private readonly List<Vector3> points = [];

    public IReadOnlyList<Vector3> Points => points;

    public void AddPoint(Vector3 v) { }
    public void SetCurrentPoint(Vector3 v) { }
    public void Reset() { }
    public void Clear() { }
    public Vector3 GetCentroid() => Vector3.Zero;
}
