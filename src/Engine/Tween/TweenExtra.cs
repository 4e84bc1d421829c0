/*
 * Holds the tween state kept out of the per-frame step, including id, callbacks and setter.
 * TweenCore creates it on first access through its ref properties, then keeps it across pooling
 * and calls Reset.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>The values only shakes, punches, paths and sequences use; made once per pooled tween state that needs them.</summary>
internal sealed class TweenExtra
{
    public object? Id;
    public Action? CompleteCallback;
    public Action? KillCallback;
    public Action<float>? Setter;
    public Vector3 Strength;
    public int Vibrato;
    public float Randomness;
    public float Elasticity;
    public uint Random;
    public Vector3[] Points = [];
    public int PointCount;
    public float[] Lengths = [];
    public int LengthCount;
    public PathType PathType;
    public int Resolution = 10;
    public readonly List<SequenceEntry> Entries = [];
    public float AppendAt;
    public float LastAppendAt;
    /// <summary>
    /// Rounds count from 0, so -1 makes the first Drive see a new round, which lets callbacks
    /// placed at time 0 run.
    /// </summary>
    public int DrivenLoop = -1;
    public float DrivenTime = -1;

    public void Reset()
    {
        Id = null;
        CompleteCallback = KillCallback = null;
        Setter = null;
        Strength = default;
        Vibrato = 0;
        Randomness = 0;
        Elasticity = 0;
        Random = 0;
        // Only the counts drop to zero; the arrays keep their stale contents so a later tween can
        // reuse the capacity.
        PointCount = 0;
        LengthCount = 0;
        PathType = PathType.Linear;
        Resolution = 10;
        Entries.Clear();
        AppendAt = LastAppendAt = 0;
        DrivenLoop = -1;
        DrivenTime = -1;
    }
}
