using Audio;
using Engine;
using Engine.Sound;
using Shell.Tests.App;

namespace Shell.Tests.Audio;

/// <summary>A headless host whose world's sound goes to a capture backend, and helpers to make clips and the audio manager.</summary>
public abstract class AudioTestBase : AppTestBase
{
    protected AudioTestBase() => AudioSystem.For(Driver.World).Backend = Capture;

    protected CaptureAudioBackend Capture { get; } = new();

    /// <summary>RMS of a sine of amplitude <paramref name="amplitude"/>.</summary>
    protected static double SineRms(double amplitude) => amplitude / Math.Sqrt(2);

    protected static AudioClip Tone(string name, float seconds, float amplitude = 0.5f, float hz = 440, int rate = 44100)
    {
        var n = (int)(seconds * rate);
        var data = new float[n];
        for (var i = 0; i < n; i++) data[i] = amplitude * MathF.Sin(2 * MathF.PI * hz * i / rate);
        return new AudioClip(name, data, 1, rate);
    }

    /// <summary>An audio manager on its own object, configured before it is created, after one frame.</summary>
    protected AudioManager StartAudio(Action<AudioManager>? configure = null)
    {
        var go = new SceneObject("AudioManager");
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        configure?.Invoke(m);
        go.SetActive(true);
        Frame();
        return m;
    }

    protected static AudioChannel Channel(AudioManager m, SoundChannelType type) => m.ChannelLib[type];

    /// <summary>The RMS heard from <paramref name="seconds"/> ago until now.</summary>
    protected double RecentRms(double seconds) => Capture.Rms(Capture.Seconds - seconds, seconds);
}
