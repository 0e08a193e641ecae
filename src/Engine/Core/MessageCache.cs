using System.Collections.Concurrent;
using System.Reflection;

namespace PirateCode.Engine;

/// <summary>
/// Operations called by name (messages and delayed calls), resolved by reflection once per
/// (class, name) and cached. An operation takes no argument or one; with one, the message's value
/// is passed (converted between number kinds when needed).
/// </summary>
internal static class MessageCache
{
    private sealed record Target(MethodInfo? none, MethodInfo? one, Type? argType);

    private static readonly ConcurrentDictionary<(Type, string), Target> cache = new();
    private const BindingFlags FLAGS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static Target Resolve(Type type, string name)
    {
        MethodInfo? none = null, one = null;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(FLAGS | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1) one ??= m;
            }
        }
        return new Target(none, one, one?.GetParameters()[0].ParameterType);
    }

    /// <summary>Calls the named operation on the component if it has one; returns whether it did.</summary>
    public static bool Send(Component c, string name, object? value, bool warnIfMissing = false)
    {
        var target = cache.GetOrAdd((c.GetType(), name), static k => Resolve(k.Item1, k.Item2));
        try
        {
            if (target.one is not null && (value is not null || target.none is null))
            {
                target.one.Invoke(c, [Convert(value, target.argType!)]);
                return true;
            }
            if (target.none is not null)
            {
                target.none.Invoke(c, null);
                return true;
            }
        }
        catch (TargetInvocationException e)
        {
            World.Report(c, name, e.InnerException ?? e);
            return true;
        }
        catch (ArgumentException e)
        {
            Log.Error($"Message '{name}' to {c.GetType().Name} on '{c.gameObject.name}': the value does not fit ({e.Message}).");
            return false;
        }
        if (warnIfMissing) Log.Warning($"Delayed call '{name}' found no operation of that name on {c.GetType().Name}.");
        return false;
    }

    private static object? Convert(object? value, Type to)
    {
        if (value is null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (value is IConvertible && (to.IsPrimitive || to == typeof(decimal)))
            return System.Convert.ChangeType(value, to, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }
}
