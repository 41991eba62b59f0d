using System.Numerics;
using Haunt.Engine.Core;
using Haunt.Engine.UI;

namespace Haunt.Game;

/// <summary>Places the children of a shop page in rows of equal cells, left to right, top to bottom.</summary>
public sealed class TileGrid : Behaviour
{
    public int columns = 3;
    /// <summary>Rows the grid keeps room for, so a part-filled page starts at the top like a full one.</summary>
    public int rows = 3;
    public Vector2 cellSize = new(300, 300);
    public Vector2 spacing = new(24, 24);

    public void Arrange()
    {
        int count = Transform.ChildCount;
        int usedRows = Math.Max(rows, (count + columns - 1) / columns);
        int usedColumns = Math.Clamp(count, 1, columns);
        float width = usedColumns * cellSize.X + (usedColumns - 1) * spacing.X;
        float height = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        for (int i = 0; i < count; i++)
        {
            var rect = Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            if (rect == null) continue;
            int col = i % columns, row = i / columns;
            rect.SizeDelta = cellSize;
            rect.AnchoredPosition = new Vector2(
                -width / 2 + cellSize.X / 2 + col * (cellSize.X + spacing.X),
                height / 2 - cellSize.Y / 2 - row * (cellSize.Y + spacing.Y));
        }
    }
}
