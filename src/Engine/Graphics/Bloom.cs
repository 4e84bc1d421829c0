namespace Engine;

/// <summary>
/// A glow around the bright parts of what its camera draws: on a camera's object, the window takes the camera's
/// picture, keeps what is brighter than <see cref="Threshold"/>, blurs it over <see cref="Iterations"/> halvings
/// and adds it back, times <see cref="Intensity"/>. Disabled, the camera draws as without it. Headless the pass
/// in the scene draw list says what the window would do (<see cref="ScenePass.Bloom"/>).
/// </summary>
public sealed class Bloom : Component
{
    private float _threshold = 0.7f;
    private float _intensity = 1f;
    private int _iterations = 4;

    /// <summary>Brightness (0..1) above which a pixel glows.</summary>
    public float Threshold
    {
        get => _threshold;
        set => _threshold = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.99f) : _threshold;
    }

    /// <summary>How strongly the glow is added (0..4).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? Math.Clamp(value, 0f, 4f) : _intensity;
    }

    /// <summary>Blur steps (1..6): each halves the picture again, so the glow reaches further.</summary>
    public int Iterations
    {
        get => _iterations;
        set => _iterations = Math.Clamp(value, 1, 6);
    }

    /// <summary>What a pass of this camera records: on when the component is live and adds anything.</summary>
    public BloomSettings Settings => IsActiveAndEnabled && _intensity > 0 ? new BloomSettings(true, _threshold, _intensity, _iterations) : default;
}

/// <summary>A pass's glow: whether it is on, the brightness threshold, the strength and the blur steps.</summary>
public readonly record struct BloomSettings(bool Enabled, float Threshold, float Intensity, int Iterations);
