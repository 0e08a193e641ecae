namespace PirateCode.Engine.UI;

/// <summary>
/// Marks an object and everything under it as a part of the UI that changes every frame (a typing
/// label, a character that sways, a panel that pops): the window renderer draws its widgets over
/// its cached picture of the still UI each frame, instead of drawing that picture again. Widgets
/// that keep changing are found without it too, after a frame or two; the mark says so from the
/// first frame. Headless, it does nothing.
/// </summary>
public sealed class UIMovingPart : Component
{
    /// <summary>
    /// While set, the part is drawn as one picture: its widgets once at full size into a texture,
    /// laid over the screen scaled by the object's own scale about its origin (a panel popping in
    /// or out). What moves inside it holds still while it scales; a change of what it shows (a
    /// text, an icon, a colour) draws the picture again.
    /// </summary>
    public bool asOnePicture;
}
