using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The compass's part in the 3D scene: a filled arc lying flat on the sea around the ship, from the
/// ship's heading to the measured point. <see cref="UICompass"/> moves it to the ship, turns it with
/// the ship, scales its slider to the measured distance and sets how much of a circle it fills.
/// </summary>
public class Compass : CachedComponent
{
    public const string OBJECT_NAME = "Compass";

    /// <summary>The filled fraction of a full circle (0 to 1); its local scale is the arc's diameter.</summary>
    public CompassSlider? angleSlider;

    /// <summary>The arc itself: its fill direction and its alpha.</summary>
    public CompassArcSprite? angleSliderSprite;

    /// <summary>The compass object of a level: hidden until the child measures.</summary>
    public static Compass Create()
    {
        var go = new GameObject(OBJECT_NAME);
        var sliderGo = new GameObject("Angle Slider");
        sliderGo.transform.SetParent(go.transform, false);
        sliderGo.transform.localPosition = new Vector3(0f, CompassArcSprite.HEIGHT_ABOVE_SEA, 0f);
        var sprite = sliderGo.AddComponent<CompassArcSprite>();
        var slider = sliderGo.AddComponent<CompassSlider>(s => s.sprite = sprite);
        return go.AddComponent<Compass>(c => { c.angleSlider = slider; c.angleSliderSprite = sprite; });
    }
}

/// <summary>A value from 0 to 1 shown by a radially filled arc.</summary>
public sealed class CompassSlider : Component
{
    public CompassArcSprite? sprite;
    private float _value;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            if (sprite is not null) sprite.fillAmount = _value;
        }
    }
}

/// <summary>
/// A flat fan of radius 0.5 in its object's space, starting at local +z. Inverted, it grows clockwise
/// seen from above (to the right); otherwise counter-clockwise (to the left). One mesh, rewritten in
/// place when the fill changes.
/// </summary>
public sealed class CompassArcSprite : Component
{
    /// <summary>Edge segments of a full circle.</summary>
    public const int SEGMENTS = 96;

    /// <summary>How far above the calm sea the arc lies, so that waves do not cut it.</summary>
    public const float HEIGHT_ABOVE_SEA = 0.25f;

    public static readonly Color ARC_COLOR = new(1f, 0.86f, 0.2f);

    public bool invert;
    public float fillAmount;

    private float _alpha;
    private Mesh? mesh;
    private Material? material;
    private MeshRenderer? arcRenderer;
    private (bool invert, float fill) built = (false, -1f);

    public float alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            if (material is not null) material.color = new Color(ARC_COLOR.r, ARC_COLOR.g, ARC_COLOR.b, _alpha);
            // A hidden arc costs no draw.
            if (arcRenderer is not null) arcRenderer.enabled = _alpha > 0f;
        }
    }

    /// <summary>The arc's mesh (for tests and the renderer).</summary>
    public Mesh? arcMesh => mesh;

    protected override void Awake()
    {
        mesh = new Mesh("Compass Arc") { isDynamic = true };
        var vertices = new Vector3[SEGMENTS + 2];
        // Both windings, so the fan shows whichever way it turns.
        var triangles = new int[SEGMENTS * 6];
        for (var i = 0; i < SEGMENTS; i++)
        {
            triangles[i * 6] = 0;
            triangles[i * 6 + 1] = i + 1;
            triangles[i * 6 + 2] = i + 2;
            triangles[i * 6 + 3] = 0;
            triangles[i * 6 + 4] = i + 2;
            triangles[i * 6 + 5] = i + 1;
        }
        mesh.vertices = vertices;
        mesh.normals = [.. Enumerable.Repeat(Vector3.UnitY, vertices.Length)];
        mesh.triangles = triangles;
        material = new Material(Shader.UNLIT) { name = "Compass Arc", renderQueue = 3000 };
        arcRenderer = gameObject.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        alpha = _alpha;
        Rebuild();
    }

    protected override void LateUpdate() => Rebuild();

    /// <summary>Rewrites the fan when the fill or its direction changed.</summary>
    public void Rebuild()
    {
        if (mesh is null || built == (invert, fillAmount)) return;
        built = (invert, fillAmount);
        var v = mesh.vertices;
        v[0] = Vector3.Zero;
        var sweep = fillAmount * MathF.Tau * (invert ? 1f : -1f);
        for (var i = 0; i <= SEGMENTS; i++)
        {
            // Angle measured clockwise from +z seen from above: +x is a quarter turn.
            var a = sweep * i / SEGMENTS;
            v[i + 1] = new Vector3(0.5f * MathF.Sin(a), 0f, 0.5f * MathF.Cos(a));
        }
        mesh.vertices = v;
    }
}
