/*
 * Checks how scenes are registered, swapped at a frame boundary and loaded in the background,
 * along with sibling order and seeded random numbers. The scene tests call RegisterTwo first, then
 * ask SceneManager for a scene and step a headless host to let the request take effect. The host
 * is created before anything else in each test and disposed at its end, because the engine is
 * reached through static members.
 */
namespace PirateCode.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Keeper : Component
    {
        public int awakes;

        protected internal override void Awake() => awakes++;
    }

    /// <summary>
    /// Registers "Menu" as index 0 and "Level 01" as index 1. Each builder notes its scene's name
    /// in the list when it runs, so the list shows which scenes were built, in what order and how
    /// often.
    /// </summary>
    private static void RegisterTwo(List<string> built)
    {
        SceneManager.Register("Menu", 0, s =>
        {
            built.Add(s.name);
            new GameObject("MenuRoot");
        });
        SceneManager.Register("Level 01", 1, s =>
        {
            built.Add(s.name);
            new GameObject("Island");
        });
    }

    [Fact]
    public void LoadingByNameOrIndexReplacesTheSceneButKeepsKeptObjects()
    {
        using var host = new HeadlessHost();
        var built = new List<string>();
        RegisterTwo(built);
        host.LoadScene("Menu");
        Assert.NotNull(GameObject.Find("MenuRoot"));
        var kept = new GameObject("Platform");
        var keeper = kept.AddComponent<Keeper>();
        GameObject.DontDestroyOnLoad(kept);

        SceneManager.LoadScene(1);
        Assert.NotNull(GameObject.Find("MenuRoot")); // takes effect at the next frame
        host.Step();
        Assert.Null(GameObject.Find("MenuRoot"));
        Assert.NotNull(GameObject.Find("Island"));
        Assert.True(kept);
        // Still 1 after the change of scene: the kept object is carried over as it is, not woken
        // again.
        Assert.Equal(1, keeper.awakes);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
        Assert.Equal(["Menu", "Level 01"], built);
    }

    [Fact]
    public void SetAsLastSiblingMovesAChildOrARootToTheEndOfItsSiblings()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        var children = Enumerable.Range(0, 3).Select(i => new GameObject("Child " + i)).ToArray();
        foreach (var c in children) c.transform.SetParent(parent.transform, false);
        var roots = Enumerable.Range(0, 3).Select(i => new GameObject("Root " + i)).ToArray();

        children[0].transform.SetAsLastSibling();
        roots[0].transform.SetAsLastSibling();

        Assert.Equal(["Child 1", "Child 2", "Child 0"], parent.transform.Children.Select(c => c.name));
        Assert.Equal(2, children[0].transform.GetSiblingIndex());
        // "Parent" is a root too, so the roots end up as Parent, Root 1, Root 2, Root 0.
        Assert.Equal(roots[0], SceneManager.GetActiveScene().GetRootGameObjects()[^1]);
        Assert.Equal(children[1], parent.transform.GetChild(0).gameObject);
    }

    [Fact]
    public void AnUnknownSceneIsAnErrorAndNothingChanges()
    {
        using var host = new HeadlessHost();
        RegisterTwo([]);
        host.LoadScene("Menu");
        // The two ways of loading report failure differently: false from the direct call, null
        // from the background one. Index 7 lies outside the registered 0 and 1.
        Assert.False(SceneManager.LoadScene("Level 99"));
        Assert.Null(SceneManager.LoadSceneAsync(7));
        host.Step();
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);
        Assert.True(Log.Contains("Level 99", LogLevel.Error));
    }

    [Fact]
    public void ABackgroundLoadReportsProgressAndHoldsUntilAllowed()
    {
        using var host = new HeadlessHost();
        RegisterTwo([]);
        host.LoadScene("Menu");
        var op = SceneManager.LoadSceneAsync("Level 01")!;
        // Set before the first step, so that the load cannot finish and activate in a frame of its
        // own.
        op.allowSceneActivation = false;
        var seen = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(op.progress);
        }
        // Six frames are enough for the held load to reach 0.9, where it stays until activation is
        // allowed; only then does it become 1.
        Assert.Equal(0.9f, seen[^1], 4);
        Assert.True(seen.SequenceEqual(seen.Order()));     // never goes back
        Assert.False(op.isDone);
        Assert.Equal("Menu", SceneManager.GetActiveScene().name);

        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("Level 01", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void RandomNumbersRepeatForTheSameSeed()
    {
        using var host = new HeadlessHost();
        RandomSource.SetSeed(42);
        var a = Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0, 100)).ToArray();
        // Seeding again restarts the sequence, so the second five draws must match the first five
        // in order.
        RandomSource.SetSeed(42);
        var b = Enumerable.Range(0, 5).Select(_ => RandomSource.Range(0, 100)).ToArray();
        Assert.Equal(a, b);
        Assert.All(a, x => Assert.InRange(x, 0, 99));
    }
}
