using System.Collections;
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>
/// A developer's scene: the ship sails a program given as text, with a wall ahead to bounce off and
/// a target to fire at, while the level camera follows in the chosen view mode. Dragging orbits
/// the camera; the wheel dollies it.
/// </summary>
public static class SandboxScene
{
    public const string NAME = "Sandbox";
    public const string DEFAULT_PROGRAM = "Forward 30, Repeat 4 (TurnRight 90, Forward 10), Fire 20";

    /// <summary>Registers the scene with the program and view mode to use.</summary>
    public static void Register(int buildIndex, string programText, EViewMode viewMode)
    {
        var program = ProgramText.Parse(programText);
        SceneManager.Register(NAME, buildIndex, _ => Build(program, viewMode));
    }

    public static void Build(List<Command> program, EViewMode viewMode)
    {
        SceneDecor.Daylight(new Color(0.46f, 0.5f, 0.56f));

        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();
        var ship = PlayerPrefabs.CreatePirateShip();
        SceneDecor.Build();

        // A wall across the ship's way just past its first leg, and a target beyond it in the line of fire.
        SceneDecor.Wall("Wall", new Vector3(0f, 0f, 34f), new Vector3(16f, 2.4f, 1f));
        SceneDecor.Target("Target", new Vector3(0f, 0f, 49f));

        GameCamera.OnLevelStart();
        var cameraGo = GameCamera.CreateLevelCamera(ship.transform);
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        var source = new FixedProgram(program);
        manager.commandList = source;
        manager.levelMusic = EMusic.IslandTheme;
        new GameObject("Sandbox Control").AddComponent<SandboxControl>(c =>
        {
            c.viewMode = viewMode;
            c.camera = cameraGo;
        });
    }

    /// <summary>The program given on the command line, standing in for the program column.</summary>
    public sealed class FixedProgram(List<Command> program) : IProgramEditor
    {
        public Command? highlighted { get; private set; }

        public List<Command> GetCommandList() => [.. program];

        public void ExecutionHighlight(Command command)
        {
            highlighted = command;
            Log.Info($"Running {command.type} {command.value} at frame {Time.frameCount}");
        }

        public void ClearExecutionHighlight() => highlighted = null;
    }
}

/// <summary>Starts the sandbox's program, plays its music, and turns drags and the wheel into orbit and dolly.</summary>
public sealed class SandboxControl : Component
{
    public EViewMode viewMode = EViewMode.Normal;
    public GameCamera? camera;
    public float startDelay = 1.5f;

    protected override void Start()
    {
        camera?.SetMode(viewMode);
        AudioManager.PlayMusic(EMusic.IslandTheme, true);
        StartSequence(RunSequence());
    }

    private IEnumerator RunSequence()
    {
        yield return new WaitForSeconds(startDelay);
        GameManager.Instance.ExecuteCommands();
    }

    protected override void Update()
    {
        if (camera == null) return;
        foreach (var touch in Input.Touches)
            if (touch.fingerId == 0 && touch.phase == TouchPhase.Moved) camera!.Orbit(touch.deltaPosition);
        if (Input.mouseScrollDelta != 0f) camera!.Dolly(-0.1f * Input.mouseScrollDelta);
        if (Input.GetKeyDown(KeyCode.Space) && !GameManager.executingCommands) GameManager.Instance.ExecuteCommands();
        if (Input.GetKeyDown(KeyCode.Alpha1)) camera!.SetMode(EViewMode.Normal);
        if (Input.GetKeyDown(KeyCode.Alpha2)) camera!.SetMode(EViewMode.FirstPerson);
        if (Input.GetKeyDown(KeyCode.Alpha3)) camera!.SetMode(EViewMode.Cinematic);
    }
}
