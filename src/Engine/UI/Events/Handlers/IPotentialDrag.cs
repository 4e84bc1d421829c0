namespace Engine.UI;

/// <summary>Told when a press lands on the drag handler, before any drag starts (scroll views stop there).</summary>
public interface IPotentialDrag : IUiEventHandler
{
    void OnPotentialDrag(PointerData e);
}
