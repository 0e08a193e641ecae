namespace PirateCode.Game;

/// <summary>The interface sound effects, indexing <see cref="AudioManager.sfxClips"/>.</summary>
public enum ESfx
{
    UI_AddCommand = 0,
    UI_RemoveCommand = 1,
    UI_Click = 2,
    UI_Trash = 3,
    UI_MapToggle = 4,
    UI_TypeWriter = 5,
    UI_TutorialBell = 6,
    UI_Parrot = 7,
    UI_Coin = 8,
    UI_SlotMachine = 9,
    UI_ClockTimer = 10,
}
