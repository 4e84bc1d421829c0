/*
 * Registers the shell's localization, audio and TiChu component types with ComponentKinds on the
 * first call to RegisterAll, and does nothing on later calls in the same process.
 */
using Engine.UI;

/// <summary>The shell's components that view templates may name, registered with the engine's component kinds once.</summary>
internal static class ShellComponentKinds
{
    private static int _done;

    public static void RegisterAll()
    {
        // Exchange stores 1 and returns the old value in one atomic step: the first caller gets 0
        // and goes on, a later or simultaneous one gets 1 and returns.
        if (Interlocked.Exchange(ref _done, 1) == 1) return;
        ComponentKinds.Register<LocalizationText>();
        ComponentKinds.Register<LocalizationFont>();
        ComponentKinds.Register<LocalizationImage>();
        ComponentKinds.Register<LocalizationComponnentSearch>();
        ComponentKinds.Register<Engine.Sound.AudioSource>();
        ComponentKinds.Register<AudioComponent>();
        ComponentKinds.Register<AniAudioVolume>();
        ComponentKinds.Register<Audio.AudioManager>();
        ComponentKinds.Register<Audio.SoundEffectSource>();
        ComponentKinds.Register<Audio.MusicSource>();
        ComponentKinds.Register<AndroidTiChu>();
        ComponentKinds.Register<IOSTiChu>();
    }
}
