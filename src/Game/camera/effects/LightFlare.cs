using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Lens flares of a light, on a camera: after the camera renders, a row of soft coloured quads strung
/// along the line from the view centre to where the light's ray meets a plane a near-clip distance
/// in front of the camera. A location of 0 puts a flare on the view centre, 1 on the light, negative
/// values beyond the centre. The quads are world points drawn through the camera's own view, a
/// little beyond the near plane (scaled to look the same) so that the near plane never clips them.
/// A lens shows flares only while the light itself is in the picture: nothing is drawn while it is
/// out of view (behind the camera, or above the picture's top while the camera looks down on the
/// sea), and they fade out as it nears the picture's edge.
/// </summary>
public sealed class LightFlare : CachedComponent
{
    /// <summary>How much farther than the near plane the quads are drawn (their look is unchanged).</summary>
    public const float DRAW_PUSH = 2f;

    /// <summary>The light whose flare is drawn.</summary>
    public Transform? lightTransform;

    public List<FlareReflection> flareReflections = [];

    /// <summary>The soft round shape the quads are drawn with (white when none).</summary>
    public Texture? flareTexture;

    /// <summary>Shared by all flares: blended, no depth writes, no culling, vertex colours only.</summary>
    public static Material? lineMaterial { get; private set; }

    private readonly List<FlareQuad> quads = [];

    /// <summary>Whether the flares are drawn (the reduced-effects switch turns them off).</summary>
    public static bool effectsEnabled = true;

    static LightFlare() => EngineState.RegisterReset(static () => { lineMaterial = null; effectsEnabled = true; });

    /// <summary>One quad: its centre, its two half-axes and its colour; corners centre ± u ± w with uvs (0,0) +u+w, (1,0) −u+w, (1,1) −u−w, (0,1) +u−w.</summary>
    public readonly record struct FlareQuad(Vector3 centre, Vector3 u, Vector3 w, Color color)
    {
        public Vector3 Corner(int index) => index switch
        {
            0 => centre + u + w,
            1 => centre - u + w,
            2 => centre - u - w,
            _ => centre + u - w,
        };
    }

    public static void CreateLineMaterial()
    {
        if (lineMaterial != null) return;
        // The window backend draws flare quads blended over the picture with their vertex colours,
        // without depth: this material names that look for whoever asks.
        var shader = Shader.Find("Lines/Colored Blended");
        shader.transparent = true;
        lineMaterial = new Material(shader) { name = "Lines/Colored Blended", renderQueue = 3000 };
    }

    protected override void OnPostRender(Camera camera)
    {
        if (camera != cachedCamera || lightTransform == null || !effectsEnabled) return;
        CreateLineMaterial();
        DoFlares(camera, lightTransform!.position);
    }

    /// <summary>The part of the picture's width and height, inside each edge, over which the flares fade in.</summary>
    public const float EDGE_FADE = 0.12f;

    /// <summary>
    /// How strongly the flares show for a light at this viewport point (x, y across the picture,
    /// z its distance in front): 0 out of the picture or behind, 1 well inside, fading near an edge.
    /// </summary>
    public static float InViewStrength(Vector3 viewport)
    {
        if (!(viewport.Z > 0f) || !float.IsFinite(viewport.X) || !float.IsFinite(viewport.Y)) return 0f;
        var edge = MathF.Min(MathF.Min(viewport.X, 1f - viewport.X), MathF.Min(viewport.Y, 1f - viewport.Y));
        if (edge <= 0f) return 0f;
        var t = Math.Clamp(edge / EDGE_FADE, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Adds this camera's flare quads for a light at <paramref name="lightPosition"/> to its overlay.</summary>
    public void DoFlares(Camera camera, Vector3 lightPosition)
    {
        var t = camera.transform;
        var strength = InViewStrength(camera.WorldToViewportPoint(lightPosition));
        if (strength <= 0f) return;
        if (!ComputeFlares(t.position, t.forward, lightPosition, camera.nearClipPlane, flareReflections, quads)) return;
        var from = t.position;
        foreach (var q in quads)
        {
            Vector3 Pushed(Vector3 p) => from + (p - from) * DRAW_PUSH;
            var colour = new Color(q.color.r, q.color.g, q.color.b, q.color.a * strength);
            camera.overlay.DrawWorldQuad(Pushed(q.Corner(0)), Pushed(q.Corner(1)), Pushed(q.Corner(2)), Pushed(q.Corner(3)), colour, flareTexture);
        }
    }

    /// <summary>
    /// The flare quads for a camera at <paramref name="from"/> looking along <paramref name="forward"/>
    /// with a light at <paramref name="lightPosition"/>; false (and none) when there is nothing to draw:
    /// no reflections, a light behind (or beside) the camera, or no direction at all.
    /// </summary>
    public static bool ComputeFlares(Vector3 from, Vector3 forward, Vector3 lightPosition, float near, IReadOnlyList<FlareReflection> reflections, List<FlareQuad> result)
    {
        result.Clear();
        if (reflections.Count == 0 || forward.LengthSquared() < 1e-12f || near <= 0f) return false;
        var v = Vector3.Normalize(forward);
        var toLight = lightPosition - from;
        if (toLight.LengthSquared() < 1e-12f) return false;
        var l = Vector3.Normalize(toLight);
        var along = Vector3.Dot(l, v);
        // Behind the camera, or so far to the side that the ray never meets the plane in front.
        if (along <= 1e-3f) return false;
        var c = from + v * near;
        var p = from + l * (near / along);
        var axis = p - c;
        // On the centre line the axis has no direction: any direction across the view will do.
        var a = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : AnyPerpendicular(v);
        var s = Vector3.Cross(a, v);
        foreach (var r in reflections)
        {
            var u = a * r.scale;
            var w = s * r.scale;
            result.Add(new FlareQuad(c + axis * r.location, u, w, r.color));
        }
        return true;
    }

    private static Vector3 AnyPerpendicular(Vector3 v)
    {
        var side = MathF.Abs(v.Y) < 0.9f ? Vector3.Cross(Vector3.UnitY, v) : Vector3.Cross(Vector3.UnitX, v);
        return Vector3.Normalize(side);
    }
}

/// <summary>One flare quad of a <see cref="LightFlare"/>: where along the line it sits and how big it is.</summary>
public sealed class FlareReflection
{
    public int cellIndex;
    public float scale = 1f;
    public float aspectRatio = 1f;
    public float location;
    public Color color = Color.white;

    public FlareReflection()
    {
    }

    public FlareReflection(int cellIndex, float location, float scale, float aspectRatio, Color color)
    {
        this.cellIndex = cellIndex;
        this.location = location;
        this.scale = scale;
        this.aspectRatio = aspectRatio;
        this.color = color;
    }
}
