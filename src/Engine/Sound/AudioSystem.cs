namespace Engine.Sound;

/// <summary>
/// The audio of one world: the listener's volume, the sources that play, and the backend that hears them.
/// At the end of each frame it hands the backend as many output frames as the frame's real time covers;
/// mixing (or skipping) moves every playing source on, loops it and ends it. Main thread only.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    public const int DefaultSampleRate = 44100;

    private readonly List<AudioSource> _playing = [];
    private IAudioBackend _backend = SilentAudioBackend.Instance;
    private float _listenerVolume = 1f;
    private float _appliedListener = 1f;
    private double _pendingFrames;

    private AudioSystem(World world) => World = world;

    /// <summary>The audio system of a world, created and added to its frame systems on first use.</summary>
    public static AudioSystem For(World world)
    {
        var systems = world.Systems;
        for (var i = 0; i < systems.Count; i++)
            if (systems[i] is AudioSystem s)
                return s;
        var created = new AudioSystem(world);
        world.AddSystem(created);
        return created;
    }

    public World World { get; }

    /// <summary>Where the sound goes; silent until a window sets its output (null sets silence).</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? SilentAudioBackend.Instance;
            _pendingFrames = 0;
        }
    }

    /// <summary>The volume everything is heard at, 0..1 (clamped; NaN is 0).</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set => _listenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sources playing now.</summary>
    public int PlayingCount => _playing.Count;

    internal void Add(AudioSource s)
    {
        if (s.Listed) return;
        s.Listed = true;
        _playing.Add(s);
    }

    internal void Remove(AudioSource s)
    {
        if (!s.Listed) return;
        s.Listed = false;
        _playing.Remove(s);
    }

    public void EndOfFrame()
    {
        _pendingFrames += World.Time.UnscaledDeltaTime * (double)_backend.SampleRate;
        var frames = (int)_pendingFrames;
        _pendingFrames -= frames;
        if (frames > 0) _backend.Process(this, frames);
    }

    /// <summary>
    /// Mixes the next frames into <paramref name="stereo"/> (interleaved left, right; overwritten) and moves the
    /// sources on. Volume changes since the last mix ramp across the block, so they do not click.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / 2;
        if (frames == 0) return;
        var rate = _backend.SampleRate;
        var listener0 = _appliedListener;
        var listener1 = _listenerVolume;
        for (var k = _playing.Count - 1; k >= 0; k--)
        {
            var s = _playing[k];
            var clip = s.Clip;
            if (clip == null)
            {
                Unlist(k);
                continue;
            }

            var target = s.Volume;
            var g0 = (s.AppliedGain < 0 ? target : s.AppliedGain) * listener0;
            var g1 = target * listener1;
            s.AppliedGain = target;
            if (MixOne(s, clip, stereo, frames, rate, g0, g1)) End(k);
        }

        _appliedListener = listener1;
    }

    /// <summary>Moves the sources on by <paramref name="frames"/> output frames without mixing.</summary>
    public void Skip(int frames)
    {
        if (frames <= 0) return;
        var rate = _backend.SampleRate;
        for (var k = _playing.Count - 1; k >= 0; k--)
        {
            var s = _playing[k];
            var clip = s.Clip;
            if (clip == null)
            {
                Unlist(k);
                continue;
            }

            s.AppliedGain = s.Volume;
            var length = (double)clip.Samples;
            s.Cursor += frames * (clip.Frequency / (double)rate);
            if (s.Cursor < length) continue;
            if (s.Loop && length > 0) s.Cursor %= length;
            else End(k);
        }

        _appliedListener = _listenerVolume;
    }

    /// <summary>Adds one source; true when its clip ended (not looping).</summary>
    private static bool MixOne(AudioSource s, AudioClip clip, Span<float> stereo, int frames, int rate, float g0, float g1)
    {
        var data = clip.Data;
        var length = clip.Samples;
        if (length == 0) return !s.Loop;
        var step = clip.Frequency / (double)rate;
        var pos = s.Cursor;
        var stereoClip = clip.Channels == 2;
        var dg = (g1 - g0) / frames;
        var silent = g0 == 0 && g1 == 0;
        for (var i = 0; i < frames; i++)
        {
            if (pos >= length)
            {
                if (!s.Loop)
                {
                    s.Cursor = pos;
                    return true;
                }

                pos %= length;
            }

            if (!silent)
            {
                var idx = (int)pos;
                var frac = (float)(pos - idx);
                var next = idx + 1;
                if (next >= length) next = s.Loop ? 0 : -1;
                var g = g0 + dg * i;
                if (stereoClip)
                {
                    float l0 = data[idx * 2], r0 = data[idx * 2 + 1];
                    float l1 = next < 0 ? 0 : data[next * 2], r1 = next < 0 ? 0 : data[next * 2 + 1];
                    stereo[i * 2] += (l0 + (l1 - l0) * frac) * g;
                    stereo[i * 2 + 1] += (r0 + (r1 - r0) * frac) * g;
                }
                else
                {
                    var a = data[idx];
                    var b = next < 0 ? 0 : data[next];
                    var v = (a + (b - a) * frac) * g;
                    stereo[i * 2] += v;
                    stereo[i * 2 + 1] += v;
                }
            }

            pos += step;
        }

        if (pos >= length && !s.Loop)
        {
            s.Cursor = pos;
            return true;
        }

        s.Cursor = s.Loop ? pos % length : pos;
        return false;
    }

    private void End(int index)
    {
        var s = _playing[index];
        Unlist(index);
        s.Finished();
    }

    private void Unlist(int index)
    {
        _playing[index].Listed = false;
        _playing.RemoveAt(index);
    }
}
