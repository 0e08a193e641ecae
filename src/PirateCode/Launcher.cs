using PirateCode.Demo;
using PirateCode.Engine;
using PirateCode.Engine.Raylib;
using PirateCode.Game;

namespace PirateCode;

public sealed record LaunchOptions(bool headless, int frames, string? screenshot, int? seed)
{
    /// <summary>"start" (the game from its first scene), "level" (level 1 unless --level says otherwise), "demo" or "sandbox".</summary>
    public string scene { get; init; } = "start";

    /// <summary>The sandbox's program as text.</summary>
    public string program { get; init; } = SandboxScene.DEFAULT_PROGRAM;

    /// <summary>The sandbox camera's mode: normal, firstperson or cinematic.</summary>
    public string view { get; init; } = "normal";

    /// <summary>The level to open (1 …), when given: it takes the place of --scene.</summary>
    public int? level { get; init; }

    /// <summary>When given, stored as the platform's development host ("" clears it): the web service to report to.</summary>
    public string? serviceHost { get; init; }

    /// <summary>Every frame advances the game by exactly 1/60 s (repeatable screenshots).</summary>
    public bool fixedStep { get; init; }

    /// <summary>When given ("ES" or "EN"), the language of the game's texts (and of the platform's) from the start.</summary>
    public string? language { get; init; }

    /// <summary>The island shadows and lens flares off for this run.</summary>
    public bool fewerEffects { get; init; }

    /// <summary>The developers' frame-rate readout in levels.</summary>
    public bool showFps { get; init; }

    /// <summary>A level file to check (lint, then its solution played headless) instead of running the game.</summary>
    public string? checkLevel { get; init; }

    /// <summary>A level file played in place of one of the game's levels.</summary>
    public string? levelFile { get; init; }

    /// <summary>When set, the platform layer's diagnostic lines are remembered as on.</summary>
    public bool platformDebug { get; init; }

    /// <summary>With the platform scene: the panel opened at start.</summary>
    public string? panel { get; init; }

    /// <summary>The levels open without their tutorials.</summary>
    public bool noTutorial { get; init; }
}

/// <summary>Picks the host (window or headless), seeds the random numbers and starts the first scene.</summary>
public static class Launcher
{
    public const int EXIT_BAD_ARGUMENTS = 2;
    public const int DEFAULT_FRAMES = 60;
    public const int DEMO_BUILD_INDEX = 40;
    public const int SANDBOX_BUILD_INDEX = 41;

    public static int Run(LaunchOptions options)
    {
        Log.EchoToConsole = true;
        LogFile.Start();
        if (options.frames < 0)
        {
            Log.Error($"--frames must be 0 or more, not {options.frames}.");
            return EXIT_BAD_ARGUMENTS;
        }
        if (options.headless && options.screenshot is not null)
        {
            Log.Error("--screenshot needs the window: it cannot be used with --headless.");
            return EXIT_BAD_ARGUMENTS;
        }
        if (options.scene == "sandbox")
        {
            try
            {
                ProgramText.Parse(options.program);
            }
            catch (ProgramText.ParseException e)
            {
                Log.Error($"--program: {e.Message}");
                return EXIT_BAD_ARGUMENTS;
            }
        }
        if (options.language is not null && Array.IndexOf(GameManager.languageCodes, options.language) < 0)
        {
            Log.Error($"--language must be one of {string.Join(", ", GameManager.languageCodes)}, not {options.language}.");
            return EXIT_BAD_ARGUMENTS;
        }
        if (options.checkLevel is not null) return LevelCheck.Run(options.checkLevel, options.seed ?? 1);
        RandomSource.SetSeed(options.seed ?? Environment.TickCount);
        Log.Info($"Random seed {RandomSource.Seed}.");
        return options.headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var frames = options.frames > 0 ? options.frames : DEFAULT_FRAMES;
        using var host = new HeadlessHost(reset: false);
        OpenFirstScene(options);
        host.Step(frames);
        Log.Info($"Ran {frames} frames without a window.");
        return WindowHost.EXIT_OK;
    }

    private static int RunWindow(LaunchOptions options)
    {
        var window = new WindowHost(new WindowOptions
        {
            frames = options.screenshot is not null && options.frames == 0 ? DEFAULT_FRAMES : options.frames,
            screenshotPath = options.screenshot,
            fixedFrameTime = options.fixedStep ? HeadlessHost.DEFAULT_FRAME_TIME : null,
        });
        return window.Run(w =>
        {
            w.services.Add(PirateCode.Engine.Raylib.Audio.RaylibAudio.Open());
            OpenFirstScene(options);
        });
    }

    /// <summary>Switches the game's texts and remembers the choice as the options panel's flag does; a failed switch keeps the language there was.</summary>
    private static void SwitchLanguage(string code)
    {
        var index = Array.IndexOf(GameManager.languageCodes, code);
        if (index < 0 || !OptionsPanel.SwitchLanguage(index))
        {
            Log.Error($"--language {code}: the texts could not be loaded; the game stays in {GameLanguage.currentLanguage}.");
            return;
        }
    }

    /// <summary>Registers the scenes and opens the one asked for.</summary>
    private static void OpenFirstScene(LaunchOptions options)
    {
        // The platform layer (made by the first scene, or below for the developer's shortcuts) reads
        // its service host from the settings: offline as the default player unless one answers.
        if (options.serviceHost is not null)
        {
            Settings.SetString(Vorla.Framework.Managers.BreltSettings.DEVELOPMENT_HOST_KEY, options.serviceHost.Trim());
            Settings.SetInt(Vorla.Framework.Managers.BreltSettings.URL_TYPE_KEY, (int)Vorla.Framework.Managers.EUrlType.Development);
            Settings.Save();
        }
        if (options.platformDebug)
        {
            Settings.SetInt(Vorla.Framework.Managers.BreltSettings.DEBUG_KEY, 1);
            Settings.Save();
        }
        if (options.language is not null)
        {
            SwitchLanguage(options.language);
            Vorla.Framework.Localization.VorlaLanguage.SwitchLanguage(options.language);
        }
        if (options.fewerEffects) LookEffects.forcedFewer = true;
        LevelLook.showFps = options.showFps;
        SceneManager.Register("Demo", DEMO_BUILD_INDEX, static _ => DemoScene.Build());
        GameScenes.RegisterAll();
        if (options.noTutorial) LevelScenes.tutorialLoader = null;
        var fileScene = options.levelFile is not null ? LevelScenes.PlayFile(options.levelFile) : null;
        var mode = options.view switch
        {
            "firstperson" => EViewMode.FirstPerson,
            "cinematic" => EViewMode.Cinematic,
            _ => EViewMode.Normal,
        };
        SandboxScene.Register(SANDBOX_BUILD_INDEX, options.program, mode);
        // Every start of the game (its own start too) keeps its entry among the maker's installed games.
        if (options.scene != "platform" || options.level is not null) Vorla.Framework.Managers.BreltApp.WriteOwnInstalledGameManifest();
        if (options.scene == "start" && options.level is null && fileScene is null)
        {
            // The game's own start: the first scene makes the platform layer and moves on to the main menu.
            SceneManager.LoadScene(SceneFlow.START);
            return;
        }
        if (options.scene == "platform" && options.level is null)
        {
            // The platform's panels, one button each, for a developer to look at.
            Vorla.Framework.UI.PlatformDevScene.Build(options.panel);
            return;
        }
        StartScene.CreatePlatform();
        if (options.scene == "sandbox" && options.level is null) SceneManager.LoadScene(SandboxScene.NAME);
        else if (options.scene == "demo" && options.level is null) DemoScene.Build();
        else if (options.scene == "shadows" && options.level is null) ShadowCheckScene.Build();
        else if (fileScene is not null && options.level is null) SceneManager.LoadScene(fileScene);
        else LevelScenes.Open(options.level ?? 1);
    }
}
