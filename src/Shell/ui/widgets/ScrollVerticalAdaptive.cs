using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Stacks its active children from its top down, <see cref="Spacing"/> apart, and takes their total height,
/// when <see cref="UpdateAnchoredPosition3D"/> is called (after the children change), never on its own: as
/// the content of a scroll view it would otherwise undo every scroll.
/// </summary>
public sealed class ScrollVerticalAdaptive : Component
{
    [NotCopied] public LayoutRect? parentRect;
    public float Spacing = 10f;

    protected override void OnCreated() => parentRect = Transform as LayoutRect;

    public void UpdateAnchoredPosition3D()
    {
        if (parentRect == null) return;
        var s = 0f;
        for (var i = 0; i < parentRect.ChildCount; i++)
        {
            if (parentRect.GetChild(i) is not LayoutRect child || !child.SceneObject.ActiveSelf) continue;
            var p = child.AnchoredPosition3D;
            var want = new Vector3(p.X, -(s + Spacing), 0);
            if (p != want) child.AnchoredPosition3D = want;
            s += Spacing + child.Height;
        }

        var size = parentRect.Size;
        if (size.Y != s) parentRect.SetSize(new Vector2(size.X, s));
        var own = parentRect.AnchoredPosition3D;
        var ownWant = new Vector3(own.X, s, 0);
        if (own != ownWant) parentRect.AnchoredPosition3D = ownWant;
    }
}
