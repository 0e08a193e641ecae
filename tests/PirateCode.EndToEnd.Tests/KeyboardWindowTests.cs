/*
 * Runs the real game as a separate process on a virtual display, sends it key presses through
 * xdotool and judges it from outside: by its exit code, its log, the file it saves and a
 * screenshot. Both tests start the game on a fresh temporary folder, wait for the log to show the
 * level and for the window to be visible, and then send keys. The game ends by its own frame
 * count, so the presses must fit into that budget. The folder is removed at the end whatever the
 * result.
 */
using System.Globalization;
using static PirateCode.EndToEnd.Tests.WindowDriver;

namespace PirateCode.EndToEnd.Tests;

/// <summary>The real game in a window on a virtual screen of its own, played with the keyboard alone.</summary>
public sealed class KeyboardWindowTests(ITestOutputHelper output)
{
    /// <summary>A key held for a few frames, as a child presses it.</summary>
    private static async Task KeyAsync(string display, string key, CancellationToken token)
    {
        Assert.Equal(0, await XdotoolAsync(display, "keydown", key));
        await Task.Delay(120, token);
        Assert.Equal(0, await XdotoolAsync(display, "keyup", key));
        // The gap after the release keeps two presses of the same key apart; the tests send Tab
        // several times in a row and count on each one moving the focus.
        await Task.Delay(250, token);
    }

    [Fact]
    public async Task TheKeysAlonePlayLevelOneToTheGoalAndItsProgramIsKept()
    {
        using var display = OwnDisplayOrSkip();
        var root = Path.Combine(Path.GetTempPath(), $"pirate-keys-{Guid.NewGuid():N}");
        var token = TestContext.Current.CancellationToken;
        try
        {
            // This block closes the first process before the second start reads the same folder.
            // The game stops by itself after 2400 frames, so the wait below is for that and not
            // for the goal.
            using (var game = GameProcess.Start(display.display, Folders(root), "--level", "1", "--no-tutorial", "--language", "EN", "--fixed-step", "--frames", "2400", "--seed", "1"))
            {
                await WaitForLogAsync(game, "Entra a GameManager", TimeSpan.FromSeconds(60), token);
                Assert.Equal(0, await XdotoolAsync(display.display, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
                await Task.Delay(1000, token);

                await KeyAsync(display.display, "Tab", token);      // the palette's Forward card
                await KeyAsync(display.display, "Return", token);   // into the column
                await KeyAsync(display.display, "Tab", token);      // the new card
                Assert.Equal(0, await XdotoolAsync(display.display, "type", "--delay", "200", "30"));
                await KeyAsync(display.display, "Return", token);   // the number taken
                await KeyAsync(display.display, "Tab", token);      // speed
                await KeyAsync(display.display, "Tab", token);      // play
                await KeyAsync(display.display, "Return", token);

                var code = await game.WaitAsync(TimeSpan.FromSeconds(180));
                Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
                Assert.True(game.Output.Contains("The goal pays", StringComparison.Ordinal), "the ship did not reach the goal. Output:\n" + game.Output);
                Assert.Contains("SetTarget: Camera Target", game.Output); // the goal's camera took over
            }

            // The column is kept for the player and the level, and the next start brings it back.
            var kept = Directory.GetFiles(Path.Combine(root, "data", "programs"), "level01.json", SearchOption.AllDirectories).Single();
            // The saved file is compared as text, so the check depends on the space after the
            // colon as well as on the kind and the number typed above.
            Assert.Contains("\"kind\": \"Forward\"", File.ReadAllText(kept));
            Assert.Contains("\"value\": 30", File.ReadAllText(kept));
            using (var again = GameProcess.Start(display.display, Folders(root), "--level", "1", "--no-tutorial", "--fixed-step", "--frames", "90", "--seed", "1"))
            {
                // No key is sent this time, so the one card named in the log must come from the
                // file the first run saved.
                Assert.Equal(0, await again.WaitAsync(TimeSpan.FromSeconds(120)));
                Assert.Contains("Kept program of level 01: 1 card(s) brought back.", again.Output);
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The ring's bright band: strong yellow.</summary>
    private static bool IsRingGold((byte r, byte g, byte b, byte a) p) => p.r > 235 && p.g is > 200 and < 230 && p.b < 35;

    [Fact]
    public async Task TheFocusRingShowsAroundTheStepButtonBesideTheSpeedAndHistoryButtons()
    {
        using var display = OwnDisplayOrSkip();
        var root = Path.Combine(Path.GetTempPath(), $"pirate-ring-{Guid.NewGuid():N}");
        var png = Path.Combine(root, "ring.png");
        var token = TestContext.Current.CancellationToken;
        try
        {
            using var game = GameProcess.Start(display.display, Folders(root), "--level", "1", "--no-tutorial", "--language", "EN", "--fixed-step", "--frames", "900", "--screenshot", png, "--seed", "1");
            await WaitForLogAsync(game, "Entra a GameManager", TimeSpan.FromSeconds(60), token);
            Assert.Equal(0, await XdotoolAsync(display.display, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            await Task.Delay(500, token);
            // A card in the column (so undo has something to take back), then the focus onto the step button.
            await KeyAsync(display.display, "Tab", token);
            await KeyAsync(display.display, "Return", token);
            // The four Tabs pass the new card, speed and play and stop on step, in the order the
            // first test walks.
            foreach (var _ in Enumerable.Range(0, 4)) await KeyAsync(display.display, "Tab", token);

            var code = await game.WaitAsync(TimeSpan.FromSeconds(180));
            Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
            var image = PngImage.Load(png);
            // The step button sits at (310, 672); the ring's gold band lies just outside its 64-pixel face.
            int Gold(int x0, int y0, int x1, int y1)
            {
                // The right and bottom limits are not counted, and the box is not clipped, so it
                // must lie inside the picture.
                var n = 0;
                for (var y = y0; y < y1; y++)
                    for (var x = x0; x < x1; x++)
                        if (IsRingGold(image[x, y])) n++;
                return n;
            }
            // The box reaches 44 pixels each way from (310, 672), 12 more than half the button's
            // face, which leaves room for the ring.
            var aroundStep = Gold(266, 628, 354, 716);
            var aroundPlay = Gold(172, 622, 272, 720);
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "gold around step {0}, around play {1}", aroundStep, aroundPlay));
            Assert.True(aroundStep > 600, $"no ring around the step button: {aroundStep} gold pixels");
            // The two boxes share the columns 266 to 271, where the step ring's left edge may
            // fall, so the limit is a share and not zero: with 800 gold pixels around step, play
            // may have up to 199.
            Assert.True(aroundPlay < aroundStep / 4, $"a ring around play too: {aroundPlay} gold pixels");
            var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SCREENSHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, "keyboard-focus-ring.png"), overwrite: true);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
