namespace PirateCode.Game;

/// <summary>The view modes of the level and main-menu cameras.</summary>
public enum EViewMode
{
    /// <summary>A free overview the child can orbit and zoom.</summary>
    Normal = 0,

    /// <summary>A chase view behind the ship.</summary>
    FirstPerson = 1,

    /// <summary>Automatic cuts between random shots.</summary>
    Cinematic = 2,

    /// <summary>Only scripted moves place the camera.</summary>
    Scripted = 3,
}
