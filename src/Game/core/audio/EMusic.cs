namespace PirateCode.Game;

/// <summary>The music of the game, indexing <see cref="AudioManager.musicClips"/>.</summary>
public enum EMusic
{
    MainMenu = 0,
    LevelSelect = 1,
    ActionTheme = 2,
    WharfTheme = 3,
    IslandTheme = 4,
    GoalFound = 5,
    Death = 6,
    PerformancePassable = 7,
    PerformanceGood = 8,
    PerformanceExcelent = 9,
}
