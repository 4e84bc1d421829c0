using Scripting;

/// <summary>The explicit list of the shell's classes the scripts can reach, with their names in Lua.</summary>
public static class ShellBindings
{
    public static void RegisterAll(LuaState state)
    {
        // Engine types the scripts handle through the shell's fields and results.
        state.Register<Engine.SceneObject>("SceneObject");
        state.Register<Engine.Transform>("Transform");
        state.Register<Engine.Component>("Component");
        state.Register<Engine.Content.TextAsset>("TextAsset");

        state.Register<GameApp>("GameApp");
        state.Register<DataManager>("DataManager");
        state.Register(typeof(GameTools), "GameTools");
        state.Register<CustomCoroutine>("CustomCoroutine");
        state.Register<X.Timer>("X.Timer");
        state.Register<GameData>("GameData");
        state.Register(typeof(GameConfig), "GameConfig");
        state.Register<SystemConfig>("SystemConfig");
        state.Register<X.Config>("X.Config");

        // Assets: the asset manager (its singleton is X.AssetManager.Instance) and the object cache.
        state.Register<X.AssetManager>("X.AssetManager");
        state.Register<CacheManager>("CacheManager");
        state.Register<CacheType>("CacheType");
        state.Register(typeof(Util), "Util");
        state.Register(typeof(ProtocolID), "ProtocolID");

        // Platform services: the facade (SDKManager.GetInstance()), crash reporting and the advertisement facade.
        state.Register<SDKManager>("SDKManager");
        state.Register<CrashlyticsInit>("CrashlyticsInit");
        state.Register<AdManager>("AdManager");

        // Audio: the engine's clips and sources, the audio manager with its channels (module Audio), the stored categories.
        state.Register<System.Numerics.Vector3>("Vector3");
        state.Register<Engine.Sound.AudioClip>("AudioClip");
        state.Register<Engine.Sound.AudioSource>("AudioSource");
        state.Register<Engine.Content.SoundData>("SoundData");
        state.Register<Audio.AudioManager>("Audio.AudioManager");
        state.Register<Audio.SoundChannelType>("Audio.SoundChannelType");
        state.Register<Audio.CustomVolume>("Audio.CustomVolume");
        state.Register<Audio.AudioChannel>("Audio.AudioChannel");
        state.Register<Audio.SoundSource>("Audio.SoundSource");
        state.Register<Audio.CustomSoundSource>("Audio.CustomSoundSource");
        state.Register<Audio.SoundEffectSource>("Audio.SoundEffectSource");
        state.Register<Audio.MusicSource>("Audio.MusicSource");
        state.Register<AudioPlayManager>("AudioPlayManager");
        state.Register<ChannelType>("ChannelType");
        state.Register<AudioComponent>("AudioComponent");
        state.Register<AniAudioVolume>("AniAudioVolume");

        // Localization.
        state.Register<LocalizationManager>("LocalizationManager");
        state.Register<ILocalization>("ILocalization");
        state.Register<LocalizationText>("LocalizationText");
        state.Register<LocalizationFont>("LocalizationFont");
        state.Register<LocalizationImage>("LocalizationImage");
        state.Register<LocalizationComponnentSearch>("LocalizationComponnentSearch");
    }
}
