using Engine.Sound;
using Microsoft.Xna.Framework.Audio;

namespace Engine.Desktop;

/// <summary>
/// Sound output through the framework's streamed sound instance: each frame's mix is handed over as one
/// 16-bit stereo buffer. A little silence goes first so the device always has something queued; when the
/// device falls behind (more than <see cref="MaxQueuedBuffers"/> waiting) a frame's sound is skipped, not
/// queued, so the output never lags the game by more than a few frames.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    public const int MaxQueuedBuffers = 8;
    private const int LeadFrames = AudioSystem.DefaultSampleRate / 20; // 50 ms

    private readonly DynamicSoundEffectInstance _output;
    private float[] _mix = new float[2048];
    private byte[] _pcm = new byte[4096];

    /// <summary>Opens the output; throws when the machine has no audio device.</summary>
    public MonoGameAudioBackend()
    {
        _output = new DynamicSoundEffectInstance(AudioSystem.DefaultSampleRate, AudioChannels.Stereo);
        _output.Play();
    }

    public int SampleRate => AudioSystem.DefaultSampleRate;

    /// <summary>Frames of sound skipped because the device was behind.</summary>
    public long SkippedFrames { get; private set; }

    public void Process(AudioSystem system, int frames)
    {
        if (_output.IsDisposed) return;
        var queued = _output.PendingBufferCount;
        if (queued > MaxQueuedBuffers)
        {
            system.Skip(frames);
            SkippedFrames += frames;
            return;
        }

        if (queued == 0) Submit(new float[LeadFrames * 2]);
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        var block = _mix.AsSpan(0, frames * 2);
        system.Mix(block);
        Submit(block);
    }

    private void Submit(ReadOnlySpan<float> stereo)
    {
        var bytes = stereo.Length * 2;
        if (_pcm.Length < bytes) _pcm = new byte[bytes];
        for (var i = 0; i < stereo.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(stereo[i] * 32767f), short.MinValue, short.MaxValue);
            _pcm[i * 2] = (byte)v;
            _pcm[i * 2 + 1] = (byte)(v >> 8);
        }

        _output.SubmitBuffer(_pcm, 0, bytes);
    }

    public void Dispose()
    {
        if (_output.IsDisposed) return;
        _output.Stop();
        _output.Dispose();
    }
}
