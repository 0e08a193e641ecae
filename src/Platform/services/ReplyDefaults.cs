using System.Collections;
using System.Reflection;

namespace Vorla.Framework.Managers;

/// <summary>
/// Makes a record read from a reply whole: a member the reply set to null gets the value a new
/// record has (the same as when the reply leaves it out; a text with no default becomes empty),
/// and null elements are dropped from lists, in nested records too. The callers then meet the
/// record's own defaults, never a null the service sent in their place.
/// </summary>
internal static class ReplyDefaults
{
    private const int MAX_DEPTH = 8;

    public static T Fill<T>(T record) where T : class
    {
        Fill(record, 0);
        return record;
    }

    private static void Fill(object record, int depth)
    {
        if (depth > MAX_DEPTH) return;
        var type = record.GetType();
        object? fresh = null;
        var freshMade = false;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly) continue;
            var value = field.GetValue(record);
            if (value == null)
            {
                if (!freshMade)
                {
                    freshMade = true;
                    fresh = NewOf(type);
                }
                var fallback = fresh == null ? null : field.GetValue(fresh);
                if (fallback == null && field.FieldType == typeof(string)) fallback = "";
                if (fallback != null) field.SetValue(record, fallback);
                continue;
            }
            if (value is string) continue;
            if (value is IList list)
            {
                if (!list.IsFixedSize)
                    for (var i = list.Count - 1; i >= 0; i--)
                        if (list[i] == null) list.RemoveAt(i);
                foreach (var element in list)
                    if (element != null && IsRecord(element.GetType())) Fill(element, depth + 1);
            }
            else if (IsRecord(value.GetType())) Fill(value, depth + 1);
        }
    }

    /// <summary>A record of this layer: a class of its own assembly with a constructor without arguments.</summary>
    private static bool IsRecord(Type type) => type.IsClass && type.Assembly == typeof(ReplyDefaults).Assembly && type.GetConstructor(Type.EmptyTypes) != null;

    private static object? NewOf(Type type)
    {
        if (!IsRecord(type)) return null;
        try { return Activator.CreateInstance(type); }
        catch (TargetInvocationException) { return null; }
    }
}
