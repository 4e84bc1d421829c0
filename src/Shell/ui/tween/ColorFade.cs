using Engine;
using Engine.UI;

/// <summary>
/// A colour sweep along a filled progress bar: the bar (and the effect graphics under <see cref="AdditionParticles"/>)
/// take the blend of the two colours of the list whose stretch of the bar the fill is in.
/// </summary>
public sealed class ColorFade : Component
{
    public List<Color> ColorList = [];
    public Image? Target;
    public SceneObject? AdditionParticles;

    /// <summary>The graphics under <see cref="AdditionParticles"/>: the effect that follows the sweep (the engine has no particle systems).</summary>
    [NotCopied] public List<Graphic>? Particles;

    /// <summary>A trail; the engine has none, so it stays empty.</summary>
    [NotCopied] public Graphic? Trail;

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
            Particles = AdditionParticles?.GetComponentsInChildren<Graphic>(includeInactive: true) ?? [];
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
            foreach (var g in Particles)
                if (!g.IsDestroyed)
                    g.Color = color;
        if (Trail is { IsDestroyed: false }) Trail.Color = color;
    }

    public void EndColor()
    {
        IsStart = false;
        AdditionParticles?.SetActive(false);
    }
}
