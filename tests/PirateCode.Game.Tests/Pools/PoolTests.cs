/*
 * Exercises the object pools from configuration to shutdown: building, growing, despawning, reuse,
 * clearing and a lookup that fails. A test starts a headless host, makes a template whose hooks
 * count calls, wakes a manager holding one pool named "Effects", then spawns through that pool or
 * its per-template pool. Results are read from the spawned and despawned lists, the call counts
 * and the log. PoolManager.Pools and Log.Entries are static, so the host comes first and its
 * disposal ends the run.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Pools;

public class PoolTests
{
    /// <summary>
    /// Compared with whole log messages, so it must match word for word, including the template
    /// name "Spark" that CountingTemplate gives.
    /// </summary>
    private const string WARNING = "No more instances available for: Spark, will allocate a new one but better tweak the pool size.";

    /// <summary>A pooled template whose hooks count their calls into <paramref name="calls"/>.</summary>
    private static Template CountingTemplate(Dictionary<string, int> calls) => new("Spark", go =>
    {
        // Each instance gets its own PoolManaged, but all the hooks write to the one dictionary,
        // so the counts are totals over the instances. A hook that never ran leaves no key, and
        // reading its count then throws and fails the test.
        var managed = go.AddComponent<PoolManaged>();
        managed.instantiateDelegate = () => calls["instantiate"] = calls.GetValueOrDefault("instantiate") + 1;
        managed.spawnDelegate = () => calls["spawn"] = calls.GetValueOrDefault("spawn") + 1;
        managed.despawnDelegate = () => calls["despawn"] = calls.GetValueOrDefault("despawn") + 1;
    });

    /// <summary>A manager placed in the scene with one configured pool, registered (and its pools built) as it wakes.</summary>
    private static PoolManager PlaceManager(Template template, int count, string poolName = "Effects")
    {
        // The object starts inactive so that the manager does not wake before its initialization
        // list is filled; SetActive(true) then builds the pools from that list.
        var go = new GameObject("PoolManager", active: false);
        var manager = go.AddComponent<PoolManager>();
        manager.initializationDataList.Add(new PoolInitializationData { template = template, poolName = poolName, instanceCount = count });
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void ConfiguredPoolIsBuiltInactiveUnderTheManager()
    {
        using var host = new HeadlessHost();
        var calls = new Dictionary<string, int>();
        var template = CountingTemplate(calls);

        var manager = PlaceManager(template, 2);

        Assert.Same(manager, PoolManager.Instance);
        var sub = Assert.Single(PoolManager.Pools["Effects"].templatePools);
        Assert.Same(template, sub.Template);
        // Both instances wait in the despawned list before anything is spawned, which is why the
        // instantiate hook has already run twice below.
        Assert.Equal(2, sub.despawned.Count);
        Assert.All(sub.despawned, m =>
        {
            Assert.Equal("Spark", m.gameObject.name);
            Assert.False(m.gameObject.activeSelf);
            Assert.Same(manager.transform, m.transform.parent);
            Assert.Same(sub, m.templatePool);
        });
        Assert.Equal(2, calls["instantiate"]);
    }

    [Fact]
    public void ExhaustedPoolGrowsByOneWithTheWarningEachTime()
    {
        using var host = new HeadlessHost();
        var calls = new Dictionary<string, int>();
        var template = CountingTemplate(calls);
        PlaceManager(template, 2);
        var pool = PoolManager.Pools["Effects"];

        var first = pool.Spawn(template);
        var second = pool.Spawn(template);
        // Two spawns use up the two prebuilt instances without a warning; the third is the first
        // to find the pool empty.
        Assert.DoesNotContain(Log.Entries, e => e.Message == WARNING);
        var third = pool.Spawn(template);

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == WARNING);
        Assert.Equal(3, pool.InstancesForTemplate(template));
        Assert.Equal(3, pool.GetTemplatePoolForTemplate(template)!.spawned.Count);
        Assert.Equal(3, new[] { first, second, third }.Distinct().Count());
        Assert.All([first!, second!, third!], m => Assert.True(m.gameObject.activeSelf));
        // Three instantiations are the two made when the pool was built plus the one made on
        // demand.
        Assert.Equal(3, calls["instantiate"]);
        Assert.Equal(3, calls["spawn"]);

        // All three are still out, so a fourth spawn must allocate and warn again. Had the third
        // spawn added more than one instance, this one would find a spare and the warning count
        // would stay at 1.
        pool.Spawn(template);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == WARNING));
        Assert.Equal(4, pool.InstancesForTemplate(template));
    }

    [Fact]
    public void DespawnListReturnsOnlyTheActiveInstanceAndEmptiesTheList()
    {
        using var host = new HeadlessHost();
        var calls = new Dictionary<string, int>();
        var template = CountingTemplate(calls);
        var manager = PlaceManager(template, 2);
        var sub = PoolManager.Pools["Effects"].GetTemplatePoolForTemplate(template)!;
        var inactive = sub.Spawn();
        var active = sub.Spawn();
        // Switched off by hand, not despawned, so the pool still counts it as spawned. DespawnList
        // passes over it but drops it from the list all the same.
        inactive.gameObject.SetActive(false);
        // Detached so that the parent check below proves that despawning puts the instance back
        // under the manager.
        active.transform.SetParent(null);
        var list = new List<PoolManaged> { inactive, active };

        PoolManager.DespawnList(list);

        Assert.Empty(list);
        Assert.Equal(1, calls["despawn"]);
        Assert.Equal([active], sub.despawned);
        Assert.Equal([inactive], sub.spawned);
        Assert.False(active.gameObject.activeSelf);
        Assert.Same(manager.transform, active.transform.parent);
        // Still two: one in spawned and one in despawned, with nothing allocated or lost.
        Assert.Equal(2, sub.AllocatedInstances);
    }

    [Fact]
    public void ReturnedInstanceIsTheNextOneSpawned()
    {
        using var host = new HeadlessHost();
        var template = CountingTemplate([]);
        // With a single instance, a failed return would force an allocation, seen as a count of 2
        // and a warning in the log.
        PlaceManager(template, 1);
        var pool = PoolManager.Pools["Effects"];

        var first = pool.Spawn(template)!;
        first.Despawn();
        var again = pool.Spawn(template);

        Assert.Same(first, again);
        Assert.Equal(1, pool.InstancesForTemplate(template));
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ClearLogsOnceEmptiesThePoolsAndALaterCreatePoolStartsFromNothing()
    {
        using var host = new HeadlessHost();
        var template = CountingTemplate([]);
        var manager = PlaceManager(template, 2);
        // The name is already taken by the configured pool, so CreatePool hands that pool back
        // instead of replacing it.
        var before = PoolManager.CreatePool("Effects");
        Assert.Same(before, PoolManager.CreatePool("Effects"));

        manager.Clear();

        Assert.Single(Log.Entries, e => e.Message == "Destroying pools");
        Assert.Empty(PoolManager.Pools);
        // The pool object itself is emptied, not just removed from the dictionary, so code still
        // holding a reference finds no templates in it.
        Assert.Empty(before.templatePools);
        var after = PoolManager.CreatePool("Effects");
        Assert.NotSame(before, after);
        Assert.Empty(after.templatePools);
        Assert.Equal(0, after.InstancesForTemplate(template));
        Assert.Single(PoolManager.Pools);
    }

    [Fact]
    public void QuittingClearsThePools()
    {
        // Held without using because disposing the host is the step under test: it stands for
        // quitting the game.
        var host = new HeadlessHost();
        PlaceManager(CountingTemplate([]), 1);
        // Without this check the final assertion would also pass if no pool had ever been built.
        Assert.NotEmpty(PoolManager.Pools);

        host.Dispose();

        Assert.Empty(PoolManager.Pools);
        Assert.Contains(Log.Entries, e => e.Message == "Destroying pools");
    }

    [Fact]
    public void SpawningATemplateThePoolDoesNotHoldIsAnErrorWithoutACrash()
    {
        using var host = new HeadlessHost();
        PlaceManager(CountingTemplate([]), 1);

        // The pool exists but was configured with another template, so the lookup fails: the
        // caller gets null and the log names the template asked for.
        var spawned = PoolManager.Pools["Effects"].Spawn(new Template("Other", static _ => { }));

        Assert.Null(spawned);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Other", StringComparison.Ordinal));
    }
}
