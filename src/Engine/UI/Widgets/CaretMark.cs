/*
 * Draws the caret of a text field as one thin quad over a label. Show stores the label, character
 * index and look it is given and marks the vertices dirty; PopulateVertices later works out the
 * place from the label's character layout. Nothing is drawn while the mark is hidden, its label is
 * missing or destroyed, or the layout has no lines.
 */
namespace Engine.UI;

/// <summary>The caret of a text field: a thin bar at a character index of a label.</summary>
public sealed class CaretMark : Graphic
{
    [NotCopied] private Label? _label;
    [NotCopied] private int _index;
    [NotCopied] private float _width = 2;
    [NotCopied] private bool _visible;

    internal void Show(Label label, int index, Color color, float width, bool visible)
    {
        // Unchanged input costs no rebuild, unless the label's own vertices are dirty: its layout
        // may then place the same index elsewhere.
        if (_label == label && _index == index && Color == color && _width == width && _visible == visible && !label.IsVerticesDirty) return;
        _label = label;
        _index = index;
        _width = width;
        _visible = visible;
        Color = color;
        SetVerticesDirty();
    }

    protected override void PopulateVertices(VertexBuffer vb)
    {
        if (!_visible || _label is not { IsDestroyed: false } label) return;
        var layout = label.Layout;
        if (layout.Lines.Count == 0) return;
        float x;
        var line = layout.Lines[0];
        var chars = layout.Characters;
        x = line.Left;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Line < 0) continue;
            if (c.SourceIndex == _index)
            {
                x = c.Cursor.X;
                line = layout.Lines[c.Line];
                break;
            }

            // An earlier character leaves the caret at its trailing edge, so an index past the
            // last one ends up there: in "ab", index 2 sits after b.
            if (c.SourceIndex < _index)
            {
                x = c.Cursor.X + c.Advance;
                line = layout.Lines[c.Line];
                if (label.Text[c.SourceIndex] == '\n' && c.Line + 1 < layout.Lines.Count)
                {
                    line = layout.Lines[c.Line + 1];
                    x = line.Left;
                }
            }
        }

        var top = line.Top;
        var bottom = line.Top - line.Height;
        vb.AddQuad(new Rect(x - _width * 0.5f, bottom, _width, top - bottom), new Rect(0, 0, 1, 1), Color.ToRgba32(), null);
    }
}
