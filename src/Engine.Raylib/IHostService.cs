using PirateCode.Engine;

namespace PirateCode.Engine.Raylib;

/// <summary>
/// A per-frame service of the window host (the sound backend, for example): updated once after
/// every frame, disposed when the window closes, in the order added.
/// </summary>
public interface IHostService : IDisposable
{
    void Update(World world);
}
