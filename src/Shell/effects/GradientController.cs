using Engine;

/// <summary>
/// Sets the fade band of the gradient materials of a list's sprites and texts when it starts: the world heights
/// of <see cref="Top"/>, <see cref="Bottom"/>, <see cref="FullShowTop"/> and <see cref="FullShowBottom"/> go into
/// "_Top", "_Bottom", "_FullShowTop" and "_FullShowBottom" (drawn by the shader "Engine/Gradient": fully shown
/// between the two inner heights, fading out to the outer ones).
/// </summary>
public sealed class GradientController : Component
{
    public Material? SpritesGradientMat;
    public Material? TextGradientMat;
    public Transform? Top;
    public Transform? Bottom;
    public Transform? FullShowTop;
    public Transform? FullShowBottom;

    protected override void OnStarted() => Apply();

    /// <summary>Writes the four heights into both materials now.</summary>
    public void Apply()
    {
        Write(SpritesGradientMat);
        Write(TextGradientMat);
    }

    private void Write(Material? m)
    {
        if (m == null) return;
        if (Top.IsAlive()) m.SetFloat(Material.BandTop, Top!.Position.Y);
        if (Bottom.IsAlive()) m.SetFloat(Material.BandBottom, Bottom!.Position.Y);
        if (FullShowTop.IsAlive()) m.SetFloat(Material.BandFullTop, FullShowTop!.Position.Y);
        if (FullShowBottom.IsAlive()) m.SetFloat(Material.BandFullBottom, FullShowBottom!.Position.Y);
    }
}
