namespace PirateCode.Engine;

/// <summary>Plays sound clips from a scene object.</summary>
public class AudioSource : Component
{
}
