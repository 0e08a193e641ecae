using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using PirateCode.Engine;

namespace Vorla.Framework.Utils;

/// <summary>
/// JSON text to and from plain records. The mapping, which the texts in files and on the wire
/// depend on:
/// <list type="bullet">
/// <item>every public instance field of a record is a member of the same name (case kept), in
/// declaration order, fields of a base class first; properties are not serialized unless marked
/// <see cref="JsonIncludeAttribute"/> (records carry their data in fields; computed properties
/// stay out of the text);</item>
/// <item>nested records are nested objects; lists and arrays are JSON arrays; enumerations are
/// their numbers;</item>
/// <item>reading ignores members the record does not have and leaves the fields the text does
/// not mention at the defaults of the record's constructor;</item>
/// <item>floating-point values round-trip exactly, the largest finite values included; infinities
/// and NaN are written as the strings "Infinity", "-Infinity" and "NaN".</item>
/// </list>
/// Failures never throw: they log an error line and fall back (empty text, or a record of none).
/// </summary>
public static class VorlaSerialization
{
    private static readonly JsonSerializerOptions options = CreateOptions();

    /// <summary>
    /// The JSON text of <paramref name="value"/>, by its run-time class (a derived record keeps its
    /// own fields); empty text (and an error line) when it cannot be written.
    /// </summary>
    public static string ToJson(object? value)
    {
        var type = value?.GetType() ?? typeof(object);
        try
        {
            return JsonSerializer.Serialize(value, type, options);
        }
        catch (Exception e)
        {
            Log.Error("VorlaSerialization: could not write " + type.FullName + " as JSON: " + e.Message);
            return string.Empty;
        }
    }

    /// <summary>A new record of type T filled from <paramref name="serializedState"/>; none (and an error line) when the text is not valid JSON for T.</summary>
    public static T? FromJson<T>(string? serializedState)
    {
        if (string.IsNullOrWhiteSpace(serializedState))
        {
            Log.Error("VorlaSerialization: no JSON text to read as " + typeof(T).FullName + ".");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(serializedState, options);
        }
        catch (Exception e)
        {
            Log.Error("VorlaSerialization: could not read " + typeof(T).FullName + " from JSON: " + e.Message);
            return default;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(FieldsInDeclarationOrder);
        var result = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        result.MakeReadOnly();
        return result;
    }

    /// <summary>Keeps the public fields (and opted-in properties) of an object, ordered as declared, base class first.</summary>
    private static void FieldsInDeclarationOrder(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object) return;

        var kept = new List<(JsonPropertyInfo info, int depth, int token, int kind)>();
        foreach (var p in typeInfo.Properties)
        {
            switch (p.AttributeProvider)
            {
                case FieldInfo f:
                    kept.Add((p, Depth(f.DeclaringType), f.MetadataToken, 0));
                    break;
                case PropertyInfo prop when prop.IsDefined(typeof(JsonIncludeAttribute), true):
                    kept.Add((p, Depth(prop.DeclaringType), prop.MetadataToken, 1));
                    break;
                default:
                    break;
            }
        }

        kept.Sort(static (a, b) =>
        {
            var c = a.depth.CompareTo(b.depth);
            if (c != 0) return c;
            c = a.kind.CompareTo(b.kind);
            return c != 0 ? c : a.token.CompareTo(b.token);
        });

        typeInfo.Properties.Clear();
        var order = 0;
        foreach (var (info, _, _, _) in kept)
        {
            info.Order = order++;
            typeInfo.Properties.Add(info);
        }
    }

    /// <summary>How many base classes a type has: base-class members come first.</summary>
    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
