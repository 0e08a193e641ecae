using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>Where a widget's rectangle sits around its transform's origin.</summary>
public enum UIPivot
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

/// <summary>
/// The base of everything drawn in the UI: a rectangle of <see cref="width"/> × <see cref="height"/>
/// local units around the transform's origin (placed by <see cref="pivot"/>; the transform's scale
/// multiplies it), a colour whose alpha is multiplied by the alpha of every panel above, and a
/// <see cref="depth"/> that orders widgets of one panel (higher is drawn later, on top). A plain
/// UIWidget draws nothing: with a collider it is an invisible touch area.
/// </summary>
public class UIWidget : Component
{
    public float width = 100f;
    public float height = 100f;
    public UIPivot pivot = UIPivot.Center;
    public Color color = Color.white;
    public int depth;

    /// <summary>When false the widget is neither drawn nor hit by touches (its object stays active).</summary>
    public bool visible = true;

    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    public Vector2 size
    {
        get => new(width, height);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    /// <summary>The pivot as a fraction of the size from the bottom-left corner (x right, y up).</summary>
    public Vector2 pivotOffset => PivotOffset(pivot);

    public static Vector2 PivotOffset(UIPivot p)
    {
        var i = (int)p;
        return new Vector2(i % 3 * 0.5f, 1f - i / 3 * 0.5f);
    }

    /// <summary>Bottom-left corner of the rectangle in local units (y up).</summary>
    public Vector2 localMin => -pivotOffset * size;

    /// <summary>Top-right corner in local units.</summary>
    public Vector2 localMax => localMin + size;

    public Vector2 localCenter => (localMin + localMax) * 0.5f;

    /// <summary>The rectangle in screen pixels now (through the transforms and the root's scale).</summary>
    public Rect screenRect
    {
        get
        {
            var root = UIRoot.Find(transform);
            if (root is null) return default;
            return UIGraph.ScreenRect(ScreenMatrix(root), localMin, localMax);
        }
    }

    /// <summary>The widget's local rectangle to screen pixels.</summary>
    internal Matrix4x4 ScreenMatrix(UIRoot root)
    {
        var s = root.pixelScale;
        return transform.localToWorldMatrix * root.transform.worldToLocalMatrix * Matrix4x4.CreateScale(s, -s, 1f) * Matrix4x4.CreateTranslation(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
    }

    /// <summary>The nearest panel on this object or above it, or null.</summary>
    public UIPanel? panel
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var p = t.gameObject.GetComponent<UIPanel>();
                if (p is not null && p.enabled) return p;
            }
            return null;
        }
    }

    /// <summary>The alpha it is drawn with: its own times every enabled panel's above it.</summary>
    public float finalAlpha
    {
        get
        {
            var a = color.a;
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                var p = t.gameObject.GetComponent<UIPanel>();
                if (p is not null && p.enabled) a *= p.alpha;
            }
            return a;
        }
    }

    /// <summary>Called after the widget moved to another parent; kept for callers that announce it.</summary>
    public virtual void ParentHasChanged() { }

    /// <summary>Asks the widget to recompute what it draws (labels re-lay their text).</summary>
    public virtual void MarkAsChanged() { }

    /// <summary>Emits this frame's drawing. Positions are local units; the context maps them to the screen.</summary>
    protected internal virtual void OnFill(UIDrawContext context) { }
}

/// <summary>Draws for one widget: local units in, screen pixels of <see cref="UiDrawList.main"/> out.</summary>
public readonly struct UIDrawContext
{
    private readonly Matrix4x4 matrix;

    // Worked out once per widget rather than once per draw (a sliced sprite draws nine parts).
    private readonly float turn;
    private readonly float scaleY;

    internal UIDrawContext(UIRoot root, Matrix4x4 matrix, Rect? clip, float alpha, float depth)
    {
        this.root = root;
        this.matrix = matrix;
        this.clip = clip;
        this.alpha = alpha;
        this.depth = depth;
        turn = MathF.Atan2(matrix.M12, matrix.M11) * (180f / MathF.PI);
        scaleY = new Vector2(matrix.M21, matrix.M22).Length();
    }

    public UIRoot root { get; }

    /// <summary>The panels' clip in screen pixels, if any.</summary>
    public Rect? clip { get; }

    /// <summary>The panels' alpha, multiplied into every draw.</summary>
    public float alpha { get; }

    public float depth { get; }

    /// <summary>Screen pixels per local unit (vertical).</summary>
    public float unitScale => scaleY;

    public Vector2 ToScreen(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0f), matrix);
        return new Vector2(p.X, p.Y);
    }

    public Rect ToScreen(Vector2 min, Vector2 max) => UIGraph.ScreenRect(matrix, min, max);

    /// <summary>Degrees the widget is turned clockwise on the screen (its transforms' turns about the view axis).</summary>
    public float screenRotation => turn;

    /// <summary>
    /// A local rectangle on the screen as an unturned rectangle about its turned centre and the
    /// turn; for an unturned widget, the screen rectangle and 0.
    /// </summary>
    public (Rect rect, float rotation) ToScreenTurned(Vector2 min, Vector2 max)
    {
        if (MathF.Abs(turn) < 0.01f) return (ToScreen(min, max), 0f);
        var centre = ToScreen((min + max) * 0.5f);
        var w = (max.X - min.X) * new Vector2(matrix.M11, matrix.M12).Length();
        var h = (max.Y - min.Y) * scaleY;
        return (new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h), turn);
    }

    public void Rect(Vector2 min, Vector2 max, Color color, float cornerRadius = 0f)
    {
        var (rect, turn) = ToScreenTurned(min, max);
        UiDrawList.main.DrawRect(rect, color, cornerRadius * unitScale, depth, clip, alpha, turn);
    }

    public void Texture(Vector2 min, Vector2 max, Texture texture, Rect uv, Color color)
    {
        var (rect, turn) = ToScreenTurned(min, max);
        UiDrawList.main.DrawTexture(rect, texture, color, uv, depth, clip, alpha, turn);
    }

    /// <summary>One line of text whose top-left corner is at a local point.</summary>
    public void Text(string text, Vector2 topLeft, float fontSize, Color color)
    {
        var p = ToScreen(topLeft);
        UiDrawList.main.DrawText(text, new Engine.Rect(p.X, p.Y, 0f, 0f), fontSize * unitScale, color, TextAlignment.UpperLeft, depth, clip, alpha);
    }
}
