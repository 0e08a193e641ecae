namespace PirateCode.Game;

/// <summary>The component a pooled template carries: hooks for when its instance is made, spawned and returned.</summary>
public class PoolManaged : CachedComponent
{
    public SimpleDelegate? instantiateDelegate;
    public SimpleDelegate? spawnDelegate;
    public SimpleDelegate? despawnDelegate;

    /// <summary>The sub-pool that made this instance (set at run time).</summary>
    public TemplatePool? templatePool;

    /// <summary>Returns this instance to the sub-pool that made it.</summary>
    public void Despawn()
    {
        if (templatePool is null)
        {
            PirateCode.Engine.Log.Error($"PoolManaged '{name}' was not made by a pool; nothing to return it to.");
            return;
        }
        templatePool.Despawn(this);
    }
}
