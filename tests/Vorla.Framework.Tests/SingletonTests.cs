/*
 * Checks how a singleton is found, created, initialised and released. TestPlatformManager counts
 * its Init calls, and every test opens its own HeadlessHost, whose object count shows whether the
 * Instance accessor created anything. A manager can register in two ways, at its creation step or
 * when the accessor finds it, and the tests vary which comes first, along with duplicates,
 * destruction and quitting. The last test covers VorlaSingleton, which holds a plain class with no
 * scene object.
 */
using PirateCode.Engine;
using Vorla.Framework.Utils;

namespace Vorla.Framework.Tests;

public class TestPlatformManager : VorlaSceneSingleton<TestPlatformManager>
{
    /// <summary>
    /// 0 means never initialised and 1 means initialised once; a higher value would mean that both
    /// ways of registering ran Init.
    /// </summary>
    public int initCount;

    public override void Init() => initCount++;

    /// <summary>
    /// Reads instance directly, because going through Instance could find or create a manager and
    /// change the state under test.
    /// </summary>
    public static bool IsRegistered(TestPlatformManager m) => ReferenceEquals(instance, m);
}

public class PlainService
{
    public int calls;
}

public class SingletonTests
{
    /// <summary>
    /// The full name, namespace included, is part of the created object's name and of the log
    /// messages compared below.
    /// </summary>
    private static readonly string managerName = typeof(TestPlatformManager).FullName!;

    [Fact]
    public void EmptySceneCreatesOneInstanceInitialisedOnce()
    {
        using var host = new HeadlessHost();

        var first = TestPlatformManager.Instance;
        var second = TestPlatformManager.Instance;

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Equal("Instance of " + managerName, first.gameObject.name);
        // The new component registers itself at creation; the accessor does not run Init again.
        Assert.Equal(1, first.initCount);
        Assert.Equal(1, host.world.ObjectCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ManagerInTheSceneRegistersAtCreationAndIsFound()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("App").AddComponent<TestPlatformManager>();

        Assert.Equal(1, placed.initCount);
        Assert.Same(placed, TestPlatformManager.Instance);
        Assert.Same(placed, TestPlatformManager.Instance);
        Assert.Equal(1, placed.initCount);
        Assert.Equal(1, host.world.ObjectCount);
    }

    [Fact]
    public void ManagerFoundByTheAccessorBeforeItsCreationStepIsInitialisedOnce()
    {
        using var host = new HeadlessHost();
        // BeginBuild holds back the creation step until EndBuild. The accessor therefore meets a
        // component that has not registered yet and initialises it itself; the creation step that
        // follows must not run Init again.
        host.world.BeginBuild();
        var placed = new GameObject("App").AddComponent<TestPlatformManager>();
        var found = TestPlatformManager.Instance;
        host.world.EndBuild();

        Assert.Same(placed, found);
        Assert.Equal(1, placed.initCount);
    }

    [Fact]
    public void TwoUnregisteredCopiesInTheSceneLogTheErrorAndReturnOneUninitialised()
    {
        using var host = new HeadlessHost();
        host.world.BeginBuild();
        var a = new GameObject("A").AddComponent<TestPlatformManager>();
        var b = new GameObject("B").AddComponent<TestPlatformManager>();

        // Neither copy has registered while the build is open, so the accessor has no reason to
        // prefer one: it logs the error and returns one of them without calling Init.
        var found = TestPlatformManager.Instance;
        host.world.EndBuild();

        Assert.True(Log.Contains("[Singleton " + managerName + "] Something went wrong, more than 1 instance found!", LogLevel.Error));
        Assert.True(ReferenceEquals(found, a) || ReferenceEquals(found, b));
        // Read after EndBuild, so the returned copy's own creation step did not initialise it
        // either.
        Assert.Equal(0, found!.initCount);
        Assert.Equal(2, host.world.ObjectCount);
    }

    [Fact]
    public void AfterQuitNothingIsReturnedOrCreated()
    {
        using var host = new HeadlessHost();
        var placed = new GameObject("App").AddComponent<TestPlatformManager>();
        // The quit comes before the destruction, so the accessor finds no manager and must answer
        // null with a warning where it would otherwise create one.
        Application.RunQuit();
        GameObject.DestroyImmediate(placed.gameObject);

        Assert.Null(TestPlatformManager.Instance);
        Assert.Empty(GameObject.FindObjectsByType<TestPlatformManager>(true));
        Assert.Null(GameObject.Find("Instance of " + managerName));
        Assert.True(Log.Contains("[Singleton] Instance '" + managerName + "' already destroyed on application quit. Won't create again - returning null.", LogLevel.Warning));
    }

    [Fact]
    public void DuringShutdownWithoutAnyManagerNothingIsCreated()
    {
        using var host = new HeadlessHost();
        // No manager has existed in this host, so the quit alone has to keep the accessor from
        // creating one.
        Application.RunQuit();

        Assert.Null(TestPlatformManager.Instance);
        Assert.Equal(0, host.world.ObjectCount);
    }

    [Fact]
    public void DestroyingAnUnregisteredDuplicateKeepsTheRegisteredManager()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<TestPlatformManager>();
        var b = new GameObject("B").AddComponent<TestPlatformManager>();
        // A is already registered when B is created, so B's creation step skips Init.
        Assert.Equal(0, b.initCount);

        GameObject.Destroy(b.gameObject);
        // Destroy is followed by a frame so that it takes effect, unlike DestroyImmediate. B's
        // removal must clear the registration only if B holds it.
        host.Step();

        Assert.True(TestPlatformManager.IsRegistered(a));
        Assert.Same(a, TestPlatformManager.Instance);
        Assert.Equal(1, a.initCount);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DestroyingTheRegisteredManagerLetsTheNextOneTakeOver()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("A").AddComponent<TestPlatformManager>();
        var b = new GameObject("B").AddComponent<TestPlatformManager>();

        GameObject.DestroyImmediate(a.gameObject);
        Assert.False(TestPlatformManager.IsRegistered(a));

        // B was passed over at its creation because A was registered. With A gone, the accessor
        // finds B in the scene, registers it and runs its Init for the first time.
        Assert.Same(b, TestPlatformManager.Instance);
        Assert.Equal(1, b.initCount);
    }

    [Fact]
    public void RegistrationDoesNotLeakIntoAFreshEngine()
    {
        TestPlatformManager? old;
        // The first host is disposed at the end of this block, before the second opens. The static
        // registration must go with it, or the accessor would hand out a component of the old
        // world.
        using (var first = new HeadlessHost())
        {
            old = TestPlatformManager.Instance;
        }
        using var host = new HeadlessHost();
        var fresh = TestPlatformManager.Instance;

        Assert.NotNull(fresh);
        Assert.NotSame(old, fresh);
        Assert.Equal(1, host.world.ObjectCount);
    }

    [Fact]
    public void PlainSingletonIsKeptUntilDestroyedThenMadeAnew()
    {
        using var host = new HeadlessHost();
        var first = VorlaSingleton<PlainService>.Instance;
        // Marks the first object, so a new one can be recognised by its count of 0.
        first.calls = 3;

        Assert.Same(first, VorlaSingleton<PlainService>.Instance);

        VorlaSingleton<PlainService>.Destroy();
        var second = VorlaSingleton<PlainService>.Instance;

        Assert.NotSame(first, second);
        Assert.Equal(0, second.calls);
    }
}
