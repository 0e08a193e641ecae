/*
 * Builds the small level that the program and ship tests share, and records what a run shows the
 * player. One ProgramStub serves the manager as command list, HUD and info recorder, so a test
 * sets the program there and reads the results from the same object. Run hands over a program,
 * presses play and steps the host until the manager reports that nothing is executing.
 */
using System.Numerics;
using PirateCode.Engine;

namespace PirateCode.Game.Tests.Core;

/// <summary>The program column as a test sees it: a fixed program and the cards highlighted in order.</summary>
internal sealed class ProgramStub : IProgramEditor, IGameHud, IGameInfoRecorder
{
    public List<Command> program = [];
    public readonly List<string> highlighted = [];
    public readonly List<string> hudCalls = [];
    public readonly List<string> reports = [];
    public int clears;

    /// <summary>
    /// Hands out a copy, so changes to the returned list leave the test's own program as it was.
    /// </summary>
    public List<Command> GetCommandList() => [.. program];
    public void ExecutionHighlight(Command command) => highlighted.Add($"{command.type} {command.value}");
    public void ClearExecutionHighlight() => clears++;
    public void HideCommandList(float time) => hudCalls.Add("HideCommandList");
    public void ShowStopButton(float time) => hudCalls.Add("ShowStopButton");
    public void HideStopButton(float time) => hudCalls.Add("HideStopButton");
    public void SetGameInfo(string info) => reports.Add(info);
}

/// <summary>A small level: the manager, a ship at the start pose with a collider, and the level camera.</summary>
internal sealed class LevelFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first game
    /// object is made.
    /// </summary>
    public readonly HeadlessHost host = new();
    public readonly ProgramStub program = new();
    public readonly GameManager manager;
    public readonly PirateShip ship;
    public readonly GameCamera camera;

    public LevelFixture()
    {
        AudioManager.CreateDefault();
        TemplateManager.CreateDefault();
        var gm = new GameObject("GameManager");
        manager = gm.AddComponent<GameManager>();
        manager.commandList = program;
        manager.hud = program;
        manager.gameInfo = program;
        var shipGo = new GameObject("Ship") { tag = "Player" };
        shipGo.AddComponent<SphereCollider>(c => c.radius = 0.5f);
        ship = shipGo.AddComponent<PirateShip>();
        camera = GameCamera.CreateLevelCamera(ship.transform);
        // Code under test reaches the manager through its static Instance, so one left from an
        // earlier level would spoil the test.
        Assert.Same(manager, GameManager.Instance);
        host.Step();
    }

    /// <summary>
    /// The box is 0.5 thick: a wall at z = 10 has its near face at 9.75, and a ship of radius 0.5
    /// touches it at about 9.25.
    /// </summary>
    public GameObject Wall(Vector3 at, string tag = "Wall")
    {
        var w = new GameObject(tag) { tag = tag };
        w.transform.position = at;
        w.AddComponent<BoxCollider>(b => b.size = new Vector3(10, 2, 0.5f));
        return w;
    }

    public static Command C(ECommandType type, int value, int range = 0) => new(type, value, range);

    /// <summary>Presses play and steps until the run has ended (at most a minute of game time).</summary>
    public int Run(params Command[] commands)
    {
        program.program = [.. commands];
        manager.ExecuteCommands();
        // Read after play is pressed, so a program that ends at once counts close to zero frames.
        var start = Time.frameCount;
        Assert.True(host.StepUntil(() => !GameManager.executingCommands, 3600), "the run did not end");
        return Time.frameCount - start;
    }

    public void Dispose() => host.Dispose();
}
