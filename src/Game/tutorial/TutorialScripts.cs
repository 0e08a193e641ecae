using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The fixed table of tutorial scripts a tutorial file can name. A file picks one by name; no type
/// is ever looked up from a file's text.
/// </summary>
public static class TutorialScripts
{
    /// <summary>A script: its name, the fewest steps it attaches to, the named actions it offers, and how it is added to an object.</summary>
    public sealed record Entry(string name, int requiredStepCount, string[] actions, Func<GameObject, Action<TutorialBase>, TutorialBase> add);

    private static Entry Make<T>(int steps, params string[] actions) where T : TutorialBase, new()
        => new(typeof(T).Name, steps, actions, (go, configure) => go.AddComponent<T>(t => configure(t)));

    public static readonly IReadOnlyList<Entry> table =
    [
        Make<Tutorial01>(6),
        Make<Tutorial02>(6, nameof(Tutorial02.GameEnd)),
        Make<Tutorial03>(7),
        Make<Tutorial04>(9),
        Make<Tutorial05>(14),
        Make<Tutorial06>(0),
    ];

    public static Entry? Find(string? name) => table.FirstOrDefault(e => e.name == name);
}
