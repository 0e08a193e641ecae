using System.Globalization;
using static PirateCode.EndToEnd.Tests.WindowDriver;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The program column in the real window: the turn cards as a child sees them, nested Repeat bars
/// side by side, and a click shorter than a frame.
/// </summary>
public sealed class ProgramColumnWindowTests(ITestOutputHelper output)
{
    /// <summary>A kept column for the default player, as the game writes it.</summary>
    private static void KeepProgram(string root, int level, params (string kind, int value, int range)[] cards)
    {
        var folder = Path.Combine(root, "data", "programs", "0");
        Directory.CreateDirectory(folder);
        var items = string.Join(",\n", cards.Select(c => string.Format(CultureInfo.InvariantCulture, "    {{ \"kind\": \"{0}\", \"value\": {1}{2} }}", c.kind, c.value,
            c.kind == "Repeat" ? string.Format(CultureInfo.InvariantCulture, ", \"range\": {0}", c.range) : "")));
        File.WriteAllText(Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"level{level:00}.json")),
            "{\n  \"format\": \"pirate-code-program\",\n  \"version\": 1,\n  \"level\": " + level.ToString(CultureInfo.InvariantCulture) + ",\n  \"cards\": [\n" + items + "\n  ]\n}\n");
    }

    private static void Keep(string png, string name)
    {
        var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep)) File.Copy(png, Path.Combine(keep, name), overwrite: true);
    }

    private static async Task<PngImage> ShootLevelAsync(string display, string root, int level, int cards, CancellationToken token)
    {
        var png = Path.Combine(root, "shot.png");
        using var game = GameProcess.Start(display, Folders(root), "--level", level.ToString(CultureInfo.InvariantCulture), "--no-tutorial", "--language", "EN", "--fixed-step", "--frames", "300", "--screenshot", png, "--seed", "1");
        var code = await game.WaitAsync(TimeSpan.FromSeconds(180));
        Assert.True(code == 0, $"exit code {code}. Output:\n{game.Output}");
        Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"Kept program of level {level:00}: {cards} card(s) brought back."), game.Output);
        _ = token;
        return PngImage.Load(png);
    }

    private static bool IsInk((byte r, byte g, byte b, byte a) p) => p.r < 70 && p.g < 60 && p.b < 60;

    private static int Count(PngImage image, int x0, int y0, int x1, int y1, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    [Fact]
    public async Task TheTurnCardsPointTheWayTheyTurnInTwoColoursThePaletteAndTheColumnAlike()
    {
        using var display = OwnDisplayOrSkip();
        var root = Path.Combine(Path.GetTempPath(), $"pirate-turns-{Guid.NewGuid():N}");
        var token = TestContext.Current.CancellationToken;
        try
        {
            KeepProgram(root, 3, ("TurnLeft", 45, 0), ("TurnRight", 90, 0), ("Forward", 14, 0));
            var image = await ShootLevelAsync(display.display, root, 3, 3, token);
            var png = Path.Combine(root, "shot.png");
            Keep(png, "screenshot-turn-cards.png");

            // The palette: Forward at y 50, Turn left at 134, Turn right at 218, 60-pixel icons centred at x 47.
            // The arrow's head comes down beside the actor on the side the card turns to.
            foreach (var (name, y, leftHead) in new[] { ("Turn left", 134, true), ("Turn right", 218, false) })
            {
                var left = Count(image, 17, y - 6, 33, y + 12, IsInk);
                var right = Count(image, 61, y - 6, 77, y + 12, IsInk);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: ink left {left}, right {right}"));
                Assert.True(leftHead ? left > 2 * right + 20 : right > 2 * left + 20, $"{name}: the head is not on its side ({left} left, {right} right)");
            }
            // Two faces that differ in lightness: the Turn left card light, the Turn right card dark.
            static int Light((byte r, byte g, byte b, byte a) p) => (p.r * 2126 + p.g * 7152 + p.b * 722) / 10000;
            var l = Light(image[81, 134]);
            var r = Light(image[81, 218]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"faces: left {image[81, 134]}, right {image[81, 218]}"));
            Assert.True(l > r + 60, $"the turn cards' faces are too alike: {l} and {r}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task ARepeatInsideARepeatShowsTwoBarsSideBySideInLevelSix()
    {
        using var display = OwnDisplayOrSkip();
        var root = Path.Combine(Path.GetTempPath(), $"pirate-bars-{Guid.NewGuid():N}");
        var token = TestContext.Current.CancellationToken;
        try
        {
            // Level 6's idea: Repeat 3 (Repeat 2 (Fire 20), TurnLeft 120), and a card after the block.
            KeepProgram(root, 6, ("Repeat", 3, 3), ("Repeat", 2, 1), ("Fire", 20, 0), ("TurnLeft", 120, 0), ("Forward", 10, 0));
            var image = await ShootLevelAsync(display.display, root, 6, 5, token);
            Keep(Path.Combine(root, "shot.png"), "screenshot-nested-repeats.png");

            // The bars stand in the gutter left of the cards (x 96 to 118); rows: card k's middle at 60 + 48·k.
            static bool Green((byte r, byte g, byte b, byte a) p) => p.g > 200 && p.r < 90 && p.b < 90;
            static bool YellowGreen((byte r, byte g, byte b, byte a) p) => p.g > 200 && p.r is > 100 and < 170 && p.b < 90;
            int Row(int card, Func<(byte r, byte g, byte b, byte a), bool> test) => Count(image, 94, 60 + 48 * card - 8, 120, 60 + 48 * card + 8, test);
            for (var card = 0; card < 5; card++)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"card {card}: green {Row(card, Green)}, yellow-green {Row(card, YellowGreen)}"));
            // The outer bar runs down the first four cards and stops before the fifth.
            foreach (var card in new[] { 0, 1, 2, 3 }) Assert.True(Row(card, Green) > 20, $"no outer bar beside card {card}");
            Assert.True(Row(4, Green) < 5, "the outer bar reaches the card after its block");
            // The inner one, beside it, holds the inner Repeat and its Fire only.
            foreach (var card in new[] { 1, 2 }) Assert.True(Row(card, YellowGreen) > 20, $"no inner bar beside card {card}");
            foreach (var card in new[] { 0, 3, 4 }) Assert.True(Row(card, YellowGreen) < 5, $"an inner bar beside card {card}");
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public async Task AClickShorterThanAFrameStillPressesTheButton()
    {
        using var display = OwnDisplayOrSkip();
        var root = Path.Combine(Path.GetTempPath(), $"pirate-click-{Guid.NewGuid():N}");
        var token = TestContext.Current.CancellationToken;
        try
        {
            using var game = GameProcess.Start(display.display, Folders(root), "--level", "1", "--no-tutorial", "--language", "EN", "--frames", "1200", "--seed", "1");
            await WaitForLogAsync(game, "Entra a GameManager", TimeSpan.FromSeconds(60), token);
            Assert.Equal(0, await XdotoolAsync(display.display, "search", "--sync", "--onlyvisible", "--name", "Pirate Code"));
            await Task.Delay(1500, token);
            // xdotool's click lets go 12 ms after it presses: inside one frame of 16.7 ms.
            Assert.Equal(0, await XdotoolAsync(display.display, "mousemove", "134", "672"));
            await Task.Delay(300, token);
            Assert.Equal(0, await XdotoolAsync(display.display, "click", "1"));
            await WaitForLogAsync(game, "Run speed: ", TimeSpan.FromSeconds(20), token);
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
