namespace Engine.UI;

/// <summary>Implemented by components that want to hear when their object's rectangle changed size or place.</summary>
public interface IRectChangeListener
{
    void OnRectChanged();
}
