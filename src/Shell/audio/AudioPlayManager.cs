using System.Globalization;
using Engine;
using Engine.Sound;

/// <summary>
/// The stored audio categories: one volume and one on/off state per <see cref="ChannelType"/>, kept in the
/// persistent settings ("AUDIO_VOLUME" and "AUDIO_STATE" followed by the category's name) and applied to every
/// playable source registered with the category. The voice category keeps no sources; its callbacks tell
/// whoever plays voice.
/// </summary>
public sealed class AudioPlayManager
{
    public const string AUDIO_VOLUME = "AUDIO_VOLUME";
    public const string AUDIO_STATE = "AUDIO_STATE";

    public Dictionary<ChannelType, AudioChannelBase> AudioDic = [];

    internal AudioPlayManager()
    {
    }

    /// <summary>The audio play manager of the current shell host.</summary>
    public static AudioPlayManager GetInstance() => ShellHost.Require().AudioPlay;

    /// <summary>Makes the categories anew and reads their stored volume and state.</summary>
    public void Init()
    {
        AudioDic = [];
        foreach (var type in Enum.GetValues<ChannelType>())
        {
            AudioChannelBase channel = type == ChannelType.Voice ? new VoiceChannel() : new AudioChannel();
            AudioDic[type] = channel;
            channel.Init(type);
        }
    }

    public void SetChannelState(ChannelType Type, bool State) => Channel(Type).SetVolumeState(State);

    public void SetVolume(ChannelType Type, float Volume) => Channel(Type).SetVolume(Volume);

    public void AddVolume(ChannelType Type, AudioSource Audio) => SourceChannel(Type).AddVolume(Audio);

    public void RemoveVolume(ChannelType Type, AudioSource Audio) => SourceChannel(Type).RemoveVolume(Audio);

    public bool GetChannelState(ChannelType Type) => Channel(Type).State;

    public float GetChannelVolume(ChannelType Type) => Channel(Type).SoundVolume;

    public AudioChannelBase GetChannel(ChannelType Type) => Channel(Type);

    private AudioChannelBase Channel(ChannelType type) =>
        AudioDic.TryGetValue(type, out var c)
            ? c
            : throw new ArgumentException(AudioDic.Count == 0 ? "AudioPlayManager.Init has not run" : $"no audio category {type}");

    private AudioChannel SourceChannel(ChannelType type) =>
        Channel(type) as AudioChannel ?? throw new ArgumentException($"the audio category {type} keeps no sources");

    /// <summary>A category: its volume and on/off state, read from and written to the settings.</summary>
    public class AudioChannelBase
    {
        public float SoundVolume = -1f;
        public bool State;
        public ChannelType Channel;

        private string VolumeKey => AUDIO_VOLUME + Channel;

        private string StateKey => AUDIO_STATE + Channel;

        public virtual void Init(ChannelType Type)
        {
            Channel = Type;
            SoundVolume = StoredVolume(VolumeKey);
            State = StoredState(StateKey) == 1;
        }

        /// <summary>
        /// Sets and stores the volume, kept within 0..1: a source cannot play louder than full, so a larger value
        /// (or a negative one) is stored as the nearest bound rather than as given; NaN is ignored with a warning.
        /// </summary>
        public virtual void SetVolume(float Vol)
        {
            if (float.IsNaN(Vol))
            {
                Log.Warning($"audio category {Channel}: volume NaN ignored");
                return;
            }

            SoundVolume = Math.Clamp(Vol, 0f, 1f);
            AppInfo.Settings.SetFloat(VolumeKey, SoundVolume);
        }

        public virtual void SetVolumeState(bool _State)
        {
            State = _State;
            AppInfo.Settings.SetInt(StateKey, _State ? 1 : 0);
        }

        private static float StoredVolume(string key)
        {
            var raw = AppInfo.Settings.GetString(key, "");
            if (raw.Length == 0) return 1f;
            if (float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return Math.Clamp(v, 0f, 1f);
            Log.Warning($"setting {key}='{raw}' is not a volume; using 1");
            return 1f;
        }

        private static int StoredState(string key)
        {
            var raw = AppInfo.Settings.GetString(key, "");
            if (raw.Length == 0) return 1;
            if (int.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
            Log.Warning($"setting {key}='{raw}' is not a whole number; the category is on");
            return 1;
        }
    }

    /// <summary>A category with playable sources (background, other): its volume and state go to each of them.</summary>
    public class AudioChannel : AudioChannelBase
    {
        public List<AudioSource> AudioList = [];

        public override void Init(ChannelType Type)
        {
            base.Init(Type);
            AudioList = [];
        }

        public override void SetVolume(float Vol)
        {
            base.SetVolume(Vol);
            foreach (var a in AudioList)
                if (a.IsAlive())
                    a.Volume = SoundVolume;
        }

        /// <summary>Switches every source on or off when the state changes; the state is stored again either way.</summary>
        public override void SetVolumeState(bool _State)
        {
            if (_State != State)
                foreach (var a in AudioList)
                    if (a.IsAlive())
                        a.Enabled = _State;
            base.SetVolumeState(_State);
        }

        public void AddVolume(AudioSource Audio)
        {
            if (Audio == null) return;
            if (!AudioList.Contains(Audio)) AudioList.Add(Audio);
            if (!State) Audio.Enabled = false;
            Audio.Volume = SoundVolume;
        }

        public void RemoveVolume(AudioSource Audio) => AudioList.Remove(Audio);
    }

    /// <summary>The voice category: no sources, only the callbacks.</summary>
    public class VoiceChannel : AudioChannelBase
    {
        public Action<bool>? OnStateChanged;
        public Action<float>? OnVolumeChanged;

        public override void SetVolume(float Vol)
        {
            base.SetVolume(Vol);
            OnVolumeChanged?.Invoke(SoundVolume);
        }

        public override void SetVolumeState(bool _State)
        {
            if (_State == State) return;
            base.SetVolumeState(_State);
            OnStateChanged?.Invoke(State);
        }
    }
}
