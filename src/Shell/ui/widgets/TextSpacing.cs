using Engine;
using Engine.UI;

/// <summary>
/// Letter spacing for a text: each character of a line moves by <see cref="textSpacing"/> times its place in the
/// line, from the left, around the centre or from the right as the text is aligned. Characters that draw
/// nothing (spaces) take no place.
/// </summary>
public sealed class TextSpacing : Component, IVertexModifier
{
    public enum Alignment
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    private float _spacing = 1f;

    /// <summary>Extra space per character, in canvas units.</summary>
    public float textSpacing
    {
        get => _spacing;
        set
        {
            if (_spacing == value) return;
            _spacing = value;
            if (!IsDestroyed && GetComponent<Graphic>() is { } g) g.SetVerticesDirty();
        }
    }

    /// <summary>Kept for the templates; a character here is one quad of four vertices.</summary>
    public int fontSize = 6;

    [NotCopied] public float dis;
    [NotCopied] public int count;
    [NotCopied] public int lineIndex;
    [NotCopied] public Label? text;
    [NotCopied] public Alignment textAlignment;
    [NotCopied] public readonly Dictionary<int, List<int>> dic = [];

    private const int PerChar = 4;

    void IVertexModifier.ModifyVertices(Graphic graphic, VertexBuffer vertices)
    {
        text ??= graphic as Label;
        ModifyMesh(vertices);
    }

    /// <summary>Spaces out the characters of the built text.</summary>
    public void ModifyMesh(VertexBuffer vh)
    {
        if (!IsActiveAndEnabled) return;
        text ??= GetComponent<Label>();
        var h = (text?.Alignment ?? Engine.UI.Alignment.UpperLeft).Horizontal();
        textAlignment = h < 0.25f ? Alignment.Left : h > 0.75f ? Alignment.Right : Alignment.Center;
        count = 0;
        lineIndex = 0;
        foreach (var list in dic.Values) list.Clear();
        ModifyVertices(vh);
    }

    public void ModifyVertices(VertexBuffer vertexList)
    {
        count = vertexList.VertexCount;
        if (!IsActiveAndEnabled || count <= 0) return;
        GenerateDic(vertexList);
        Modify(vertexList);
    }

    /// <summary>Groups the characters' vertices by line: a character wholly below the current line starts the next one.</summary>
    public void GenerateDic(VertexBuffer vertexList)
    {
        float top = 0, bottom = 0;
        for (var start = 0; start + PerChar <= vertexList.VertexCount; start += PerChar)
        {
            if (!CheckIfCanInsert(vertexList, start)) continue;
            FindMostValue(vertexList, out var groupTop, out var groupBottom, start);
            if (bottom > groupTop)
            {
                lineIndex++;
                top = groupTop;
                bottom = groupBottom;
            }

            if (top == 0 && bottom == 0)
            {
                top = groupTop;
                bottom = groupBottom;
            }

            if (!dic.TryGetValue(lineIndex, out var list)) dic[lineIndex] = list = [];
            for (var k = 0; k < PerChar; k++) list.Add(start + k);
        }
    }

    public void Modify(VertexBuffer vertexList)
    {
        foreach (var (_, list) in dic)
        {
            var n = list.Count;
            var chars = n / PerChar;
            for (var i = 0; i < n; i++)
            {
                ref var v = ref vertexList[list[i]];
                var k = i / PerChar;
                switch (textAlignment)
                {
                    case Alignment.Left:
                        v.Position.X += _spacing * k;
                        break;
                    case Alignment.Center:
                        dis = _spacing * (chars - 1) * 0.5f;
                        v.Position.X += _spacing * k - dis;
                        break;
                    default:
                        v.Position.X -= _spacing * ((n - 1 - i) / PerChar);
                        break;
                }
            }
        }
    }

    /// <summary>False for a character whose vertices all sit on one point (it draws nothing).</summary>
    public bool CheckIfCanInsert(VertexBuffer vertexList, int start = 0)
    {
        var n = Math.Min(PerChar, vertexList.VertexCount - start);
        if (n <= 1) return false;
        var first = vertexList[start].Position;
        for (var i = 1; i < n; i++)
            if (vertexList[start + i].Position != first)
                return true;
        return false;
    }

    /// <summary>The highest and lowest y of the character starting at <paramref name="startIndex"/>.</summary>
    public void FindMostValue(VertexBuffer vertexList, out float topY, out float bottomY, int startIndex)
    {
        topY = float.MinValue;
        bottomY = float.MaxValue;
        for (var i = startIndex; i < startIndex + PerChar && i < vertexList.VertexCount; i++)
        {
            var y = vertexList[i].Position.Y;
            topY = MathF.Max(topY, y);
            bottomY = MathF.Min(bottomY, y);
        }
    }

    protected override void OnEnabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetVerticesDirty();
}
