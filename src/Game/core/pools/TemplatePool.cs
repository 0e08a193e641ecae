using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>The instances of one template: those in use (<see cref="spawned"/>) and those ready (<see cref="despawned"/>).</summary>
public sealed class TemplatePool
{
    public readonly Template template;
    public readonly List<PoolManaged> spawned = [];
    public readonly List<PoolManaged> despawned = [];

    public TemplatePool(Template template) => this.template = template;

    public Template Template => template;

    public int AllocatedInstances => spawned.Count + despawned.Count;

    /// <summary>Makes <paramref name="count"/> instances, ready for use.</summary>
    public void AllocateInstances(int count)
    {
        for (var i = 0; i < count; i++) AllocateNewInstance();
    }

    /// <summary>Makes one instance: named after the template, under the pool manager, inactive.</summary>
    public PoolManaged AllocateNewInstance()
    {
        var copy = template.Instantiate();
        var managed = copy.GetComponent<PoolManaged>();
        if (managed == null)
        {
            Log.Warning($"Template '{template.name}' has no PoolManaged component; one is added to its pooled copy.");
            managed = copy.AddComponent<PoolManaged>();
        }
        copy.name = template.name;
        managed.templatePool = this;
        despawned.Add(managed);
        copy.transform.SetParent(PoolManager.Instance.cachedTransform, false);
        managed.instantiateDelegate?.Invoke();
        copy.SetActive(false);
        return managed;
    }

    /// <summary>Takes a ready instance (making one, with a warning, when none is left), activates it and returns it.</summary>
    public PoolManaged Spawn()
    {
        PoolManaged instance;
        if (despawned.Count == 0)
        {
            Log.Warning("No more instances available for: " + template.name + ", will allocate a new one but better tweak the pool size.");
            instance = AllocateNewInstance();
        }
        else
        {
            instance = despawned[0];
        }
        instance.gameObject.SetActive(true);
        despawned.Remove(instance);
        spawned.Add(instance);
        instance.spawnDelegate?.Invoke();
        return instance;
    }

    /// <summary>Returns an instance: under the pool manager again, inactive, ready for the next spawn.</summary>
    public void Despawn(PoolManaged instance)
    {
        if (instance == null)
        {
            spawned.RemoveAll(static p => p == null);
            Log.Error($"Pool of '{template.name}': a destroyed instance cannot be returned.");
            return;
        }
        instance.despawnDelegate?.Invoke();
        instance.transform.SetParent(PoolManager.Instance.cachedTransform, false);
        instance.gameObject.SetActive(false);
        if (!despawned.Contains(instance)) despawned.Add(instance);
        spawned.Remove(instance);
    }

    /// <summary>Forgets every instance (they stay in the scene until it is unloaded).</summary>
    public void Clear()
    {
        spawned.Clear();
        despawned.Clear();
    }
}
