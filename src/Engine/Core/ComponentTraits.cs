using System.Collections.Concurrent;
using System.Reflection;

namespace PirateCode.Engine;

/// <summary>
/// What a component class overrides, found once per class by reflection, so that the frame loop
/// calls only the steps a class has.
/// </summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> cache = new();

    public bool hasUpdate;
    public bool hasLateUpdate;
    public bool hasStart;
    public bool hasPostRender;

    public static ComponentTraits For(Type type) => cache.GetOrAdd(type, Build);

    private static ComponentTraits Build(Type type) => new()
    {
        hasUpdate = Overrides(type, "Update", Type.EmptyTypes),
        hasLateUpdate = Overrides(type, "LateUpdate", Type.EmptyTypes),
        hasStart = Overrides(type, "Start", Type.EmptyTypes),
        hasPostRender = Overrides(type, "OnPostRender", [typeof(Camera)]),
    };

    private static bool Overrides(Type type, string name, Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
