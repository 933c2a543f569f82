using System.Numerics;

namespace Bladewalk.Engine;

/// <summary>
/// Places the active children of its element in a grid of equal cells, row by row from the top
/// left: <see cref="Columns"/> to a row (0: as many as fit), <see cref="Spacing"/> between cells,
/// <see cref="Padding"/> inside the element (left, bottom, right, top), and the whole block aligned
/// in what is left by <see cref="ChildAlignment"/>. The cells' own scale and rotation are left alone,
/// so they can pop in or wiggle in place.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public int Columns { get; set; }
    public Vector4 Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    private readonly List<RectTransform> m_Cells = new();

    /// <summary>Places the children now (the UI does this every frame).</summary>
    public void Arrange() => Arrange(UiElement.RectOf(GameObject).Rect);

    internal void Arrange(UiRect rect)
    {
        if (IsDestroyed) return;
        m_Cells.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is not null) m_Cells.Add(rt);
        }
        if (m_Cells.Count == 0) return;

        var pad = Padding;
        float innerW = rect.Width - pad.X - pad.Z, innerH = rect.Height - pad.Y - pad.W;
        int cols = Columns > 0 ? Columns
            : Math.Max(1, (int)MathF.Floor((innerW + Spacing.X) / Math.Max(1e-3f, CellSize.X + Spacing.X)));
        cols = Math.Min(cols, m_Cells.Count);
        int rows = (m_Cells.Count + cols - 1) / cols;
        float blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float left = rect.X + pad.X + (innerW - blockW) * col * 0.5f;
        float top = rect.YMax - pad.W - (innerH - blockH) * row * 0.5f;

        for (int i = 0; i < m_Cells.Count; i++)
        {
            var cell = m_Cells[i];
            float cx = left + (i % cols) * (CellSize.X + Spacing.X) + CellSize.X * 0.5f;
            float cy = top - (i / cols) * (CellSize.Y + Spacing.Y) - CellSize.Y * 0.5f;
            // Anchored at the parent's centre, the cell's pivot goes to the cell centre.
            var want = new Vector2(cx, cy) - rect.Center;
            var pivotShift = (cell.Pivot - new Vector2(0.5f)) * CellSize;
            if (cell.AnchorMin != new Vector2(0.5f)) cell.AnchorMin = new Vector2(0.5f);
            if (cell.AnchorMax != new Vector2(0.5f)) cell.AnchorMax = new Vector2(0.5f);
            if (cell.SizeDelta != CellSize) cell.SizeDelta = CellSize;
            if (cell.AnchoredPosition != want + pivotShift) cell.AnchoredPosition = want + pivotShift;
        }
    }
}
