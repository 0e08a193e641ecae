namespace PirateCode.Game;

/// <summary>The HUD's part in the level session: its opening and its clock.</summary>
public sealed partial class GUIManager : IClockDisplay, ILevelStartHud
{
    public void SetTime(int minutes, int seconds) => ShowClock(minutes * 60 + seconds);

    public void ShowViewModePanel() => viewModePanel?.Show(true);

    /// <summary>Puts the HUD into a level: the text store for its labels, the loot count, and the session's seams.</summary>
    public void AttachToLevel(GameManager manager)
    {
        localize = GameLanguage.Get;
        playText = static key => GameLanguage.Get(key, PLAY_SHEET);
        activeLootCount = static () => Loot.activeCount;
        manager.clockDisplay = this;
        manager.levelHud = this;
    }
}
