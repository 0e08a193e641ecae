using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// The template catalogue: one template per <see cref="ETemplates"/> entry. Every effect and item
/// of a level is a fresh copy made by <see cref="GetInstance"/>; copies are not pooled and remove
/// themselves when their effect is over.
/// </summary>
public class TemplateManager : SceneSingleton<TemplateManager>
{
    /// <summary>Indexed by the <see cref="ETemplates"/> value; the game's own catalogue unless a scene sets another.</summary>
    public Template?[] templates = GameTemplates.Catalogue();

    /// <summary>No set-up beyond the registration.</summary>
    public override void Init() { }

    /// <summary>
    /// A new copy of the entry's template, at the template's own position and rotation (the caller
    /// places it), named after the template with the suffix "(Clone)". An entry the catalogue does
    /// not hold is logged as an error and gives none.
    /// </summary>
    public static GameObject? GetInstance(ETemplates entry) => GetInstance(entry, null);

    /// <summary>
    /// A new copy of the entry's template put at <paramref name="position"/> before it wakes, so that
    /// what it does when first enabled (an item's pop-in, an effect's first burst) starts there.
    /// </summary>
    public static GameObject? GetInstance(ETemplates entry, Vector3 position) => GetInstance(entry, (Vector3?)position);

    private static GameObject? GetInstance(ETemplates entry, Vector3? position)
    {
        var manager = Instance;
        if (manager == null) return null;
        var table = manager.templates;
        var index = (int)entry;
        if (table is null || index < 0 || index >= table.Length)
        {
            Log.Error($"TemplateManager: no template for {entry} ({index}); the catalogue holds {table?.Length ?? 0} entries.");
            return null;
        }
        var template = table[index];
        if (template is null)
        {
            Log.Error($"TemplateManager: the template for {entry} ({index}) is not set.");
            return null;
        }
        return position is { } at ? template.Instantiate(at, Quaternion.Identity) : template.Instantiate();
    }

    /// <summary>A scene object holding a catalogue manager with the game's templates.</summary>
    public static TemplateManager CreateDefault(string objectName = "TemplateManager")
        => new GameObject(objectName).AddComponent<TemplateManager>();
}
