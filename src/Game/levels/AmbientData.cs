namespace PirateCode.Game;

/// <summary>One ambient thing of a level: what it is and where (a pivot for birds, a spot on the sea or an island for the rest).</summary>
public sealed class AmbientData
{
    /// <summary>One of <see cref="AmbientLint.KINDS"/>.</summary>
    public string? kind;

    public float[]? position;

    /// <summary>Gulls and distant birds: the circle's radius (default 20 for a gull, 70 for distant birds).</summary>
    public float? radius;

    /// <summary>Gulls and distant birds: degrees a second (default 10 for a gull, 25 for distant birds).</summary>
    public float? speed;

    /// <summary>Huts and floating things: the heading in degrees.</summary>
    public float yaw;
}

/// <summary>Checks a level's ambient list; each message starts with the path of its field, which the reader turns into its line.</summary>
public static class AmbientLint
{
    public static readonly string[] KINDS = ["Seagull", "Birds", "Barrel", "Crate", "Buoy", "Hut"];

    public static void Check(List<AmbientData>? ambient, string file, List<string> errors)
    {
        if (ambient is null) return;
        for (var i = 0; i < ambient.Count; i++)
        {
            void Error(string message) => errors.Add($"{file}: {message}");
            var a = ambient[i];
            var where = $"ambient[{i}]";
            if (a is null) { Error($"'{where}' is empty"); continue; }
            if (a.kind is null) Error($"'{where}.kind' is missing (one of: {string.Join(", ", KINDS)})");
            else if (!KINDS.Contains(a.kind, StringComparer.Ordinal)) Error($"'{where}.kind' is '{a.kind}', an unknown ambient thing (known: {string.Join(", ", KINDS)})");
            if (a.position is not { Length: 3 } || a.position.Any(v => !float.IsFinite(v))) Error($"'{where}.position' must be three numbers [x, y, z]");
            if (a.radius is { } r && !(r > 0f && r < 1000f)) Error($"'{where}.radius' is {r}; write a radius above 0 (and under 1000)");
            if (a.speed is { } s && !float.IsFinite(s)) Error($"'{where}.speed' must be a number");
        }
    }
}
