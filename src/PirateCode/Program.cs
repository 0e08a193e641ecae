using System.CommandLine;

namespace PirateCode;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no display needed)." };
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until the window is closed; headless default 60)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG to this file (window only; default 60 frames)." };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random numbers (default: from the clock)." };
        var root = new RootCommand("Pirate Code: a pirate ship steered by a column of command cards.")
        {
            headless, frames, screenshot, seed,
        };
        root.SetAction(result => Launcher.Run(new LaunchOptions(
            result.GetValue(headless), result.GetValue(frames), result.GetValue(screenshot), result.GetValue(seed))));
        return root.Parse(args).Invoke();
    }
}
