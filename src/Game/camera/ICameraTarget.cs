using System.Numerics;

namespace PirateCode.Game;

/// <summary>
/// What the level camera reads from the thing it follows when that thing is the player's ship:
/// where to aim (a point in the ship's own space) and how much to add to the camera's zoom factor.
/// </summary>
public interface ICameraTarget
{
    /// <summary>The aim point in the target's local space.</summary>
    Vector3 cameraAimOffset { get; }

    /// <summary>Added to the camera's zoom factor (which multiplies its distance and height).</summary>
    float cameraDollyOffset { get; }
}
