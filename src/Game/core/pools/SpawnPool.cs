using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>A named pool: one sub-pool per template.</summary>
public sealed class SpawnPool
{
    public readonly List<TemplatePool> templatePools = [];

    /// <summary>The first sub-pool of the template, or none.</summary>
    public TemplatePool? GetTemplatePoolForTemplate(Template? template)
    {
        foreach (var pool in templatePools)
            if (ReferenceEquals(pool.template, template)) return pool;
        return null;
    }

    /// <summary>Finds or adds the template's sub-pool and makes <paramref name="count"/> instances in it.</summary>
    public void AllocateInstancesForTemplate(Template? template, int count)
    {
        if (template is null)
        {
            Log.Error("SpawnPool: no template given; nothing allocated.");
            return;
        }
        var pool = GetTemplatePoolForTemplate(template);
        if (pool is null)
        {
            pool = new TemplatePool(template);
            templatePools.Add(pool);
        }
        pool.AllocateInstances(count);
    }

    /// <summary>The number of instances of the template's sub-pool, or 0 without one.</summary>
    public int InstancesForTemplate(Template? template) => GetTemplatePoolForTemplate(template)?.AllocatedInstances ?? 0;

    /// <summary>An instance of the template from its sub-pool; none (with an error) for a template this pool does not hold.</summary>
    public PoolManaged? Spawn(Template? template)
    {
        var pool = GetTemplatePoolForTemplate(template);
        if (pool is null)
        {
            Log.Error($"SpawnPool: no sub-pool for template '{template?.name ?? "none"}'; nothing to spawn.");
            return null;
        }
        return pool.Spawn();
    }

    /// <summary>Clears every sub-pool, then forgets them.</summary>
    public void Clear()
    {
        foreach (var pool in templatePools) pool.Clear();
        templatePools.Clear();
    }
}
