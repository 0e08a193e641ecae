using System.Numerics;

namespace PirateCode.Engine.UI;

/// <summary>
/// Lays the active children out in cells, in name order when <see cref="sorted"/> (ordinal), else
/// in sibling order: a row (or column) of <see cref="maxPerLine"/> cells before starting the next
/// (0 = one line). The first cell is at the local origin; rows go down (negative y).
/// </summary>
public sealed class UIGrid : Component
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement arrangement = Arrangement.Horizontal;
    public float cellWidth = 200f;
    public float cellHeight = 200f;
    public int maxPerLine;
    public bool sorted = true;
    public bool hideInactive = true;

    /// <summary>Set to lay out again at the next frame's late update.</summary>
    public bool repositionNow;

    protected internal override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (!repositionNow) return;
        repositionNow = false;
        Reposition();
    }

    /// <summary>The children in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = transform.Children.Where(c => !hideInactive || c.gameObject.activeSelf).ToList();
        if (sorted) list.Sort(static (a, b) => string.CompareOrdinal(a.name, b.name));
        return list;
    }

    public void Reposition()
    {
        var list = GetChildList();
        for (var i = 0; i < list.Count; i++)
        {
            int line = maxPerLine > 0 ? i / maxPerLine : 0;
            int cell = maxPerLine > 0 ? i % maxPerLine : i;
            var z = list[i].localPosition.Z;
            list[i].localPosition = arrangement == Arrangement.Horizontal
                ? new Vector3(cellWidth * cell, -cellHeight * line, z)
                : new Vector3(cellWidth * line, -cellHeight * cell, z);
        }
    }
}
