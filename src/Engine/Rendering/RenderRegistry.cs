namespace PirateCode.Engine;

/// <summary>What the draw backend walks each frame: the enabled renderers, emitters and lights.</summary>
internal static class RenderRegistry
{
    internal static readonly List<MeshRenderer> renderers = [];
    internal static readonly List<ParticleEmitter> emitters = [];
    internal static readonly List<Light> lights = [];

    static RenderRegistry() => EngineState.RegisterReset(Clear);

    internal static void Add<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }

    internal static void Clear()
    {
        renderers.Clear();
        emitters.Clear();
        lights.Clear();
    }
}
