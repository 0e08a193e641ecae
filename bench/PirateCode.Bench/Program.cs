using BenchmarkDotNet.Running;

namespace PirateCode.Bench;

/// <summary>
/// <c>-- startup</c> times the game's start to its first drawn frame and its peak memory against a bare window;
/// <c>-- menus</c> measures the main menu, the level select and the loader against a bare loop;
/// <c>-- window</c> compares the demo scene's frame time in a real window with a bare loop;
/// <c>-- column</c> measures the program column at its most cards (still and scrolling) against a bare loop;
/// <c>-- wake</c> measures the level with the wake of a 200-Forward path (and a card glowing) against a bare loop;
/// <c>-- shadow-map</c> times the making of an island's shadow map in a real window;
/// <c>-- panels</c> compares the platform's panels (alert, drop-down, terms) with a bare loop;
/// <c>-- update</c> splits the busiest level's update headless; <c>-- levels</c> plays the 18 reference solutions headless; <c>-- files</c> and <c>-- text</c> time oversized
/// files at start-up and a very long label; <c>-- tutorial-window</c>, <c>-- tutorial-child</c> and <c>-- tutorial-frame</c>
/// measure the tutorials (in the window, played headless, a frame's cost); anything else goes to BenchmarkDotNet (for example <c>-- --filter '*FrameLoop*'</c>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window") return Window.WindowBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "column") return Window.ColumnBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "wake") return Window.WakeBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "shadow-map") return Window.ShadowMapBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "panels") return Platform.PlatformPanelsBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return Menus.StartupBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "bare-window") return Menus.StartupBenchmark.BareWindow(args[1..]);
        if (args.Length > 0 && args[0] == "menus") return Menus.MenuFrameBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "update") return Gameplay.LevelUpdateProfile.Run(args[1..]);
        if (args.Length > 0 && args[0] == "levels") return Gameplay.CurriculumRuns.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tutorial-window") return Tutorial.TutorialWindowBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tutorial-child") return Tutorial.TutorialChildBenchmark.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tutorial-frame") return Tutorial.TutorialFrameCost.Run(args[1..]);
        if (args.Length > 0 && args[0] == "files") return Files.GameFilesProfile.RunFiles(args[1..]);
        if (args.Length > 0 && args[0] == "text") return Files.GameFilesProfile.RunText(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
