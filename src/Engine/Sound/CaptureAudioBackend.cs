namespace Engine.Sound;

/// <summary>
/// Mixes what would be heard into a buffer (stereo, interleaved), so tests can measure it. Keeps at most
/// <see cref="MaxSeconds"/>; older sound is dropped from the front.
/// </summary>
public sealed class CaptureAudioBackend(int sampleRate = AudioSystem.DefaultSampleRate) : IAudioBackend
{
    private float[] _buffer = new float[sampleRate * 2];
    private int _count; // floats
    private long _dropped; // frames dropped from the front

    public int SampleRate { get; } = sampleRate;

    public double MaxSeconds { get; set; } = 600;

    /// <summary>Frames captured since the start (including those dropped).</summary>
    public long TotalFrames => _dropped + _count / 2;

    /// <summary>The captured frames still held, interleaved left and right.</summary>
    public ReadOnlySpan<float> Samples => _buffer.AsSpan(0, _count);

    public void Process(AudioSystem system, int frames)
    {
        var need = _count + frames * 2;
        if (need > _buffer.Length) Array.Resize(ref _buffer, Math.Max(need, _buffer.Length * 2));
        system.Mix(_buffer.AsSpan(_count, frames * 2));
        _count = need;
        var max = (long)(MaxSeconds * SampleRate) * 2;
        if (_count > max)
        {
            var cut = (int)(_count - max) & ~1;
            Array.Copy(_buffer, cut, _buffer, 0, _count - cut);
            _count -= cut;
            _dropped += cut / 2;
        }
    }

    /// <summary>Root mean square over both channels of the frames from <paramref name="fromSeconds"/> (since the start) for <paramref name="seconds"/>.</summary>
    public double Rms(double fromSeconds, double seconds)
    {
        var first = (long)Math.Round(fromSeconds * SampleRate) - _dropped;
        var n = (long)Math.Round(seconds * SampleRate);
        first = Math.Max(0, first);
        var last = Math.Min(_count / 2, first + n);
        if (last <= first) return 0;
        double sum = 0;
        for (var i = first * 2; i < last * 2; i++) sum += _buffer[i] * (double)_buffer[i];
        return Math.Sqrt(sum / ((last - first) * 2));
    }

    /// <summary>Seconds captured since the start.</summary>
    public double Seconds => TotalFrames / (double)SampleRate;

    public void Clear()
    {
        _dropped += _count / 2;
        _count = 0;
    }
}
