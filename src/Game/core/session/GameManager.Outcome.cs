using System.Collections;
using PirateCode.Engine;

namespace PirateCode.Game;

/// <summary>What the parrot (or the HUD) tells the child about a run that did not win.</summary>
public enum ERunFeedback
{
    /// <summary>The run ended away from the goal.</summary>
    NotYet = 0,

    /// <summary>The run ended with enemy ships still afloat.</summary>
    NotYetFleet = 1,

    /// <summary>The ship bumped into an island, a rock or a ship.</summary>
    Bump = 2,

    /// <summary>Play was pressed with no card in the column.</summary>
    EmptyProgram = 3,
}

/// <summary>Where the level session's words for the child go (the parrot's dialog).</summary>
public interface IRunFeedback
{
    void Say(ERunFeedback what);
}

/// <summary>
/// How a run turns out. Only a win is graded: the goal touched, or every enemy ship of the level's
/// fleet sunk (or going down). A run that ends any other way never reaches the score panel: the
/// parrot says "not yet", and the ship goes back to its start for the next try.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds between a run's end and the parrot's "not yet" (the child sees where the ship stopped).</summary>
    public const float MISS_PAUSE = 0.75f;

    /// <summary>Seconds the "not yet" is on before the ship goes back to its start.</summary>
    public const float MISS_RESET_DELAY = 2.5f;

    /// <summary>The parrot's words for the child.</summary>
    public IRunFeedback? feedback;

    /// <summary>What the last run that did not win was told, for tests and the log.</summary>
    public ERunFeedback? lastFeedback { get; private set; }

    /// <summary>How many runs ended without a win.</summary>
    public int missedRuns { get; private set; }

    private Sequence? missSequence;

    /// <summary>Whether the level has been won: the goal touched (its end begun) or the whole fleet sunk or going down.</summary>
    public bool isWon => isEnding || FleetDown();

    /// <summary>Whether the level has something to win by: a goal or a fleet.</summary>
    public static bool hasObjective => GameObject.FindWithTag(Goal.TAG) != null || GameObject.FindObjectsByType<NGonSpawner>().Count > 0;

    /// <summary>Whether the level is won by sinking ships (it has a fleet and no goal).</summary>
    public static bool isFleetLevel => GameObject.FindWithTag(Goal.TAG) == null && GameObject.FindObjectsByType<NGonSpawner>().Count > 0;

    private static List<NGonSpawner> ringCache = [];
    private static int ringFrame = int.MinValue / 2;

    /// <summary>The level's fleets, looked up at most twice a second (a tutorial's last step asks every frame).</summary>
    private static List<NGonSpawner> rings
    {
        get
        {
            if (Time.frameCount - ringFrame >= 30 || Time.frameCount < ringFrame)
            {
                ringFrame = Time.frameCount;
                ringCache = GameObject.FindObjectsByType<NGonSpawner>();
            }
            return ringCache;
        }
    }

    /// <summary>Every ship of every fleet of the level is gone or sinking; false for a level without a fleet.</summary>
    public static bool FleetDown()
    {
        var any = false;
        foreach (var ring in rings)
        {
            // A fleet of a scene gone, or one that placed nothing, is no fleet to sink.
            if (ring == null || ring.Spawns.Count == 0) continue;
            any = true;
            foreach (var ship in ring.Spawns)
            {
                if (ship == null) continue;
                if (ship.GetComponent<EnemyShip>() is { isSinking: true }) continue;
                return false;
            }
        }
        return any;
    }

    /// <summary>The ship hit a wall or an enemy: the run stops where it is; during a run, that run did not win.</summary>
    public static void Bumped()
    {
        var wasRunning = executingCommands;
        if (wasRunning && player is { } ship && ship != null) Wake.scene?.MarkBounce(ship.transform.position, ship.transform.forward);
        Stop(false);
        var gm = Instance;
        if (gm == null || gm.isEnding) return;
        if (wasRunning) gm.RunEnded(bumped: true);
        else gm.Tell(ERunFeedback.Bump);
    }

    /// <summary>A run came to its end by itself or by a bump; unless it won, the "not yet" follows.</summary>
    private void RunEnded(bool bumped)
    {
        if (isEnding || !hasObjective) return;
        StopMiss();
        missSequence = StartSequence(MissSequence(bumped));
    }

    private IEnumerator MissSequence(bool bumped)
    {
        yield return new WaitForSeconds(MISS_PAUSE);
        // A ball that was still flying, or a wreck going down, may have won meanwhile.
        if (isWon || executingCommands) yield break;
        missedRuns++;
        var what = bumped ? ERunFeedback.Bump : isFleetLevel ? ERunFeedback.NotYetFleet : ERunFeedback.NotYet;
        Log.Info($"Not yet: the run ended {(what == ERunFeedback.NotYetFleet ? "with enemy ships afloat" : bumped ? "against something in the way" : "away from the goal")}; the ship goes back to try again.");
        Tell(what);
        yield return new WaitForSeconds(MISS_RESET_DELAY);
        if (executingCommands || isEnding) yield break;
        var ship = player;
        if (ship == null || IsAtStartPose(ship.transform)) yield break;
        gameCamera?.FlashFade(1f);
        yield return new WaitForSeconds(0.5f);
        if (!executingCommands && !isEnding) Reset();
        missSequence = null;
    }

    private void Tell(ERunFeedback what)
    {
        lastFeedback = what;
        feedback?.Say(what);
    }

    private void StopMiss()
    {
        if (missSequence is null) return;
        StopSequence(missSequence);
        missSequence = null;
    }

    /// <summary>The end has begun while a run goes on (the last enemy sank mid-run): the run stops and the ship stays where it is.</summary>
    private void StopRunForEnd()
    {
        StopMiss();
        if (!executingCommands) return;
        foreach (var s in runSequences) StopSequence(s);
        runSequences.Clear();
        executingCommands = false;
        commandList?.ClearExecutionHighlight();
        EndWake();
        EndRunPace();
        hud?.HideStopButton(1f);
        var ship = player;
        if (ship != null && ship.currentStateName is "Forward" or "Turn" or "Fire" or "Repeat") ship.SetState("Idle");
        Log.Info("The level ends during a run: the run stops.");
    }
}
