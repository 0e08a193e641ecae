using BenchmarkDotNet.Attributes;
using PirateCode.Engine;
using PirateCode.Game;

namespace PirateCode.Bench.Gameplay;

/// <summary>
/// A frame of level 1 with a program of 20 cards in its column, in which the child has just
/// changed a card's number: kept (the column compared, put on the undo history and queued for the
/// disk; the store's worker writes the JSON off the frame) against the same edit not kept; and a
/// frame with no edit at all.
/// </summary>
[MemoryDiagnoser]
public class KeptProgramBenchmark
{
    private HeadlessHost host = null!;
    private CommandWidget card = null!;
    private string folder = null!;
    private bool flip;
    private ProgramKeeper keeper = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        Log.EchoToConsole = false;
        folder = Path.Combine(Path.GetTempPath(), "pirate-bench-programs-" + Environment.ProcessId);
        Application.SetPersistentDataPath(folder);
        LevelScenes.RegisterAll();
        host.LoadScene("Level 01");
        host.Step(120);
        var list = GUIManager.existing!.commandWidgetList!;
        for (var i = 0; i < 20; i++) list.InsertNewCommandWidgetAt(i, GUIManager.CardTemplate(ECommandType.Forward, i + 1), null);
        host.Step(2);
        card = list.widgets[10];
        keeper = list.GetComponent<ProgramKeeper>()!;
    }

    [Benchmark]
    public void FrameWithoutEdit() => host.Step();

    [Benchmark(Baseline = true)]
    public void FrameWithEditNotKept() => Edit(keep: false);

    [Benchmark]
    public void FrameWithEditKept() => Edit(keep: true);

    private void Edit(bool keep)
    {
        keeper.keepOnDisk = keep;
        flip = !flip;
        card.OnSubmit(flip ? "30" : "31");
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ProgramStore.Flush();
        host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
