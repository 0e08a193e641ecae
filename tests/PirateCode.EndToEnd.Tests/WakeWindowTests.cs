using System.Diagnostics;
using System.Globalization;
using static PirateCode.EndToEnd.Tests.WindowDriver;

namespace PirateCode.EndToEnd.Tests;

/// <summary>
/// The ship's wake in the real window: level 2 sails a kept column of three legs into the big island;
/// the dotted path and the bounce's star stay on the sea, and the mouse over the last Forward card
/// makes its stretch glow gold. The screenshots go to a folder of the test's (named in its output).
/// </summary>
public sealed class WakeWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(120);

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static async Task Shoot(string display, string path)
    {
        var info = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-window", "root", "-depth", "8", "PNG24:" + path }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = Process.Start(info)!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await p.WaitForExitAsync(cts.Token);
        Assert.True(p.ExitCode == 0, "import failed");
    }

    private static int Count(PngImage image, Func<(byte r, byte g, byte b, byte a), bool> test)
    {
        var n = 0;
        // The sea right of the column and above the parrot's dialog.
        for (var y = 0; y < 560; y++)
            for (var x = 300; x < 1280; x++)
                if (test(image[x, y])) n++;
        return n;
    }

    [Fact]
    public async Task The_path_and_the_bounce_stay_on_the_sea_and_the_pointed_card_glows()
    {
        if (!File.Exists("/usr/bin/import") && !File.Exists("/usr/local/bin/import")) Assert.Skip("ImageMagick's import is needed to photograph the window.");
        using var display = OwnDisplayOrSkip();
        var token = TestContext.Current.CancellationToken;
        var root = Path.Combine(Path.GetTempPath(), $"pirate-wake-{Guid.NewGuid():N}");
        var shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        output.WriteLine("Screenshots: " + shots);
        // Three legs: ahead, to the left, then ahead again into the big island.
        var folder = Path.Combine(root, "data", "programs", "0");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "level02.json"), """
            {
              "format": "pirate-code-program",
              "version": 1,
              "level": 2,
              "cards": [
                { "kind": "Forward", "value": 6 },
                { "kind": "TurnLeft", "value": 90 },
                { "kind": "Forward", "value": 6 },
                { "kind": "TurnLeft", "value": 270 },
                { "kind": "Forward", "value": 20 }
              ]
            }
            """);
        var d = display.display;
        using var game = GameProcess.Start(d, Folders(root), "--level", "2", "--language", "EN", "--seed", "1", "--no-tutorial", "--fixed-step");
        await WaitForLogAsync(game, "Kept program of level 02: 5 card(s) brought back.", LineTimeout, token);
        await WaitForLogAsync(game, "Entra a GameManager", LineTimeout, token);
        await Task.Delay(3000, token);

        // Play.
        await XdotoolAsync(d, "mousemove", "222", "670");
        await Task.Delay(300, token);
        await XdotoolAsync(d, "mousedown", "1");
        await Task.Delay(250, token);
        await XdotoolAsync(d, "mouseup", "1");
        // Away from every control while the ship sails.
        await XdotoolAsync(d, "mousemove", "900", "120");
        await WaitForLogAsync(game, "The wake: 5 stretch(es),", LineTimeout, token);
        Assert.Contains("dot(s), 1 bounce(s).", game.Output, StringComparison.Ordinal);
        await Task.Delay(400, token);
        var plain = Path.Combine(shots, "01-wake-after-bounce.png");
        await Shoot(d, plain);

        // The mouse over the last card: the stretch it sailed glows gold.
        await XdotoolAsync(d, "mousemove", N(150), N(60 + 4 * 48));
        await Task.Delay(600, token);
        var lit = Path.Combine(shots, "02-wake-card-glows.png");
        await Shoot(d, lit);
        File.WriteAllText(Path.Combine(shots, "game.log"), game.Output);

        var keep = Environment.GetEnvironmentVariable("PIRATECODE_KEEP_SCREENSHOTS");
        if (!string.IsNullOrEmpty(keep))
        {
            File.Copy(plain, Path.Combine(keep, "screenshot-wake-bounce.png"), overwrite: true);
            File.Copy(lit, Path.Combine(keep, "screenshot-wake-glow.png"), overwrite: true);
        }
        static bool Gold((byte r, byte g, byte b, byte a) p) => p.r > 220 && p.g is > 150 and < 240 && p.b < 110;
        var before = Count(PngImage.Load(plain), Gold);
        var after = Count(PngImage.Load(lit), Gold);
        Assert.True(after > before + 150, $"the pointed card's stretch does not glow: {before} gold pixels before, {after} after");
    }
}
