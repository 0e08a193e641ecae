namespace PirateCode.Engine;

/// <summary>
/// The render step of a frame. A backend draws each camera of <see cref="World.CamerasByDepth"/>
/// and calls <see cref="World.AfterCameraRendered"/> after each, then the UI pass.
/// </summary>
public interface IRenderBackend
{
    void RenderFrame(World world);
}
