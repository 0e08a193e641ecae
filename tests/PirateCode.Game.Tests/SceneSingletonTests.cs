/*
 * Checks how SceneSingleton finds, creates, initialises and forgets the instance of a manager
 * type. The small managers here count their Init calls, which lets a test tell a plain lookup from
 * a second initialisation. Each test opens its own HeadlessHost before it touches a manager, then
 * places managers by hand or lets the Instance accessor create one.
 */
using PirateCode.Engine;

namespace PirateCode.Game.Tests;

/// <summary>
/// Keeps the base's Awake, so it registers and runs Init as soon as it is added to an object.
/// </summary>
public class TestManager : SceneSingleton<TestManager>
{
    public int initCount;

    public override void Init() => initCount++;
}

/// <summary>A manager that takes the place of the base's creation step and registers only through the accessor.</summary>
public class LateRegisteredManager : SceneSingleton<LateRegisteredManager>
{
    public int initCount;
    public bool awoken;

    public override void Init() => initCount++;

    /// <summary>
    /// Does not call the base, so nothing registers at creation: initCount stays 0 until Instance
    /// is first read.
    /// </summary>
    protected override void Awake() => awoken = true;
}

public class SceneSingletonTests
{
    /// <summary>
    /// The full name includes the namespace, so a temporary object is called "Temp Instance of
    /// PirateCode.Game.Tests.TestManager".
    /// </summary>
    private static readonly string managerName = typeof(TestManager).FullName!;

    [Fact]
    public void EmptySceneGetsATemporaryInstanceWithTheWarning()
    {
        using var host = new HeadlessHost();

        var manager = TestManager.Instance;

        Assert.NotNull(manager);
        Assert.Equal("Temp Instance of " + managerName, manager.gameObject.name);
        Assert.Equal(1, manager.initCount);
        // Fails on no warning as well as on two, and returns the one it found.
        var warning = Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("No instance of " + managerName + ", a temporary one is created.", warning.Message);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AskingTwiceInOneFrameFindsAndInitialisesOnce()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("GameManager").AddComponent<LateRegisteredManager>();
        Assert.True(placed.awoken);
        Assert.Equal(0, placed.initCount);

        var first = LateRegisteredManager.Instance;
        var second = LateRegisteredManager.Instance;

        Assert.Same(placed, first);
        Assert.Same(placed, second);
        Assert.Equal(1, placed.initCount);
        // A warning here would mean that a temporary instance was made instead of finding the
        // placed one.
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ManagerRegistersAtCreationAndASecondCopyStaysUnregistered()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<TestManager>();
        var b = new GameObject("B").AddComponent<TestManager>();

        Assert.Same(a, TestManager.Instance);
        Assert.Equal(1, a.initCount);
        Assert.Equal(0, b.initCount);
        // The second copy is neither initialised nor removed; it stays in its scene.
        Assert.NotNull(b.gameObject.scene);
    }

    [Fact]
    public void ManagerFoundDuringABuildIsInitialisedOnce()
    {
        using var host = new HeadlessHost();
        host.world.BeginBuild();
        var placed = new GameObject("A").AddComponent<TestManager>();
        // Instance is read while the build is still open, and the count only after EndBuild, so a
        // second Init at the end of the build would show as 2.
        Assert.Same(placed, TestManager.Instance);
        host.world.EndBuild();

        Assert.Equal(1, placed.initCount);
    }

    [Fact]
    public void DestroyedManagerIsReplacedOnTheNextCall()
    {
        using var host = new HeadlessHost();
        var old = new GameObject("A").AddComponent<TestManager>();
        GameObject.Destroy(old.gameObject);
        // The step lets the destruction take effect before B is created; B then registers in the
        // place of the old manager.
        host.Step();

        var next = new GameObject("B").AddComponent<TestManager>();
        Assert.Same(next, TestManager.Instance);
        Assert.Equal(1, next.initCount);

        GameObject.Destroy(next.gameObject);
        host.Step();
        // With no manager left in the scene, the accessor falls back to a temporary one.
        var temp = TestManager.Instance;
        Assert.Equal("Temp Instance of " + managerName, temp.gameObject.name);
        Assert.Equal(1, temp.initCount);
    }

    [Fact]
    public void QuitForgetsTheInstance()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<TestManager>();
        Application.RunQuit();

        // The component is still there: the next call finds it again, without a second Init.
        Assert.Same(a, TestManager.Instance);
        Assert.Equal(1, a.initCount);
    }

    [Fact]
    public void ManagerThatDestroysItselfAtCreationIsReportedAsAFailedCreation()
    {
        using var host = new HeadlessHost();

        var manager = SelfDestroyingManager.Instance;

        // The accessor creates an instance whose Awake destroys it at once, so the result equals
        // null and an error is logged.
        Assert.True(manager == null);
        Assert.True(Log.Contains("Problem during the creation of " + typeof(SelfDestroyingManager).FullName, LogLevel.Error));
    }

    public class SelfDestroyingManager : SceneSingleton<SelfDestroyingManager>
    {
        /// <summary>
        /// Destroys the component only, not its game object, while it is still being created.
        /// </summary>
        protected override void Awake() => GameObject.DestroyImmediate(this);
    }
}
