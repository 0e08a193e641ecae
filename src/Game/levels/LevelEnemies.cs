using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The enemies of a level file: ships placed by hand and rings of ships whose sinking wins.</summary>
public static class LevelEnemies
{
    public static void Build(LevelData data)
    {
        for (var i = 0; i < (data.enemies?.Count ?? 0); i++)
        {
            var e = data.enemies![i];
            EnemyPrefabs.CreateEnemyShip(LevelReader.Vector(e.position), e.heading, e.startEnergy, EnemyPrefabs.LookOf(e.template), e.name ?? $"Enemy Ship {i + 1:00}");
        }
        for (var i = 0; i < (data.enemyRings?.Count ?? 0); i++)
        {
            var r = data.enemyRings![i];
            Template?[] templates = [.. (r.templates ?? []).Select(t => EnemyPrefabs.Template(EnemyPrefabs.LookOf(t), r.startEnergy))];
            // The island outline's spawner places them and ends the level once they are all gone.
            new GameObject($"Enemy Ring {i + 1:00}").AddComponent<NGonSpawner>(ring =>
            {
                ring.sides = r.sides;
                ring.radius = r.radius;
                ring.angleOffset = r.angleOffset;
                ring.templates = templates;
            });
        }
    }
}
