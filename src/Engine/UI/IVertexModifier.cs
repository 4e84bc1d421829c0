namespace Engine.UI;

/// <summary>
/// A component that changes a graphic's vertices after they are built (letter spacing, shadows, link
/// boxes). Every enabled modifier on the graphic's object runs, in component order.
/// </summary>
public interface IVertexModifier
{
    void ModifyVertices(Graphic graphic, VertexBuffer vertices);
}
