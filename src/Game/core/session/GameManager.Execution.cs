using System.Collections;
using System.Numerics;
using System.Text;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>Running the child's program: one command at a time, Repeat blocks expanded, the card being run highlighted.</summary>
public sealed partial class GameManager
{
    /// <summary>A program run is active.</summary>
    public static bool executingCommands;

    /// <summary>How far from the start pose the ship may be and still count as there (units, degrees).</summary>
    public const float START_POSE_TOLERANCE = 0.001f;

    private readonly List<Sequence> runSequences = [];

    /// <summary>One wait serves every command: it only asks the ship whether it is done.</summary>
    private WaitUntil? commandDoneWait;

    /// <summary>Play button: starts a run of the program unless one is active (or the level is ending).</summary>
    public void ExecuteCommands()
    {
        if (executingCommands)
        {
            ContinueFromSteps();
            return;
        }
        if (isEnding) return;
        var list = commandList?.GetCommandList() ?? [];
        StopMiss();
        if (list.Count == 0)
        {
            Log.Info("Play with no card in the column: the parrot asks for one.");
            Tell(ERunFeedback.EmptyProgram);
            return;
        }
        runSequences.Clear();
        runSequences.Add(StartSequence(ExecuteCommandsSequence(list)));
    }

    public IEnumerator ExecuteCommandsSequence(List<Command> commandList)
    {
        executingCommands = true;
        if (commandList.Count == 0)
        {
            executingCommands = false;
            yield break;
        }
        Wake.Ensure().BeginRun();
        BeginRunPace();
        var ship = player;
        if (ship != null && !IsAtStartPose(ship.transform))
        {
            var cam = gameCamera;
            if (cam != null)
            {
                cam!.fadeColor = new Color(1f, 1f, 1f, 1f);
                cam.FlashFade(1f);
            }
            yield return new WaitForSeconds(0.5f);
            Reset();
            yield return new WaitForSeconds(1f);
        }
        // Every run starts against enemies at full energy, whether or not the ship had moved.
        ResetEnemies();
        hud?.HideCommandList(1f);
        hud?.ShowStopButton(1f);
        yield return new WaitForSeconds(1f);
        ReportCommandList(commandList);
        var main = StartSequence(ExecuteCommandSubListSequence(commandList));
        runSequences.Add(main);
        yield return main;
        hud?.HideStopButton(1f);
        yield return new WaitForSeconds(1f);
        this.commandList?.ClearExecutionHighlight();
        executingCommands = false;
        EndWake();
        EndRunPace();
        RunEnded(bumped: false);
    }

    public IEnumerator ExecuteCommandSubListSequence(List<Command> commandList)
    {
        var i = 0;
        while (i < commandList.Count)
        {
            var c = commandList[i];
            if (c.type == ECommandType.Repeat && c.range > 0)
            {
                var end = Math.Min(commandList.Count, i + 1 + c.range);
                var commandSubList = commandList.GetRange(i + 1, end - (i + 1));
                // A block cut to nothing runs nothing, like a Repeat of 0.
                for (var r = 0; commandSubList.Count > 0 && r < c.value; r++)
                {
                    var passStart = Time.frameCount;
                    var pass = StartSequence(ExecuteCommandSubListSequence(commandSubList));
                    runSequences.Add(pass);
                    yield return pass;
                    runSequences.Remove(pass);
                    // A pass that finished within its frame (instant commands only) waits one
                    // frame before the next, so a huge count still lets the run be stopped.
                    if (Time.frameCount == passStart) yield return null;
                }
                i += c.range;
            }
            else
            {
                if (stepping) yield return HoldBeforeSequence(c);
                ExecuteCommand(c);
                yield return commandDoneWait ??= new WaitUntil(CommandDone);
            }
            i++;
        }
    }

    private bool CommandDone()
    {
        var ship = player;
        return ship == null || ship.commandExecuted;
    }

    public void ExecuteCommand(Command command)
    {
        var ship = player;
        if (ship == null)
        {
            Log.Error("No player in the scene to carry out " + command);
            return;
        }
        if (executingCommands) Wake.scene?.BeginStretch(command, ship.transform.position);
        ship.ExecuteCommand(command);
        commandList?.ExecutionHighlight(command);
    }

    /// <summary>The program's report text, handed to the play-session record once per run.</summary>
    public void ReportCommandList(List<Command> commandList)
    {
        var text = BuildReport(commandList);
        gameInfo?.SetGameInfo(text);
    }

    /// <summary>" Forward  3 ,Repeat 4 ( TurnLeft  90 , Forward  2 ,) Fire  5 ," for the program it describes.</summary>
    public static string BuildReport(IReadOnlyList<Command> list)
    {
        var sb = new StringBuilder();
        for (var a = 0; a < list.Count; a++)
        {
            var c = list[a];
            if (c.type == ECommandType.Repeat && c.range > 0)
            {
                sb.Append("Repeat ").Append(c.value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" (");
                var last = Math.Min(list.Count - 1, a + c.range);
                for (var b = a + 1; b <= last; b++) AppendPlain(sb, list[b]);
                sb.Append(')');
                a += c.range;
            }
            else AppendPlain(sb, c);
        }
        return sb.ToString();
    }

    private static void AppendPlain(StringBuilder sb, Command c)
        => sb.Append(' ').Append(c.type.ToString()).Append("  ").Append(c.value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" ,");

    /// <summary>
    /// Ends any run at once. Only the run's own sequences stop: the level's start and end
    /// sequences go on. With <paramref name="reset"/> the picture flashes and the level resets 0.5 s later.
    /// </summary>
    public static void Stop(bool reset)
    {
        var gm = Instance;
        if (gm == null) return;
        if (reset && gm.isEnding) return; // the stop button does nothing once the level is ending
        foreach (var s in gm.runSequences) gm.StopSequence(s);
        gm.runSequences.Clear();
        gm.hud?.HideStopButton(1f);
        executingCommands = false;
        gm.commandList?.ClearExecutionHighlight();
        EndWake();
        gm.EndRunPace();
        if (reset)
        {
            gameCamera?.FlashFade(1f);
            gm.Invoke(nameof(Reset), 0.5f);
        }
    }

    /// <summary>The run is over: its wake stays on the sea where the ship is now.</summary>
    private static void EndWake() => Wake.scene?.EndRun(player is { } p && p != null ? p.transform.position : null);

    private static bool IsAtStartPose(Transform t)
        => t.position.Length() <= START_POSE_TOLERANCE
           && MathF.Abs(Quaternion.Dot(Quaternion.Normalize(t.rotation), Quaternion.Identity)) >= 1f - 1e-6f;
}
