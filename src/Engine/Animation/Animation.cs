namespace PirateCode.Engine;

/// <summary>Plays named animation clips on a scene object and its children.</summary>
public class Animation : Component
{
}
