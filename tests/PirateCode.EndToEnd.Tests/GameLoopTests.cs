using System.Diagnostics;
using System.Globalization;
using PirateCode.Engine.Raylib;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The game's loop by mouse, in a real window on a virtual display of its own, on a fresh data
/// folder: start, main menu, level select, level 1 played by dragging a card, the score panel,
/// next, the stars on the chart and level 2 open; then a second start that keeps the stars and
/// level 1's program, which sails to the goal again.
/// Screenshots of every screen are written to a folder of the test's (named in its output).
/// </summary>
public sealed class GameLoopTests(ITestOutputHelper output)
{

    /// <summary>Drives one run of the game: waits for its log lines, clicks, drags and photographs the screen.</summary>
    internal static bool IsGold((byte r, byte g, byte b, byte a) p) => p.r > 220 && p.g is > 160 and < 225 && p.b < 90;

    private static bool IsIslandSea((byte r, byte g, byte b, byte a) p) => p.b > 200 && p.g > 150 && p.r < 120;

    /// <summary>Gold pixels in the star row under an island of the chart (screen centre of the island given).</summary>
    private static int Stars(PngImage image, int x, int y)
    {
        var n = 0;
        for (var py = y + 30; py < y + 60; py++)
            for (var px = x - 45; px < x + 45; px++)
                if (IsGold(image[px, py])) n++;
        return n;
    }

    internal static int GoldAround(PngImage image, int x, int y, int half)
    {
        var n = 0;
        for (var py = y - half; py < y + half; py++)
            for (var px = x - half; px < x + half; px++)
                if (IsGold(image[px, py])) n++;
        return n;
    }

    /// <summary>Pixels of a Forward card's light blue at the top of the program column.</summary>
    private static int ForwardCard(PngImage image)
    {
        var n = 0;
        for (var y = 40; y < 80; y++)
            for (var x = 110; x < 330; x++)
            {
                var p = image[x, y];
                if (p.r is > 60 and < 130 && p.g is > 160 and < 220 && p.b > 230) n++;
            }
        return n;
    }

    private static int Open(PngImage image, int x, int y)
    {
        var n = 0;
        for (var py = y - 40; py < y + 20; py++)
            for (var px = x - 40; px < x + 40; px++)
                if (IsIslandSea(image[px, py])) n++;
        return n;
    }

    // Where things are on a 1280×720 window.
    private static readonly (int x, int y) PlayOnMenu = (640, 500);
    private static readonly (int x, int y) Island1 = (440, 215);
    private static readonly (int x, int y) Island2 = (640, 215);
    private static readonly (int x, int y) NextOnScore = (640, 525);
    private static readonly (int x, int y) OptionsOnMenu = (490, 615);
    private static readonly (int x, int y) CreditsOnMenu = (790, 615);
    private static readonly (int x, int y) OptionsBack = (640, 598);
    private static readonly (int x, int y) CreditsBack = (640, 630);

    [Fact]
    public async Task A_child_plays_level_one_from_the_menu_and_a_second_start_keeps_the_stars()
    {
        if (!WindowSession.ToolsPresent) Assert.Skip("xdotool and ImageMagick's import are needed to drive and photograph the window.");
        if (VirtualDisplay.FindXvfb() is null) Assert.Skip("Xvfb is not installed: this test drives the mouse and needs a virtual display of its own.");
        using var display = VirtualDisplay.AcquireOwn(1280, 720, out var reason);
        if (display is null) Assert.Skip($"Window tests skipped: {reason}.");
        var root = Path.Combine(Path.GetTempPath(), $"pirate-loop-{Guid.NewGuid():N}");
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        var environment = new Dictionary<string, string>
        {
            ["PIRATECODE_DATA_DIR"] = Path.Combine(root, "data"),
            ["PIRATECODE_CONFIG_DIR"] = Path.Combine(root, "config"),
        };
        output.WriteLine("Screenshots: " + shots);

        using (var run = new WindowSession(GameProcess.Start(display.display, environment, "--language", "ES", "--seed", "1", "--no-tutorial"), display.display, shots))
        {
            await run.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "Pirate Code");
            await run.WaitFor("Main menu: ready for presses.");
            await run.Wait(1.5);
            await run.Shot("es-01-main-menu");
            await run.Click(CreditsOnMenu.x, CreditsOnMenu.y);
            await run.Wait(1.3);
            await run.Shot("es-01b-credits");
            await run.Click(CreditsBack.x, CreditsBack.y);
            await run.Wait(1.3);
            await run.Click(OptionsOnMenu.x, OptionsOnMenu.y);
            await run.Wait(1.3);
            await run.Shot("es-01c-options");
            await run.Click(OptionsBack.x, OptionsBack.y);
            await run.Wait(1.3);
            await run.Click(PlayOnMenu.x, PlayOnMenu.y);
            await run.Wait(1.6);
            await run.Shot("es-02-loader");
            await run.WaitFor("pageIndex: ");
            await run.Wait(1.5);
            var fresh = await run.Shot("es-03-level-select");
            Assert.True(Open(fresh, Island1.x, Island1.y) > 400, "island 1 is not open on a fresh start");
            Assert.True(Open(fresh, Island2.x, Island2.y) < 50, "island 2 is open on a fresh start");

            await run.Click(Island1.x, Island1.y);
            await run.WaitFor("Entra a GameManager");
            await run.Wait(3);
            await run.Drag((47, 48), (220, 220));
            await run.Click(262, 60);
            await run.Tool("xdotool", "type", "--delay", "150", "30");
            await run.Tool("xdotool", "key", "Return");
            await run.Wait(0.5);
            await run.Shot("es-04-level-1");
            await run.Click(222, 670);
            await run.WaitFor("Level 01 ended: the score panel grades it.");
            await run.Wait(3);
            await run.Shot("es-05-score-panel-revealing");
            await run.WaitFor("Score panel: the buttons take presses now.");
            await run.Wait(0.5);
            var score = await run.Shot("es-06-score-panel");
            Assert.Contains("Termino Nivel_1 :  Tiempo = ", run.game.Output);
            Assert.True(GoldAround(score, 490, 275, 40) > 400 && GoldAround(score, 640, 260, 45) > 400, "the first two stars of the score panel are not lit");

            await run.Click(NextOnScore.x, NextOnScore.y);
            await run.WaitFor("pageIndex: ", 2);
            await run.Wait(1.5);
            var after = await run.Shot("es-07-level-select-after");
            Assert.True(Stars(after, Island1.x, Island1.y) > 60, "island 1 shows no stars after the level");
            Assert.True(Open(after, Island2.x, Island2.y) > 400, "island 2 did not open");

            await run.Click(Island2.x, Island2.y);
            await run.WaitFor("Level title: Nivel 2");
            await run.WaitFor("Entra a GameManager", 2);
            await run.Wait(2);
            await run.Shot("es-08-level-2");
        }

        // A second start on the same folder: the chart still shows level 1's stars and level 2 open.
        using (var run = new WindowSession(GameProcess.Start(display.display, environment, "--language", "EN", "--seed", "2", "--no-tutorial"), display.display, shots))
        {
            await run.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "Pirate Code");
            await run.WaitFor("Main menu: ready for presses.");
            await run.Wait(1.5);
            await run.Shot("en-01-main-menu");
            await run.Click(CreditsOnMenu.x, CreditsOnMenu.y);
            await run.Wait(1.3);
            await run.Shot("en-02-credits");
            await run.Click(CreditsBack.x, CreditsBack.y);
            await run.Wait(1.3);
            await run.Click(OptionsOnMenu.x, OptionsOnMenu.y);
            await run.Wait(1.3);
            await run.Shot("en-03-options");
            await run.Click(OptionsBack.x, OptionsBack.y);
            await run.Wait(1.3);
            await run.Click(PlayOnMenu.x, PlayOnMenu.y);
            await run.Wait(1.6);
            await run.Shot("en-04-loader");
            await run.WaitFor("pageIndex: ");
            await run.Wait(1.5);
            var kept = await run.Shot("en-05-level-select");
            Assert.True(Stars(kept, Island1.x, Island1.y) > 60, "level 1's stars were not kept");
            Assert.True(Open(kept, Island2.x, Island2.y) > 400, "level 2 is not open any more");
            await run.Click(1185, 385);
            await run.Wait(1.5);
            await run.Shot("en-06-level-select-page-2");
            await run.Click(95, 385);
            await run.Wait(1.5);

            // Level 1 again, in English: the program of the first start is back in the column, and it
            // reaches the goal as it stands.
            await run.Click(Island1.x, Island1.y);
            await run.WaitFor("Entra a GameManager");
            await run.Wait(3);
            var kept1 = await run.Shot("en-07-level-1");
            Assert.True(ForwardCard(kept1) > 1500, "level 1's program was not kept: no Forward card at the top of the column");
            await run.Click(222, 670);
            await run.WaitFor("Level 01 ended: the score panel grades it.");
            await run.Wait(3);
            await run.Shot("en-08-score-panel-revealing");
            await run.WaitFor("Score panel: the buttons take presses now.");
            await run.Wait(0.5);
            await run.Shot("en-09-score-panel");
        }
    }
}
