using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Fits a grid of two rows to the UI camera's width once: its cells scale with the view (or shrink to the height
/// when that is short), spacing spreads the rest, then the grid is laid out and switched off.
/// </summary>
public sealed class FullLayout : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<GridLayout>() is not { } grid || Transform is not LayoutRect rect || ScreenFit.UICamera(SceneObject.World) is not { } camera) return;
        var d = ScreenFit.ViewSize(camera).X * ScreenFit.UnitsPerWorldUnit / ElementLayout.DesignWidth;
        var cell = grid.CellSize;
        var spacing = grid.Spacing;
        var height = rect.Height;
        if (height <= spacing.Y + d * cell.X * 2)
        {
            var side = (height - spacing.Y - 2 * grid.Padding.Top) / 2;
            cell = new Vector2(side, side);
        }
        else
        {
            cell = new Vector2(d * cell.X, d * cell.Y);
        }

        grid.CellSize = cell;
        var m = rect.ChildCount / 2;
        if (m > 0) spacing = new Vector2((rect.Width - cell.X * m) / m, (height - cell.X * 2) / 3);
        grid.Spacing = spacing;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, spacing.X * 2 + rect.Width);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, spacing.Y * 2 + cell.Y * 2);
        LayoutRebuilder.RebuildNow(rect);
        grid.Enabled = false;
    }
}
