/*
 * Turns the command line into one LaunchOptions record and hands it to Launcher.Run, whose return
 * value becomes the exit code of the process. Main declares the options, lists them in a root
 * command, and attaches an action that reads their parsed values; nothing of the game starts until
 * the last statement parses the arguments and invokes that action. Limits on single words are
 * checked by the parser, while rules on ranges or combinations, such as a screenshot without a
 * window, are left to Launcher.Run.
 */
using System.CommandLine;
using PirateCode.Game;

namespace PirateCode;

public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no display needed)." };
        // Absent means 0, which Launcher turns into 60 for a headless run or a screenshot. A
        // negative number passes the parser and is refused there with exit code 2.
        var frames = new Option<int>("--frames") { Description = "Run this many frames, then exit (0: until the window is closed; headless default 60)." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write the last frame as a PNG to this file (window only; default 60 frames)." };
        // Nullable so that an absent seed differs from seed 0: absent, a normal run takes the
        // clock's tick count and a level check takes 1.
        var seed = new Option<int?>("--seed") { Description = "Seed of the random numbers (default: from the clock)." };
        var scene = new Option<string>("--scene")
        {
            Description = "The scene to open: 'start' (the game from its start: main menu, level select, levels), 'level' (level 1 or --level at once), 'demo' (the engine's demo), 'sandbox' (the ship sails --program) or 'shadows' (a developer check of the island shadows); 'platform' shows the platform's panels, one button each (--panel opens one).",
            DefaultValueFactory = _ => "start",
        };
        // A name added here also needs its own branch in Launcher.OpenFirstScene, or it falls
        // through to the last one and opens a level.
        scene.AcceptOnlyFromAmong("start", "level", "demo", "sandbox", "platform", "shadows");
        var panel = new Option<string?>("--panel") { Description = "With --scene platform: the panel to open (" + string.Join(", ", Vorla.Framework.UI.PlatformDevScene.panelNames) + ")." };
        var platformDebug = new Option<bool>("--platform-debug") { Description = "Remember to write the platform layer's diagnostic lines (which panel shows, what the service answered)." };
        var program = new Option<string>("--program")
        {
            Description = "The sandbox's program, e.g. \"Forward 30, Repeat 4 (TurnRight 90, Forward 10), Fire 20\" "
                + "(kinds: Forward, TurnLeft, TurnRight, Fire, Jump, Attack, Repeat; a Repeat's block in brackets). "
                + "\"Forward 50\" sails into the wall; the default ends with a shot at the target.",
            DefaultValueFactory = _ => SandboxScene.DEFAULT_PROGRAM,
        };
        var view = new Option<string>("--view")
        {
            Description = "The level camera's mode in the sandbox: normal, firstperson or cinematic (keys 1, 2, 3 switch it; drag orbits, the wheel zooms, space runs again).",
            DefaultValueFactory = _ => "normal",
        };
        // Launcher maps a mode it does not know to the normal view, so a new name must be added to
        // its switch as well.
        view.AcceptOnlyFromAmong("normal", "firstperson", "cinematic");
        // A given level wins over both --scene and --level-file: "--scene demo --level 3" opens
        // level 3.
        var level = new Option<int?>("--level") { Description = "Open level N (1, 2, 3 …) straight away." };
        var serviceHost = new Option<string?>("--service-host") { Description = "Remember this web service host for the play sessions, e.g. http://127.0.0.1:5080 (\"\" forgets it: the game plays offline)." };
        var fixedStep = new Option<bool>("--fixed-step") { Description = "Advance the game by exactly 1/60 s each frame, whatever the real time (repeatable screenshots)." };
        var language = new Option<string?>("--language") { Description = "The language of the game's texts: ES (Spanish) or EN (English); the flag in the pause menu's options switches it while playing." };
        language.AcceptOnlyFromAmong(GameManager.languageCodes);
        var checkLevel = new Option<string?>("--check-level") { Description = "Check a level file: every problem, with its line and what to write instead; then play its solution headless. Exit 0 when it is clean and the solution wins." };
        // Opened only with the scene "start" or "level" and no --level; the other scenes are
        // chosen before it.
        var levelFile = new Option<string?>("--level-file") { Description = "Play a level file from disk as a level of its own, under its own title: no tutorial unless the file names one (\"tutorial\": 3), and nothing of it kept in the child's progress or programs." };
        var noTutorial = new Option<bool>("--no-tutorial") { Description = "Open the levels without their tutorials (the bare HUD)." };
        var fewerEffects = new Option<bool>("--fewer-effects") { Description = "Turn off the island shadows and the sun's lens flares for this run (F7 and the options switch them too)." };
        var showFps = new Option<bool>("--show-fps") { Description = "Developers: show the frame rate in the bottom-left corner of a level." };
        // An option missing from this list is unknown to the parser, and using it on the command
        // line is an error.
        var root = new RootCommand("Pirate Code: a pirate ship steered by a column of command cards.")
        {
            headless, frames, screenshot, seed, scene, program, view, level, serviceHost, fixedStep, language, checkLevel, levelFile, panel, platformDebug, noTutorial,
            fewerEffects, showFps,
        };
        // The three values marked with ! have default factories, so they are set even when the
        // option is absent.
        root.SetAction(result => Launcher.Run(new LaunchOptions(
            result.GetValue(headless), result.GetValue(frames), result.GetValue(screenshot), result.GetValue(seed))
        {
            scene = result.GetValue(scene)!,
            program = result.GetValue(program)!,
            view = result.GetValue(view)!,
            fixedStep = result.GetValue(fixedStep),
            level = result.GetValue(level),
            serviceHost = result.GetValue(serviceHost),
            language = result.GetValue(language),
            fewerEffects = result.GetValue(fewerEffects),
            showFps = result.GetValue(showFps),
            checkLevel = result.GetValue(checkLevel),
            levelFile = result.GetValue(levelFile),
            panel = result.GetValue(panel),
            platformDebug = result.GetValue(platformDebug),
            noTutorial = result.GetValue(noTutorial),
        }));
        // When parsing fails, Invoke prints the errors and returns a non-zero code without running
        // the action.
        return root.Parse(args).Invoke();
    }
}
