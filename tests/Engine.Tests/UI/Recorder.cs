/*
 * Acts as a probe for event tests: each handler passes its event's name to Add, which appends one
 * "tag:event" entry to Log. Recorders that are given the same list as Log interleave their entries
 * in the order of delivery, so a test can compare one sequence across several objects.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Writes every event it gets into a shared log, as "tag:event".</summary>
public class Recorder : Component, IPointerDown, IPointerUp, IPointerClick, IPointerEnter, IPointerExit, IBeginDrag, IDrag, IEndDrag, IDrop,
    IScroll, ISelect, IDeselect
{
    public List<string> Log = [];
    public string Tag = "";
    public Camera? LastPressCamera;
    public SceneObject? LastTarget;
    public SceneObject? LastDragged;

    private void Add(string what, UiEventData e)
    {
        Log.Add(Tag + ":" + what);
        // Select and deselect are delivered as UiEventData. Unless that object is also a
        // PointerData, the three Last fields keep what the previous pointer event left.
        if (e is PointerData p)
        {
            LastPressCamera = p.PressCamera;
            LastTarget = p.CurrentTarget;
            LastDragged = p.PointerDrag;
        }
    }

    public void OnPointerDown(PointerData e) => Add("down", e);
    public void OnPointerUp(PointerData e) => Add("up", e);
    public void OnPointerClick(PointerData e) => Add("click", e);
    public void OnPointerEnter(PointerData e) => Add("enter", e);
    public void OnPointerExit(PointerData e) => Add("exit", e);
    public void OnBeginDrag(PointerData e) => Add("begin", e);
    public void OnDrag(PointerData e) => Add("drag", e);
    public void OnEndDrag(PointerData e) => Add("end", e);
    public void OnDrop(PointerData e) => Add("drop", e);
    public void OnScroll(PointerData e) => Add("scroll", e);
    public void OnSelect(UiEventData e) => Add("select", e);
    public void OnDeselect(UiEventData e) => Add("deselect", e);
}
