/*
 * Builds a fixed scene in one call: Build makes the given world current, then Create packs the
 * atlas, sets up the canvas root and grid, and adds the rows. The atlas comes first because the
 * icons look their sprites up in it by name. Icons and Labels fill in creation order, so row r
 * owns Icons[5r] to Icons[5r + 4] and Labels[r].
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Demo;

/// <summary>
/// A list screen for measuring: rows in a grid, each row five icons from one atlas and a text label,
/// images and texts interleaved in hierarchy order (200 rows: 1,000 images and 200 texts), all laid out
/// by layout containers and all on the screen.
/// </summary>
public sealed class ListScreen
{
    private ListScreen()
    {
    }

    public SceneObject Root { get; private set; } = null!;
    public LayoutRect Grid { get; private set; } = null!;
    public List<Image> Icons { get; } = [];
    public List<Label> Labels { get; } = [];
    public SpriteAtlas Atlas { get; private set; } = null!;

    public static ListScreen Build(World world, int rows = 200)
    {
        var previous = World.HasCurrent ? World.Current : null;
        // Create passes no world to SceneObject.Create, so the target world must be current for
        // the whole build.
        World.Current = world;
        try
        {
            var s = new ListScreen();
            s.Create(rows);
            return s;
        }
        finally
        {
            // Runs even when building throws; with no earlier world, the new one stays current.
            if (previous != null) World.Current = previous;
        }
    }

    private void Create(int rows)
    {
        var pictures = new List<(string, Texture2D, Vector4)>();
        for (var i = 0; i < 5; i++)
        {
            var t = new Texture2D(16, 16, name: "icon" + i);
            // Red rises and green falls by 0.15 per step, so the tiles differ: icon0 is (0.2, 0.9,
            // 0.5), icon4 (0.8, 0.3, 0.5).
            t.Fill(new Color(0.2f + 0.15f * i, 0.9f - 0.15f * i, 0.5f));
            pictures.Add(("icon" + i, t, Vector4.Zero));
        }

        Atlas = SpriteAtlas.Pack("icons", pictures);
        Root = SceneObject.Create<LayoutRect>("ListCanvas");
        Root.AddComponent<Canvas>();
        Root.AddComponent<ScreenScaler>();
        Root.AddComponent<CanvasRaycaster>();
        var gridObj = SceneObject.Create<LayoutRect>("Grid", Root.Transform);
        Grid = (LayoutRect)gridObj.Transform;
        Grid.Stretch();
        var grid = gridObj.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(130, 35);
        grid.Spacing = new Vector2(3, 2);
        grid.Constraint = GridConstraint.FixedColumnCount;
        // Ten columns turn 200 rows into 20 lines: 10 × 130 + 9 × 3 = 1327 wide and 20 × 35 + 19 ×
        // 2 = 738 high before padding, just inside the default 1334 × 750 window.
        grid.ConstraintCount = 10;
        grid.Padding = new Padding(2);
        for (var r = 0; r < rows; r++)
        {
            var row = SceneObject.Create<LayoutRect>("Row" + r, Grid);
            var stack = row.AddComponent<VerticalLayout>();
            stack.ChildForceExpandHeight = false;
            stack.Spacing = 1;
            var strip = SceneObject.Create<LayoutRect>("Icons", row.Transform);
            var h = strip.AddComponent<HorizontalLayout>();
            h.Spacing = 2;
            // The strip leaves child sizes alone, so each icon keeps its own 16 × 16 SizeDelta;
            // five take 5 × 16 + 4 × 2 = 88 of the cell's 130.
            h.ChildControlWidth = false;
            h.ChildControlHeight = false;
            h.ChildForceExpandWidth = false;
            // Strip, gap and label need 16 + 1 + 16 = 33, which fits the cell height of 35.
            strip.AddComponent<SizeHint>().PreferredHeight = 16;
            for (var i = 0; i < 5; i++)
            {
                var icon = SceneObject.Create<LayoutRect>("Icon" + i, strip.Transform);
                ((LayoutRect)icon.Transform).SizeDelta = new Vector2(16, 16);
                var img = icon.AddComponent<Image>();
                img.Sprite = Atlas.Get("icon" + i);
                img.RaycastTarget = false;
                Icons.Add(img);
            }

            var text = SceneObject.Create<LayoutRect>("Label", row.Transform);
            text.AddComponent<SizeHint>().PreferredHeight = 16;
            var label = text.AddComponent<Label>();
            label.Text = $"Item {r + 1} 物品";
            label.FontSize = 12;
            label.HorizontalOverflow = HorizontalOverflow.Overflow;
            label.VerticalOverflow = VerticalOverflow.Overflow;
            Labels.Add(label);
        }
    }
}
