using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Puts a point-of-interest marker on every corner of a regular polygon, walked like a turtle from
/// this object: a side of <see cref="sideLength"/> along local +z, then a left turn of exactly
/// 360 / <see cref="sides"/> degrees, again and again. The last marker lands on this object's own
/// position. The compass snaps to the markers (they carry the tag "PointOfInterest").
/// </summary>
public class NGonPointOfInterestCreator : Component
{
    public const string NAME_FORMAT = "Point Of Interest {0:00}";

    public int sides = 3;
    public float sideLength = 40f;

    /// <summary>Rebuild every frame (while tuning the numbers).</summary>
    public bool realtime;

    private readonly List<GameObject> pointsOfInterest = [];

    /// <summary>The markers made, in the order of the walk.</summary>
    public IReadOnlyList<GameObject> PointsOfInterest => pointsOfInterest;

    protected override void Awake() => CreatePointsOfInterest();

    protected override void Update()
    {
        if (!realtime) return;
        CreatePointsOfInterest();
        DrawDiagnosticLines();
    }

    /// <summary>Half the width of the diagnostic lines, world units, and their colour.</summary>
    public const float DIAGNOSTIC_LINE_HALF_WIDTH = 0.15f;
    public static readonly Color diagnosticLineColor = new(1f, 0.2f, 0.9f);

    private readonly List<(Vector3 from, Vector3 to)> diagnosticLines = [];

    /// <summary>The lines drawn this frame while <see cref="realtime"/> is set: every marker to the next, the last back to the first.</summary>
    public IReadOnlyList<(Vector3 from, Vector3 to)> DiagnosticLines => diagnosticLines;

    /// <summary>
    /// While tuning: a thin band over the sea from every marker to the next, the last back to the
    /// first, drawn over the main camera's picture. It takes no touch and nothing collides with it.
    /// </summary>
    private void DrawDiagnosticLines()
    {
        diagnosticLines.Clear();
        var n = pointsOfInterest.Count;
        if (n < 2) return;
        var cam = Camera.main;
        for (var i = 0; i < n; i++)
        {
            var from = pointsOfInterest[i].transform.position;
            var to = pointsOfInterest[(i + 1) % n].transform.position;
            diagnosticLines.Add((from, to));
            if (cam == null) continue;
            var along = to - from;
            var side = Vector3.Cross(along, Vector3.UnitY);
            if (side.LengthSquared() < 1e-8f) continue;
            side = Vector3.Normalize(side) * DIAGNOSTIC_LINE_HALF_WIDTH;
            var lift = new Vector3(0f, 0.1f, 0f);
            cam!.overlay.DrawWorldQuad(from - side + lift, from + side + lift, to + side + lift, to - side + lift, diagnosticLineColor);
        }
    }

    public void CreatePointsOfInterest()
    {
        Clear();
        // No corners, no turn: nothing to divide by.
        if (sides <= 0) return;
        // Row vectors: a point goes through the turn, then the step, then what was walked before.
        var step = Matrix4x4.CreateTranslation(0f, 0f, sideLength);
        var turn = Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, -360f / sides, 0f));
        var m = Matrix4x4.Identity;
        for (var k = 1; k <= sides; k++)
        {
            var marker = TemplateManager.GetInstance(ETemplates.PointOfInterest);
            if (marker == null) return;
            marker!.name = string.Format(System.Globalization.CultureInfo.InvariantCulture, NAME_FORMAT, k);
            marker.transform.SetParent(transform, false);
            m = turn * step * m;
            marker.transform.localPosition = m.Translation;
            marker.transform.localRotation = Quaternion.Identity;
            pointsOfInterest.Add(marker);
        }
    }

    /// <summary>Destroys every marker at once.</summary>
    public void Clear()
    {
        foreach (var marker in pointsOfInterest) GameObject.DestroyImmediate(marker);
        pointsOfInterest.Clear();
    }
}
