/*
 * Checks loot from payment to pickup: the goal's timed shower, an item's flight and splash, the
 * count of items still out, the sharing of looks, and a barrel's rise. Most tests make a
 * HeadlessHost, then the templates or objects, and step by small times to look just before and
 * just after a moment that matters. Items are counted in two ways, which must agree: LiveLoot
 * searches the scene, while the static Loot.activeCount is kept by the items themselves and
 * outlives a scene.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Game.Tests.Loot;

/// <summary>
/// Loot is written with its full name in here because the plain word would mean this namespace,
/// PirateCode.Game.Tests.Loot, and not the class.
/// </summary>
public sealed class LootTests
{
    private static int LiveLoot() => GameObject.FindObjectsByType<PirateCode.Game.Loot>().Count;

    /// <summary>
    /// Looks only at the top level of the active scene and needs the exact name; instances of a
    /// template carry "(Clone)" at the end.
    /// </summary>
    private static IEnumerable<GameObject> Roots(string name) => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.name == name);

    private static int Named(string name) => Roots(name).Count();

    /// <summary>
    /// Call it after the host is made and step once before sending messages. The templates come
    /// first because the goal's payment is made from them.
    /// </summary>
    private static GameObject MakeGoal()
    {
        TemplateManager.CreateDefault();
        var go = new GameObject("Goal") { tag = Goal.TAG };
        go.transform.position = new Vector3(0f, 0f, 30f);
        go.AddComponent<Goal>();
        return go;
    }

    [Fact]
    public void The_goal_pays_twenty_items_in_pairs_over_two_and_a_quarter_seconds_once()
    {
        using var host = new HeadlessHost(1f / 100f);
        var goal = MakeGoal();
        host.Step();
        goal.SendMessage("GetBonus");
        goal.SendMessage("GetBonus"); // a second contact pays nothing more
        // Pairs are due at 0.5 s and each 0.25 s after, so by 2.74 s there are 1 + 8 = 9 pairs, or
        // 18 items, and the tenth comes at 2.75 s. The steps of 0.01 s let the checks stand right
        // beside those moments.
        host.StepSeconds(0.49f);
        Assert.Equal(0, LiveLoot());
        host.StepSeconds(0.02f);   // 0.51 s: the first pair
        Assert.Equal(2, LiveLoot());
        host.StepSeconds(0.25f);   // 0.76 s
        Assert.Equal(4, LiveLoot());
        host.StepSeconds(1.98f);   // 2.74 s: nine pairs
        Assert.Equal(18, LiveLoot());
        host.StepSeconds(0.02f);   // 2.76 s: the tenth pair at 0.5 + 2.25 s
        Assert.Equal(20, LiveLoot());
        // Time enough for an eleventh pair, or for a second shower from the repeated message, to
        // show itself.
        host.StepSeconds(2f);
        Assert.Equal(20, LiveLoot());
        Assert.Equal(10, Named("Small Gem(Clone)"));
        Assert.Equal(10, Named("Coin(Clone)"));
        Assert.Equal(20, PirateCode.Game.Loot.activeCount);
    }

    [Fact]
    public void An_item_lands_after_one_second_dips_and_settles_by_two_and_splashes_once_at_water_level()
    {
        using var host = new HeadlessHost(1f / 100f);
        TemplateManager.CreateDefault();
        host.Step();
        var coin = TemplateManager.GetInstance(ETemplates.Coin)!;
        var loot = coin.GetComponent<PirateCode.Game.Loot>()!;
        Assert.True(loot.createWaterSplash);
        // The landing point is settled when the item is made, so it can be read before any flight
        // and compared with where the item ends.
        var target = loot.landingPosition;
        Assert.Equal(0f, target.Y, 4);
        Assert.True(new Vector2(target.X, target.Z).Length() <= loot.randomPositionRadius + 1e-4f);

        // 0.99 s and then 1.01 s stand on either side of the landing, which pins the splash to it.
        host.StepSeconds(0.99f);
        Assert.Equal(0, Named("Water Splash(Clone)"));
        host.StepSeconds(0.02f);
        Assert.Equal(1, Named("Water Splash(Clone)"));
        var splash = Roots("Water Splash(Clone)").First().transform;
        Assert.Equal(0f, splash.position.Y, 4);
        // About 1 s: over the landing point, below it by the dip of the bounce curve.
        var p = coin.transform.position;
        Assert.Equal(target.X, p.X, 2);
        Assert.Equal(target.Z, p.Z, 2);
        Assert.True(p.Y < target.Y - 0.05f);
        // Now 2.11 s in, past the end of the bounce. The item has come back up through the water
        // line, and that must not splash again.
        host.StepSeconds(1.1f);
        Assert.Equal(1, Named("Water Splash(Clone)"));
        Assert.True(Vector3.Distance(target, coin.transform.position) < 1e-4f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, coin.transform.rotation) > 0.9999f);
    }

    [Fact]
    public void Collecting_counts_once_and_the_count_never_goes_below_zero()
    {
        using var host = new HeadlessHost();
        TemplateManager.CreateDefault();
        host.Step();
        var items = Enumerable.Range(0, 3).Select(_ => TemplateManager.GetInstance(ETemplates.Gem)!.GetComponent<PirateCode.Game.Loot>()!).ToList();
        Assert.Equal(3, PirateCode.Game.Loot.activeCount);
        // Three calls on one item, by touch and directly, may take only one off the count (3 to 2)
        // and leave one skull.
        items[0].Pressed();
        items[0].Pressed(); // a second touch before it is gone
        items[0].GetPickedUp();
        Assert.Equal(2, PirateCode.Game.Loot.activeCount);
        Assert.True(Named("Pickup Skull(Clone)") == 1);
        // The count drops at once, but the object is looked for only after a step, when it has
        // left the scene.
        host.Step();
        Assert.Equal(2, LiveLoot());
        items[1].GetPickedUp();
        items[2].GetPickedUp();
        Assert.Equal(0, PirateCode.Game.Loot.activeCount);
        PirateCode.Game.Loot.activeCount = 0;
        host.Step();
        Assert.Equal(0, LiveLoot());
    }

    [Fact]
    public void Loot_placed_in_a_level_stays_counted_when_the_manager_registers_late()
    {
        using var host = new HeadlessHost();
        // If the old count were carried over, the three items below would make 8; the 3 expected
        // shows that loading starts afresh.
        PirateCode.Game.Loot.activeCount = 5; // left over from an earlier level
        var data = LevelReader.Parse("""
            { "music": "IslandTheme", "palette": ["Forward"], "goal": { "position": [0, 0, 30] },
              "loot": [ { "template": "Coin", "position": [5, 0, 5] }, { "template": "Gem", "position": [-5, 0, 5] },
                        { "template": "SmallGem", "position": [0, 0, 9] } ],
              "solution": "Forward 30" }
            """, "levels/test.json").level!;
        SceneManager.Register("Level 01", 10, _ => LevelScenes.Build(data));
        host.LoadScene("Level 01");
        Assert.Equal(3, PirateCode.Game.Loot.activeCount);
        host.StepSeconds(1f);
        _ = GameManager.Instance; // first use of the manager, after the loot was counted
        // Six pickups on three items must take off three, bringing the count from 3 to 0.
        foreach (var l in GameObject.FindObjectsByType<PirateCode.Game.Loot>()) { l.GetPickedUp(); l.GetPickedUp(); }
        Assert.Equal(0, PirateCode.Game.Loot.activeCount);
    }

    [Fact]
    public void Looks_come_from_one_shuffle_bag_shared_by_all_items()
    {
        using var host = new HeadlessHost();
        RandomSource.SetSeed(7);
        // Four boxes with sides 1 to 4 are separate mesh objects, so Assert.Same can tell which
        // one an item wears.
        var meshes = Enumerable.Range(0, 4).Select(i => Primitives.Box(Vector3.One * (i + 1))).ToArray();
        var template = new Template("Jewel", go =>
        {
            go.AddComponent<MeshRenderer>();
            // The spread gives each item its own collection of the same meshes, so the shared bag
            // cannot depend on the items sharing one collection.
            go.AddComponent<Variations>(v => v.meshes = [.. meshes]);
            go.AddComponent<PirateCode.Game.Loot>();
        });
        var looks = Enumerable.Range(0, 5).Select(_ => template.Instantiate().GetComponent<Variations>()!).ToList();
        // A bag deals out all four looks before it refills. Four independent draws would all
        // differ only 24 times in 256.
        var firstCycle = looks.Take(4).Select(v => v.variation).ToList();
        Assert.Equal(4, firstCycle.Distinct().Count());
        for (var i = 0; i < 5; i++) Assert.Same(meshes[looks[i].variation], looks[i].GetComponent<MeshRenderer>()!.mesh);
        // The fifth item opens a new round and may repeat any look, so only the range is certain.
        Assert.InRange(looks[4].variation, 0, 3);
    }

    /// <summary>
    /// The tutorial's "Emerge" raises a hidden barrel to the water line in one second, eased out. One
    /// that the level put on the water line (the goal of level 3 is) starts below it, so the child
    /// sees it rise; one already under the water rises from where it is.
    /// </summary>
    [Theory]
    [InlineData(0f, Barrel.SUNKEN_DEPTH)]
    [InlineData(-1f, -1f)]
    public void The_message_Emerge_raises_a_barrel_to_the_water_line_in_one_second(float placedAt, float risesFrom)
    {
        using var host = new HeadlessHost(1f / 100f);
        var go = new GameObject("Barrel Basic");
        go.transform.position = new Vector3(-10f, placedAt, 10f);
        go.AddComponent<Barrel>();
        go.SetActive(false); // hidden by the tutorial until it is shown
        host.Step();
        // As the tutorial shows it: on, then the message.
        go.SetActive(true);
        go.SendMessage("Emerge");
        Assert.True(go.activeSelf);
        // No step has run yet: the message itself drops a barrel at 0 to SUNKEN_DEPTH, while one
        // at -1 stays put.
        Assert.Equal(risesFrom, go.transform.position.Y, 4);
        host.StepSeconds(0.5f);
        var half = go.transform.position.Y;
        // Heights are negative, so the factor 0.3 gives the lower bound. From -1, three quarters
        // of the way is -0.25, between -0.3 and -0.2.
        Assert.InRange(half, risesFrom * 0.3f, risesFrom * 0.2f); // eased out: three quarters of the way
        // 1.02 s in all, a little over the second so that rounding in the steps cannot leave the
        // rise unfinished.
        host.StepSeconds(0.52f);
        Assert.Equal(0f, go.transform.position.Y, 4);
        Assert.Equal(-10f, go.transform.position.X, 4);
    }
}
