namespace PirateCode.Game;

/// <summary>The program column as the level session sees it: the program, and the highlight of the card being run.</summary>
public interface IProgramEditor
{
    /// <summary>A new list of the cards' commands in card order.</summary>
    List<Command> GetCommandList();

    /// <summary>Highlights the card that holds this very command, when one still does.</summary>
    void ExecutionHighlight(Command command);

    void ClearExecutionHighlight();

    /// <summary>Marks the card of the command a stepped run will carry out next.</summary>
    void StepMark(Command command) { }

    void ClearStepMark() { }
}

/// <summary>The in-level HUD's slides that a program run asks for.</summary>
public interface IGameHud
{
    void HideCommandList(float time);
    void ShowStopButton(float time);
    void HideStopButton(float time);
}

/// <summary>The play-session record of the platform: lines of what the child did.</summary>
public interface IGameInfoRecorder
{
    void SetGameInfo(string info);
}
