using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Fits a grid of two rows to the UI camera's width: its cells scale with the view (or shrink to the height when
/// that is short), spacing spreads the rest, then the grid is laid out and switched off. When the window changes
/// size it fits again from the grid's first cells, spacing and size.
/// </summary>
public sealed class FullLayout : ScreenFitComponent
{
    [NotCopied] private (Vector2 Cell, Vector2 Spacing, Vector2 SizeDelta)? _first;

    protected override void OnStarted() => Fit();

    protected override void OnScreenResized(Vector2 screen)
    {
        if (_first != null) FitNextFrame(Fit);
    }

    private void Fit()
    {
        if (GetComponent<GridLayout>() is not { } grid || Transform is not LayoutRect rect || ScreenFit.UICamera(SceneObject.World) is not { } camera) return;
        if (_first is { } first)
        {
            grid.CellSize = first.Cell;
            grid.Spacing = first.Spacing;
            rect.SizeDelta = first.SizeDelta;
        }
        else
        {
            _first = (grid.CellSize, grid.Spacing, rect.SizeDelta);
        }

        grid.Enabled = true;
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
