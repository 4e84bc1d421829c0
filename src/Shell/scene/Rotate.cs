using Engine;

/// <summary>Spins its object about the vertical axis at 100 degrees a second.</summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100f;

    private System.Numerics.Vector3 _angles;

    protected override void OnStarted() => _angles = Transform.EulerAngles;

    protected override void OnFrame()
    {
        _angles.Y += DegreesPerSecond * SceneObject.World.Time.DeltaTime;
        _angles.Y %= 360f;
        Transform.EulerAngles = _angles;
    }
}
