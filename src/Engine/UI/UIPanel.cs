using System.Numerics;

namespace PirateCode.Engine.UI;

public enum UIClipping
{
    None = 0,

    /// <summary>Nothing outside the clip rectangle is drawn or touched.</summary>
    HardClip = 1,

    /// <summary>Like a hard clip, and widgets fade out over <see cref="UIPanel.clipSoftness"/> near the edges.</summary>
    SoftClip = 2,
}

/// <summary>
/// Groups the widgets below it: its alpha multiplies theirs, its clip rectangle (local units,
/// centre and size) cuts what they draw and where they can be touched, and its depth orders it
/// against other panels (higher is drawn later, on top; widgets sort by their own depth within it).
/// </summary>
public sealed class UIPanel : Component
{
    public float alpha = 1f;
    public int depth;
    public UIClipping clipping = UIClipping.None;

    /// <summary>Clip rectangle in the panel's local units: centre x, centre y, width, height.</summary>
    public Vector4 clipRange = new(0f, 0f, 300f, 200f);

    /// <summary>Width of the soft edges in local units (soft clipping).</summary>
    public Vector2 clipSoftness = new(4f, 4f);

    /// <summary>The clip in screen pixels as last laid out (null: no clipping above).</summary>
    public Rect? lastScreenClip { get; internal set; }

    /// <summary>Sets the clip rectangle from a centre and a size.</summary>
    public void SetClip(Vector2 centre, Vector2 size, UIClipping mode = UIClipping.HardClip)
    {
        clipping = mode;
        clipRange = new Vector4(centre, size.X, size.Y);
    }

    /// <summary>Whether a local point (of this panel) is inside the clip; true without clipping.</summary>
    public bool IsInsideClip(Vector2 local)
    {
        if (clipping == UIClipping.None) return true;
        return MathF.Abs(local.X - clipRange.X) <= clipRange.Z * 0.5f && MathF.Abs(local.Y - clipRange.Y) <= clipRange.W * 0.5f;
    }

    /// <summary>Kept for callers that announce a change; panels are laid out again every frame.</summary>
    public void Refresh() { }
}

/// <summary>
/// The area where a widget takes touches. By default it is the rectangle of the widget on the same
/// object; otherwise <see cref="center"/> and <see cref="size"/> in local units.
/// </summary>
public sealed class UIBoxCollider : Component
{
    public bool useWidgetBounds = true;
    public Vector2 center;
    public Vector2 size = new(100f, 100f);

    /// <summary>Order among touched objects when there is no widget on the object.</summary>
    public int depth;

    internal (Vector2 min, Vector2 max) LocalBounds(UIWidget? widget)
    {
        if (useWidgetBounds && widget is not null) return (widget.localMin, widget.localMax);
        return (center - size * 0.5f, center + size * 0.5f);
    }
}
