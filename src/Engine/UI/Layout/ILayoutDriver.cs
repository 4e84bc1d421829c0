namespace Engine.UI;

/// <summary>A component that sets sizes: of its children (layout containers) or of its own object (size fitters).</summary>
public interface ILayoutDriver
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A driver that sets its own object's size (runs before the drivers of the children).</summary>
public interface ILayoutSelfDriver : ILayoutDriver;

/// <summary>A driver that places its children (layout containers).</summary>
public interface ILayoutChildDriver : ILayoutDriver;
