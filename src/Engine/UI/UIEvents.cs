using System.Numerics;

namespace PirateCode.Engine.UI;

// Components receive the UI camera's events through these interfaces. An event goes to every
// enabled component of the touched object that handles it; when none does, it goes up to the
// nearest parent object that has a handler (so a child's area can serve its parent's button).

public interface IPressHandler
{
    void OnPress(bool pressed);
}

public interface IClickHandler
{
    void OnClick();
}

public interface IHoverHandler
{
    void OnHover(bool hovered);
}

/// <summary>Drag of a pressed object; deltas are screen pixels (y down) of this frame.</summary>
public interface IDragHandler
{
    void OnDragStart();

    void OnDrag(Vector2 delta);

    void OnDragEnd();
}

public interface IDropHandler
{
    /// <summary>An object that was dragged was released over this one.</summary>
    void OnDrop(GameObject dragged);
}

public interface IScrollHandler
{
    /// <summary>Wheel movement, positive away from the user.</summary>
    void OnScroll(float delta);
}

public interface ISelectHandler
{
    /// <summary>The object became (true) or stopped being (false) the one that receives keys.</summary>
    void OnSelect(bool selected);
}

public interface ISubmitHandler
{
    /// <summary>Enter was pressed while this object was selected.</summary>
    void OnSubmit();
}

/// <summary>The state of one touch (the mouse is touch 0), as the UI camera follows it.</summary>
public sealed class UITouch
{
    internal UITouch(int fingerId) => this.fingerId = fingerId;

    public int fingerId { get; }

    /// <summary>Position now, in screen pixels (origin top-left).</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Movement of this frame in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Where it went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Movement since it went down.</summary>
    public Vector2 totalDelta => position - pressPosition;

    /// <summary>The object it pressed (the fall-through receiver when it went down on no widget).</summary>
    public GameObject? pressed { get; internal set; }

    /// <summary>The object under it now (while dragging: under it, the dragged object left out).</summary>
    public GameObject? current { get; internal set; }

    /// <summary>Whether it moved farther than the drag threshold since it went down.</summary>
    public bool isDragging { get; internal set; }

    /// <summary>Whether it went down on no widget.</summary>
    public bool pressedFallThrough { get; internal set; }
}
