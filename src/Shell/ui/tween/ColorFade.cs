using Engine;
using Engine.UI;

/// <summary>
/// A colour sweep along a filled progress bar: the bar, the particle systems under <see cref="AdditionParticles"/>
/// (their start colour) and its trail (start and end colours) take the blend of the two colours of the list whose
/// stretch of the bar the fill is in.
/// </summary>
public sealed class ColorFade : Component
{
    public List<Color> ColorList = [];
    public Image? Target;
    public SceneObject? AdditionParticles;

    /// <summary>The particle systems under <see cref="AdditionParticles"/>, found on the first start.</summary>
    [NotCopied] public List<ParticleSystem>? Particles;

    /// <summary>The first trail under <see cref="AdditionParticles"/>, found on the first start.</summary>
    [NotCopied] public TrailRenderer? Trail;

    [NotCopied] public int curColorIndex;
    [NotCopied] public int num;
    [NotCopied] public int slice;
    [NotCopied] public bool IsStart;
    [NotCopied] private bool _found;

    public void StartColor()
    {
        IsStart = true;
        if (!_found)
        {
            _found = true;
            Target ??= GetComponent<Image>();
            Particles = AdditionParticles?.GetComponentsInChildren<ParticleSystem>(includeInactive: true) ?? [];
            Trail = AdditionParticles?.GetComponentInChildren<TrailRenderer>(includeInactive: true);
            num = ColorList.Count;
            slice = num == 0 ? 0 : 100 / num;
        }

        curColorIndex = 0;
        AdditionParticles?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!IsStart || Target == null || Target.IsDestroyed || curColorIndex >= num - 1 || slice <= 0) return;
        var p = Target.FillAmount * 100;
        var k = (int)MathF.Floor(p / slice);
        if (k != curColorIndex)
        {
            curColorIndex = k;
            return;
        }

        if (k + 1 >= ColorList.Count) return;
        SetColor(Color.Lerp(ColorList[k], ColorList[k + 1], (float)((int)p % slice) / slice));
    }

    public void SetColor(Color color)
    {
        if (Target is { IsDestroyed: false }) Target.Color = color;
        if (Particles != null)
            foreach (var ps in Particles)
                if (!ps.IsDestroyed)
                    ps.Main.StartColor = color;
        if (Trail is { IsDestroyed: false } && (Trail.StartColor != color || Trail.EndColor != color)) Trail.ColorGradient = Gradient.Solid(color);
    }

    public void EndColor()
    {
        IsStart = false;
        if (Trail is { IsDestroyed: false }) Trail.Clear();
        AdditionParticles?.SetActive(false);
    }
}
