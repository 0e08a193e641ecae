using BenchmarkDotNet.Attributes;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Gameplay;

/// <summary>
/// One frame of a level running a program of 1,000 commands in nested Repeat blocks: the program
/// runner's sequences and the ship's state machine, with nothing else in the scene. The outermost
/// Repeat never runs out, so every measured frame is mid-program.
/// </summary>
[MemoryDiagnoser]
public class ProgramRunBenchmark
{
    private HeadlessHost host = null!;

    private sealed class Program(List<Command> commands) : IProgramEditor
    {
        public List<Command> GetCommandList() => [.. commands];
        public void ExecutionHighlight(Command command) { }
        public void ClearExecutionHighlight() { }
    }

    /// <summary>1,000 commands: a never-ending Repeat over 111 groups of nine, each group a Repeat with a nested Repeat.</summary>
    public static List<Command> ThousandCommands()
    {
        var list = new List<Command> { new(ECommandType.Repeat, int.MaxValue, 999) };
        for (var g = 0; g < 111; g++)
        {
            list.Add(new Command(ECommandType.Repeat, 2, 8));
            list.Add(new Command(ECommandType.Forward, 1));
            list.Add(new Command(ECommandType.TurnRight, 15));
            list.Add(new Command(ECommandType.Repeat, 3, 2));
            list.Add(new Command(ECommandType.Forward, 1));
            list.Add(new Command(ECommandType.TurnLeft, 5));
            list.Add(new Command(ECommandType.Jump, 0));
            list.Add(new Command(ECommandType.TurnLeft, 10));
            list.Add(new Command(ECommandType.Forward, 1));
        }
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.EchoToConsole = false;
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.commandList = new Program(ThousandCommands());
        PlayerPrefabs.CreatePirateShip();
        host.Step();
        manager.ExecuteCommands();
        host.Step(600); // past the start of the run: the commands are being carried out
    }

    [Benchmark]
    public void Frame() => host.Step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
