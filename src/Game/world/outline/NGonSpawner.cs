using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Places <see cref="sides"/> objects, drawn without repeats from <see cref="templates"/>, evenly on
/// a circle of <see cref="radius"/> around the world's origin, each facing the centre; once all of
/// them are destroyed it asks the level session to end the level, once.
/// </summary>
public class NGonSpawner : Component
{
    public int sides = 3;
    public float radius = 40f;
    public float angleOffset;
    public Template?[] templates = [];

    private readonly List<GameObject> spawns = [];
    private bool gameEnded;
    private UniqueRandomSequence? randomSequence;

    /// <summary>The objects placed (destroyed ones compare equal to null).</summary>
    public IReadOnlyList<GameObject> Spawns => spawns;

    /// <summary>Whether the end of the level has been asked for.</summary>
    public bool GameEnded => gameEnded;

    protected override void Awake()
    {
        if (templates is null || templates.Length == 0)
        {
            // Nothing to draw from: a bag of no templates would never yield an index.
            Log.Error($"NGonSpawner '{name}' has no templates: nothing is placed, and it will not end the level.");
            gameEnded = true;
            return;
        }
        randomSequence = new UniqueRandomSequence(templates.Length);
        for (var i = 0; i < sides; i++)
        {
            var f = i / (float)sides;
            var degrees = angleOffset + 360f * f;
            var phi = degrees * 0.017453292f;
            var template = templates[randomSequence.GetNext()];
            if (template is null)
            {
                Log.Error($"NGonSpawner '{name}': template {i + 1} of the draw is not set; its place stays empty.");
                continue;
            }
            var position = new Vector3(radius * MathF.Cos(phi), 0f, radius * MathF.Sin(phi));
            spawns.Add(template.Instantiate(position, MathEx.Euler(0f, -360f * f - angleOffset - 90f, 0f)));
        }
    }

    protected override void Update()
    {
        if (gameEnded) return;
        foreach (var spawn in spawns)
        {
            if (spawn != null) return;
        }
        gameEnded = true;
        var manager = GameManager.Instance;
        if (manager != null) manager.GameEnd();
    }
}
