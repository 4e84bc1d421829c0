using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A spinning number wheel: a column of number texts that rolls down fast, wrapping from the bottom to the
/// top, then slows and stops with the first cell, showing the target number, in the middle of its neighbours.
/// </summary>
public sealed class ScrollToDraw : Component
{
    /// <summary>The wheel's cells, top to bottom.</summary>
    public Label[] ArardImgArr = [];

    [NotCopied] public Transform[]? TransArr;
    [NotCopied] public long TargetVal;
    [NotCopied] public int NumberCount;
    public float accTime = 2f;

    /// <summary>Not used.</summary>
    public float stopTime = 2f;

    public float AniMoveSpeed = 3f;
    public float accSpeed = 100f;
    public float slowSpeed = 10f;

    /// <summary>Cell height; taken from the first cell when 0.</summary>
    public float size;

    [NotCopied] public float itemCount;
    [NotCopied] public bool isAutoStop;
    [NotCopied] public bool isStopUpdatePos = true;

    [NotCopied] private Routine? _spin;

    /// <summary>Spins the wheel and stops it on <paramref name="number"/>.</summary>
    public void Play(long number)
    {
        TargetVal = number;
        NumberCount = number.ToString(CultureInfo.InvariantCulture).Length;
        var cells = ArardImgArr ?? [];
        var n = cells.Length;
        if (n == 0 || cells.Any(c => c == null || c.IsDestroyed))
        {
            Log.Error("ScrollToDraw.Play: the wheel has no cells");
            return;
        }

        if (TransArr == null || TransArr.Length != n) TransArr = [.. cells.Select(c => c.Transform)];
        itemCount = n;
        for (var i = 0; i < n; i++)
        {
            cells[i].Text = FormatNumber(GetRandomNumber());
            if (size == 0 && cells[0].Transform is LayoutRect first) size = first.Height;
            TransArr[i].LocalPosition = new Vector3(0, (MathF.Ceiling(n * 0.5f) - i - 1) * size, 0);
        }

        isAutoStop = false;
        isStopUpdatePos = false;
        Log.Warning("Play:" + number.ToString(CultureInfo.InvariantCulture));
        StopRoutine(_spin);
        _spin = StartRoutine(SetMoveSpeed(accTime, stopTime));
    }

    /// <summary>Spins fast for <paramref name="accTime"/> seconds, then shows the target in the first cell and slows down.</summary>
    public IEnumerator SetMoveSpeed(float accTime, float stopTime)
    {
        AniMoveSpeed = accSpeed;
        yield return new WaitSeconds(Math.Max(0, accTime));
        if (ArardImgArr is { Length: > 0 } cells && cells[0] is { IsDestroyed: false } first) first.Text = FormatNumber(TargetVal);
        isAutoStop = true;
        AniMoveSpeed = slowSpeed;
    }

    protected override void OnFrame()
    {
        if (isStopUpdatePos || TransArr == null || TransArr.Length == 0) return;
        var h = (itemCount - 1) * size * 0.5f;
        var dy = SceneObject.World.Time.DeltaTime * AniMoveSpeed;
        for (var i = 0; i < TransArr.Length; i++)
        {
            var t = TransArr[i];
            var p = t.LocalPosition;
            p.Y -= dy;
            // Off the bottom: back on at the top, keeping the overshoot.
            if (p.Y <= -h - size) p.Y = h + (p.Y + h + size);
            t.LocalPosition = p;
        }

        if (isAutoStop && TransArr[0].LocalPosition.Y <= 0)
        {
            isStopUpdatePos = true;
            var e = (int)MathF.Ceiling(itemCount * 0.5f);
            for (var i = 0; i < TransArr.Length; i++)
            {
                var y = i < e ? -i * size : (e - (i - e) - 1) * size;
                TransArr[i].LocalPosition = new Vector3(0, y, 0);
            }
        }
    }

    /// <summary>The decimal text with "," between groups of three digits (1234567 → 1,234,567).</summary>
    public string FormatNumber(long number) => number.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>A random whole number with as many digits as the wheel has cells (at most 18).</summary>
    public long GetRandomNumber()
    {
        var n = Math.Clamp(ArardImgArr?.Length ?? 1, 1, 18);
        var min = 1L;
        for (var i = 1; i < n; i++) min *= 10;
        return Random.Shared.NextInt64(min, min * 10);
    }
}
