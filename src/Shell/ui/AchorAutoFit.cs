using System.Numerics;
using Engine;

/// <summary>On a tall screen moves its object right by <see cref="offsetX"/>; elsewhere sets it to 0. Fits again when the window changes size.</summary>
public sealed class AchorAutoFit : ScreenFitComponent
{
    public float offsetX;

    [NotCopied] private float _baseX;
    [NotCopied] private float _offset;
    [NotCopied] private bool _measured;

    protected override void OnCreated()
    {
        _baseX = Transform.LocalPosition.X;
        _offset = offsetX;
        _measured = true;
        Fit();
    }

    protected override void OnScreenResized(Vector2 screen)
    {
        if (_measured) Fit();
    }

    private void Fit()
    {
        var tall = ScreenFit.IsTall(SceneObject.World);
        offsetX = tall ? _offset : 0;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_baseX + offsetX, p.Y, p.Z);
    }
}
