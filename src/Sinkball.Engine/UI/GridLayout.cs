using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// Arranges the active child widgets of its object in a grid: rows of <see cref="Columns"/> cells of
/// <see cref="CellSize"/> with <see cref="Spacing"/> between them, filled left to right and top to bottom from the
/// top of its widget, each row centred across it. It arranges them when it is shown and every frame after.
/// </summary>
public sealed class GridLayout : Component
{
    public int Columns = 3;
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing = new(10, 10);

    protected internal override void OnEnable() => Arrange();

    protected internal override void Update() => Arrange();

    public void Arrange()
    {
        var t = Transform;
        int count = 0;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) count++;
        int columns = Math.Max(1, Columns);
        int index = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<Widget>() is not { } cell) continue;
            int row = index / columns, column = index % columns;
            int inRow = Math.Min(columns, count - row * columns);
            float rowWidth = inRow * CellSize.X + (inRow - 1) * Spacing.X;
            cell.AnchorMin = cell.AnchorMax = new Vector2(0.5f, 0);
            cell.Pivot = new Vector2(0, 0);
            cell.Position = new Vector2(-rowWidth / 2 + column * (CellSize.X + Spacing.X), row * (CellSize.Y + Spacing.Y));
            cell.Size = CellSize;
            index++;
        }
    }
}
