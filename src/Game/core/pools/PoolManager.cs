using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// Named object pools, built from <see cref="initializationDataList"/> when the manager registers
/// and cleared when the application quits. The pools are class-wide: a second level adds to the
/// pools of the same names. Instances not in use hang under this manager's object.
/// </summary>
public class PoolManager : SceneSingleton<PoolManager>
{
    public List<PoolInitializationData> initializationDataList = [];

    private static readonly Dictionary<string, SpawnPool> poolsDictionary = new(StringComparer.Ordinal);

    private Transform? _cachedTransform;

    static PoolManager() => EngineState.RegisterReset(static () => poolsDictionary.Clear());

    public Transform cachedTransform => _cachedTransform ??= transform;

    public static Dictionary<string, SpawnPool> Pools => poolsDictionary;

    /// <summary>The pool of that name, made and registered empty when there is none.</summary>
    public static SpawnPool CreatePool(string poolName)
    {
        poolName ??= string.Empty;
        if (!poolsDictionary.TryGetValue(poolName, out var pool))
        {
            pool = new SpawnPool();
            poolsDictionary.Add(poolName, pool);
        }
        return pool;
    }

    /// <summary>Builds the configured pools, in order.</summary>
    public override void Init()
    {
        foreach (var data in initializationDataList)
        {
            if (data is null) continue;
            CreatePool(data.poolName).AllocateInstancesForTemplate(data.template, data.instanceCount);
        }
    }

    /// <summary>Returns every instance of the list whose object is active, then empties the list.</summary>
    public static void DespawnList(List<PoolManaged> despawnList)
    {
        if (despawnList is null) return;
        foreach (var managed in despawnList.ToArray())
            if (managed != null && managed.gameObject.activeSelf) managed.Despawn();
        despawnList.Clear();
    }

    /// <summary>Clears every pool and forgets them all.</summary>
    public void Clear()
    {
        Log.Info("Destroying pools");
        foreach (var pool in poolsDictionary.Values) pool.Clear();
        poolsDictionary.Clear();
    }

    /// <summary>At quit the pools are cleared (in place of the base's step).</summary>
    protected override void OnApplicationQuit() => Clear();
}
