using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The level's goal, tagged "Goal": touched by the ship, it pays a shower of small gems and coins.</summary>
public class Goal : CachedComponent
{
    public const string TAG = "Goal";

    /// <summary>Seconds between the contact and the first pair of items.</summary>
    public const float SPAWN_DELAY = 0.5f;

    /// <summary>Seconds between one pair of items and the next.</summary>
    public const float SPAWN_INTERVAL = 0.25f;

    public int gemSpawnCount = 10;
    public int coinSpawnCount = 10;

    private bool bonusPaid;

    /// <summary>Reached through the message "GetBonus" from the ship: the goal pays once.</summary>
    public void GetBonus()
    {
        if (bonusPaid) return;
        bonusPaid = true;
        cachedAnimation?.Play();
        Invoke(nameof(SpawnCollectibles), SPAWN_DELAY);
    }

    public void SpawnCollectibles()
    {
        Log.Info($"The goal pays {gemSpawnCount} gems and {coinSpawnCount} coins.");
        for (var i = 0; i < gemSpawnCount; i++) Invoke(nameof(SpawnGem), i * SPAWN_INTERVAL);
        for (var i = 0; i < coinSpawnCount; i++) Invoke(nameof(SpawnCoin), i * SPAWN_INTERVAL);
    }

    public void SpawnGem() => Spawn(ETemplates.SmallGem);

    public void SpawnCoin() => Spawn(ETemplates.Coin);

    private void Spawn(ETemplates entry)
    {
        TemplateManager.GetInstance(entry, cachedTransform.position);
    }
}
