namespace Engine.UI;

/// <summary>
/// A component that tells layouts how big its object wants to be: minimum, preferred and flexible
/// sizes per axis (below 0: no opinion). When several components on an object answer, the highest
/// <see cref="LayoutPriority"/> wins.
/// </summary>
public interface ILayoutSizes
{
    /// <summary>Computes the horizontal sizes (children's are computed first).</summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>Computes the vertical sizes, after every width was set.</summary>
    void CalculateLayoutInputVertical();

    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
