namespace PirateCode.Game;

/// <summary>Level 6: every step waits for the next button.</summary>
public sealed class Tutorial06 : TutorialBase
{
}
