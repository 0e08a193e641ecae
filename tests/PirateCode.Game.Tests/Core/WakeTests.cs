/*
 * Checks the wake at three levels: the recorded data (stretches, dots, bounces), the mesh drawn
 * from it, and the controls that light or hide it. Short programs run in a bare level and are
 * compared with hand-worked paths; the island bounce needs a shipped level with its card column,
 * and the option needs the HUD. Wake.scene holds the level's one wake, which starts recording when
 * a run starts and keeps its path until the next run. Wake.showPath is static and is also written
 * to Settings, so the tests that change it leave it switched on again.
 */
using System.Numerics;
using PirateCode.Engine;
using PirateCode.Engine.UI;
using Xunit;
using static PirateCode.Game.ECommandType;
using static PirateCode.Game.Tests.Core.LevelFixture;

namespace PirateCode.Game.Tests.Core;

/// <summary>The ship's wake: the stretches, dots and bounces a run leaves on the sea, and the card that makes its stretches glow.</summary>
public class WakeTests
{
    /// <summary>A stretch as expected: the card's text, where it began and ended (x, z), and its shade (−1: no dot).</summary>
    public sealed record S(string card, float x0, float z0, float x1, float z1, int shade);

    /// <summary>
    /// About 0.866. Heading 120° points along (0.866, -0.5), so 3 units from (0, 3) end at (2.598,
    /// 1.5); the next side, at 240°, leads back to (0, 0).
    /// </summary>
    private static readonly float Sin120 = MathF.Sin(MathF.PI * 2f / 3f);

    /// <summary>
    /// Shades alternate between 0 and 1, counting only stretches that have dots: in "turns" the
    /// three sails get 0, 1, 0, and the turns between them get -1 without using up a shade. A
    /// Repeat leaves no stretch of its own. Its second number is how many of the following cards it
    /// repeats, so Repeat 3 over two cards gives six stretches.
    /// </summary>
    public static TheoryData<string, Command[], S[]> Programs => new()
    {
        { "forward", [C(Forward, 9)], [new("Forward 9", 0, 0, 0, 9, 0)] },
        { "backwards", [C(Forward, -3)], [new("Forward -3", 0, 0, 0, -3, 0)] },
        {
            "turns",
            [C(Forward, 3), C(TurnRight, 90), C(Forward, 3), C(TurnLeft, 90), C(Forward, 1)],
            [new("Forward 3", 0, 0, 0, 3, 0), new("TurnRight 90", 0, 3, 0, 3, -1), new("Forward 3", 0, 3, 3, 3, 1), new("TurnLeft 90", 3, 3, 3, 3, -1), new("Forward 1", 3, 3, 3, 4, 0)]
        },
        {
            "a repeat unrolled: a triangle back to the start",
            [C(Repeat, 3, 2), C(Forward, 3), C(TurnRight, 120)],
            [
                new("Forward 3", 0, 0, 0, 3, 0), new("TurnRight 120", 0, 3, 0, 3, -1),
                new("Forward 3", 0, 3, 3 * Sin120, 1.5f, 1), new("TurnRight 120", 3 * Sin120, 1.5f, 3 * Sin120, 1.5f, -1),
                new("Forward 3", 3 * Sin120, 1.5f, 0, 0, 0), new("TurnRight 120", 0, 0, 0, 0, -1),
            ]
        },
        {
            "a shot and a step too short for a dot",
            [C(Fire, 5), C(Forward, 0), C(Forward, 2)],
            [new("Fire 5", 0, 0, 0, 0, -1), new("Forward 0", 0, 0, 0, 0, -1), new("Forward 2", 0, 0, 0, 2, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_run_leaves_one_stretch_per_command_carried_out_with_dots_along_it(string name, Command[] program, S[] expected)
    {
        using var level = new LevelFixture();
        level.Run(program);
        var wake = Wake.scene!;
        Assert.NotNull(wake);
        Assert.False(wake.recording);
        // The count is checked before the loop, since the loop indexes both lists by the expected
        // length. On failure the message lists the commands that were recorded.
        Assert.True(expected.Length == wake.stretches.Count, $"{name}: {string.Join(", ", wake.stretches.Select(s => s.command))}");
        for (var i = 0; i < expected.Length; i++)
        {
            var (e, s) = (expected[i], wake.stretches[i]);
            Assert.Equal(e.card, $"{s.command.type} {s.command.value}");
            Near(new Vector3(e.x0, 0, e.z0), s.start, $"{name}, stretch {i} start");
            Near(new Vector3(e.x1, 0, e.z1), s.end, $"{name}, stretch {i} end");
            Assert.True(e.shade == s.shade, $"{name}, stretch {i}: shade {s.shade}");
            // The dots lie on the stretch, every DOT_SPACING from half a spacing after its start.
            var dots = wake.dots.Where(d => d.stretch == i).Select(d => d.position).ToList();
            var length = MathF.Abs(new Vector2(e.x1 - e.x0, e.z1 - e.z0).Length());
            // Rounding to the nearest whole number of spacings matches dots that begin half a
            // spacing in: a dot is added once its own place lies within the stretch. A length of 0
            // gives floor(0.5) = 0 dots, so the division by length in the loop below is not
            // reached.
            Assert.Equal((int)MathF.Floor(length / Wake.DOT_SPACING + 0.5f), dots.Count);
            for (var k = 0; k < dots.Count; k++)
            {
                // Fraction of the way along the stretch: dot 0 is half a spacing from the start,
                // dot 1 one and a half, and so on.
                var f = (k + 0.5f) * Wake.DOT_SPACING / length;
                Near(Vector3.Lerp(new Vector3(e.x0, 0, e.z0), new Vector3(e.x1, 0, e.z1), f), dots[k], $"{name}, stretch {i} dot {k}");
            }
        }
        Assert.Empty(wake.bounces);
        // A card run several times made each of its stretches: the very command of the column.
        foreach (var s in wake.stretches) Assert.Contains(program, c => ReferenceEquals(c, s.command));
    }

    [Fact]
    public void The_path_stays_after_the_run_and_the_reset_until_the_next_run_starts()
    {
        using var level = new LevelFixture();
        level.Run(C(Forward, 6));
        var wake = Wake.scene!;
        Assert.Equal(4, wake.dots.Count);
        // The stop button's reset puts the ship back; its path stays.
        GameManager.Stop(true);
        level.host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, level.ship.transform.position);
        Assert.Equal(4, wake.dots.Count);
        Assert.Equal(6f, wake.stretches[0].end.Z, 3);

        // A turn lays no dots. The dots found empty after one step have thus been cleared by the
        // start of the run, and nothing fills them again before it ends.
        level.program.program = [C(TurnLeft, 90)];
        level.manager.ExecuteCommands();
        level.host.Step();
        Assert.True(wake.recording);
        Assert.Empty(wake.dots);
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands));
        Assert.Single(wake.stretches);
        Assert.Empty(wake.dots);
        Assert.Same(wake, Wake.scene); // one wake for the level
    }

    [Fact]
    public void The_wake_is_one_mesh_of_discs_rewritten_in_place_and_the_option_hides_it()
    {
        using var level = new LevelFixture();
        // Forward 6 lays four dots, so two rounds give two stretches and the eight marks expected
        // below.
        level.Run(C(Repeat, 2, 1), C(Forward, 6));
        var wake = Wake.scene!;
        level.host.Step();
        var mesh = wake.wakeMesh!;
        var renderer = wake.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.enabled);
        Assert.Equal(8, wake.marksInMesh);
        Assert.True(mesh.IsConsistent(out var problem), problem);
        // The mesh keeps room for more marks than it shows. Unused triangles are collapsed, with
        // their first two indices equal, and are left out here; each visible disc is a fan of
        // DOT_SIDES triangles.
        var drawn = mesh.triangles.Chunk(3).Count(t => t[0] != t[1]);
        Assert.Equal(8 * Wake.DOT_SIDES, drawn);
        // Both stretches, one shade each.
        Assert.Equal([0, 1], wake.stretches.Select(s => s.shade));
        Assert.Equal(Wake.shades[0].centre, mesh.colors[0]);
        // A disc takes DOT_SIDES + 1 vertices, its centre first. Skipping four discs lands on the
        // centre of the fifth, which is the first dot of the second stretch.
        Assert.Equal(Wake.shades[1].centre, mesh.colors[4 * (Wake.DOT_SIDES + 1)]);

        // Size and version are kept to compare after a shorter run. Going from eight marks to two
        // must leave the vertex count alone and change the version: the same buffers, with new
        // contents.
        var size = mesh.vertexCount;
        var version = mesh.version;
        level.program.program = [C(Forward, 3)];
        level.manager.ExecuteCommands();
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands));
        level.host.Step();
        Assert.Equal(2, wake.marksInMesh);
        Assert.Equal(size, mesh.vertexCount);
        Assert.NotEqual(version, mesh.version);

        Wake.showPath = false;
        level.host.Step();
        Assert.False(renderer.enabled);
        // The fallback passed here is 1, so reading 0 shows that the choice was really stored and
        // not just defaulted.
        Assert.Equal(0, Settings.GetInt(Wake.SHOW_PATH_KEY, 1));
        Wake.showPath = true;
        level.host.Step();
        Assert.True(renderer.enabled);
    }

    [Fact]
    public void A_long_path_keeps_its_first_dots_and_the_run_goes_on()
    {
        using var level = new LevelFixture();
        // Round and round a square, quickly: far more path than the wake holds.
        level.ship.forwardSpeed = 600f;
        // At these speeds a side of 30 units takes 0.05 s and a corner 0.025 s. The 120 rounds
        // make 240 stretches and 3600 units of sailing, yet finish well within the limit of 200 s.
        level.ship.turnSpeed = 3600f;
        level.program.program = [C(Repeat, 120, 2), C(Forward, 30), C(TurnRight, 90)];
        level.manager.ExecuteCommands();
        var wake = Wake.scene!;
        Assert.True(level.host.StepUntil(() => !GameManager.executingCommands, 60 * 200));
        // The limit applies to dots alone: once they are full, the stretches go on being recorded
        // to the last command, as the count of 240 shows.
        Assert.Equal(Wake.MAX_DOTS, wake.dots.Count);
        Assert.Equal(240, wake.stretches.Count);
        level.host.Step();
        Assert.True(wake.wakeMesh!.vertexCount <= Mesh.MAX_VERTICES);
        Assert.True(wake.wakeMesh.IsConsistent(out _));
    }

    /// <summary>
    /// Opens a shipped level with its real HUD and steps it for a second before use. Scenes have to
    /// be registered before one can be loaded by name. The host passes to the caller, who must
    /// dispose it.
    /// </summary>
    private static (HeadlessHost host, GameManager manager, CommandWidgetList column) OpenLevel(int n)
    {
        var host = new HeadlessHost();
        Assert.True(LevelScenes.RegisterAll() >= 3);
        LevelScenes.tutorialLoader = null;
        host.LoadScene(LevelScenes.SceneName(n));
        Assert.Null(LevelScenes.lastError);
        host.StepSeconds(1f);
        return (host, GameManager.Instance, GUIManager.existing!.commandWidgetList!);
    }

    [Fact]
    public void A_bounce_off_an_island_is_marked_where_it_happened_and_the_card_under_the_pointer_glows()
    {
        var (host, manager, column) = OpenLevel(2);
        using (host)
        {
            // Level 2: straight on runs into the island.
            Command forward = new(Forward, 30), turn = new(TurnRight, 0);
            // The turn of 0 degrees leaves the course straight at the island, but still records a
            // stretch without dots. That gives the test a card to light later that has no dot of
            // its own.
            column.RestoreCards([(turn, 0, 0), (forward, 30, 0)]);
            host.Step();
            manager.ExecuteCommands();
            Assert.True(host.StepUntil(() => !GameManager.executingCommands, 60 * 10));
            var wake = Wake.scene!;
            Assert.Single(wake.bounces);
            var bump = wake.bounces[0];
            var sailed = wake.stretches[^1];
            Assert.Same(forward, sailed.command);
            // The star lies at the bow, ahead of where the ship's centre was (level 2 sails up +z).
            Near(sailed.end + new Vector3(0, 0, Wake.BOUNCE_AHEAD), bump, "the bounce");
            // The ship was told to sail 30 units: below 29 means the island cut the stretch short,
            // and above 2 that it did get under way.
            Assert.InRange(sailed.length, 2f, 29f);
            // The ship backs off after the bump; the path ends where it hit.
            host.StepSeconds(0.5f);
            var stopped = sailed.end;
            Assert.True(Vector3.Distance(GameManager.player!.transform.position, stopped) > 0.5f);
            Assert.Equal(stopped, sailed.end);

            var root = column.GetComponentInParent<UIRoot>()!;
            var cards = column.widgets;
            Assert.Same(forward, cards[1].command);
            // The mouse over the Forward card (on its number field too) lights its stretch.
            Input.InjectPointer(0, root.WorldToScreen(cards[1].transform.position), false);
            host.Step(2);
            Assert.Same(forward, wake.glowingCommand);
            var dots = wake.dots.Count;
            // The extra mark is the bounce's star. Lighting the Forward card recolours dots that
            // are already there and adds none; the first colour in the mesh belongs to its first
            // dot, because the turn before it laid none.
            Assert.Equal(dots + 1, wake.marksInMesh);
            Assert.Equal(Wake.glow.centre, wake.wakeMesh!.colors[0]);
            // The keys: the turn card, which laid no dot, glows where it turned.
            UIFocus.Focus(cards[0].gameObject);
            host.Step(2);
            // The pointer still rests on the Forward card, yet the focused card is the one that
            // glows. Having no dots to recolour, it gets a mark of its own where the ship turned,
            // hence the star plus one.
            Assert.Same(turn, wake.glowingCommand);
            Assert.Equal(dots + 2, wake.marksInMesh);
            // Focus and pointer can each light a card, so both must be taken away before nothing
            // glows. The mark for the turn then goes, and the first dot returns to its plain
            // shade.
            UIFocus.Focus(null);
            Input.InjectPointer(0, new Vector2(5f, 5f), false);
            host.Step(2);
            Assert.Null(wake.glowingCommand);
            Assert.Equal(dots + 1, wake.marksInMesh);
            Assert.Equal(Wake.shades[0].centre, wake.wakeMesh.colors[0]);

            // The "not yet" puts the ship back at its start; the path and its star stay.
            host.StepSeconds(GameManager.MISS_PAUSE + GameManager.MISS_RESET_DELAY + 1f);
            Assert.Equal(Vector3.Zero, GameManager.player!.transform.position);
            Assert.Single(wake.bounces);
            Assert.Equal(dots, wake.dots.Count);
        }
    }

    [Theory]
    [InlineData("ES", "Mostrar mi camino")]
    [InlineData("EN", "Show my path")]
    public void The_options_switch_shows_or_hides_the_path_and_the_reset_turns_it_back_on(string language, string caption)
    {
        using var level = new PirateCode.Game.Tests.ProgrammingUi.HudFixture();
        // Clears stored choices, so that the path option starts from its default, which is on.
        Settings.DeleteAll();
        Assert.True(GameLanguage.SwitchLanguage(language));
        UILocalizedLabel.RefreshAll();
        var options = (OptionsPanel)level.gui.optionsPanel!;
        level.gui.Pause();
        level.host.StepSeconds(1.2f);
        level.host.Tap(level.Screen(GameObject.Find("Options Button")!.transform));
        level.host.StepSeconds(1.5f);
        Assert.True(options.Shown);
        Assert.Equal(caption, GameObject.Find("Path Label")!.GetComponent<UILabel>()!.text);
        var icon = options.pathIcon!;
        Assert.True(Wake.showPath);
        Assert.Equal(1f, icon.alpha);

        level.host.Tap(level.Screen(GameObject.Find("Path Button")!.transform));
        level.host.StepSeconds(0.5f);
        Assert.False(Wake.showPath);
        Assert.Equal(0, Settings.GetInt(Wake.SHOW_PATH_KEY, 1));
        // The icon mirrors the option: full strength when the path is shown, half when it is
        // hidden.
        Assert.Equal(0.5f, icon.alpha);
        // The keys reach it too.
        UIFocus.Focus(GameObject.Find("Path Button"));
        level.host.PressKey(KeyCode.Return);
        level.host.Step();
        Assert.True(Wake.showPath);
        // The key press above left the option on. It is turned off again first, so that ResetGame
        // has something to restore.
        options.TogglePath();
        Assert.False(Wake.showPath);
        options.ResetGame();
        Assert.True(Wake.showPath);
        Assert.Equal(1f, icon.alpha);
    }

    /// <summary>
    /// Compares by distance with a tolerance of 0.001, because the positions come from motion added
    /// up frame by frame in floats and need not match the worked values exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, string what)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: {actual}, expected {expected}");
}
