using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Places <see cref="sides"/> copies chosen from <see cref="templates"/> evenly on a circle round the
/// world origin, each facing the centre, and ends the level once all of them have been destroyed
/// (at most once). Ship i stands at the angle <see cref="angleOffset"/> + 360·i/<see cref="sides"/>
/// from +x toward +z.
/// </summary>
public sealed class EnemyRing : Component
{
    public int sides = 3;
    public float radius = 40f;
    public float angleOffset;
    public Template[] templates = [];

    private readonly List<GameObject> spawns = [];
    private bool gameEnded;
    private UniqueRandomSequence? randomSequence;

    public IReadOnlyList<GameObject> spawned => spawns;

    /// <summary>Where ship <paramref name="i"/> of a ring stands, and its yaw (facing the centre).</summary>
    public static (Vector3 position, float yaw) Place(int i, int sides, float radius, float angleOffset)
    {
        var f = i / (float)sides;
        var phi = (angleOffset + 360f * f) * 0.017453292f;
        return (new Vector3(radius * MathF.Cos(phi), 0f, radius * MathF.Sin(phi)), -360f * f - angleOffset - 90f);
    }

    protected override void Awake()
    {
        if (templates.Length == 0)
        {
            // Nothing to place: say so, and never ask for the level's end.
            Log.Error($"EnemyRing '{name}' has no templates: no ships are placed.");
            gameEnded = true;
            return;
        }
        randomSequence = new UniqueRandomSequence(templates.Length);
        for (var i = 0; i < sides; i++)
        {
            var template = templates[randomSequence.GetNext()];
            var (position, yaw) = Place(i, sides, radius, angleOffset);
            var go = template.Instantiate(position, MathEx.Euler(0f, yaw, 0f));
            spawns.Add(go);
        }
    }

    protected override void Update()
    {
        if (gameEnded) return;
        foreach (var s in spawns)
            if (s != null) return;
        gameEnded = true;
        GameManager.Instance.GameEnd();
    }
}
