using System.Numerics;

namespace PirateCode.Engine;

public enum LightType
{
    Directional = 1,
}

/// <summary>A directional light: it shines along its transform's forward axis.</summary>
public class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    /// <summary>The light the lit shader uses: the first enabled directional light, if any.</summary>
    public static Light? main
    {
        get
        {
            foreach (var l in RenderRegistry.lights)
                if (l.isActiveAndEnabled && l.type == LightType.Directional) return l;
            return null;
        }
    }

    protected internal override void OnEnable() => RenderRegistry.Add(RenderRegistry.lights, this);

    protected internal override void OnDisable() => RenderRegistry.lights.Remove(this);

    protected internal override void OnDestroy() => RenderRegistry.lights.Remove(this);
}
