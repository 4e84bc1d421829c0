using Engine;

/// <summary>
/// What effects need of their owner (a scene element): an id to group its effects by, and its anchors: the
/// transform of an anchor name (the element's own transform when it has no such node; null once it is gone).
/// </summary>
public interface IEffectOwner
{
    int OwnerId { get; }

    Transform? AddAchor(string AchorName);
}
