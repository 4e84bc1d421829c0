using Engine;
using Engine.UI;

/// <summary>
/// The one list of the shell's component kinds that view templates can name, and the render layer names it
/// uses. Registered by every shell host and by the content builder before it checks templates.
/// </summary>
public static class ShellKinds
{
    /// <summary>The layer of the scene objects a 3D drag can drop on.</summary>
    public const int BuildingLayer = 8;

    private static readonly object Gate = new();
    private static bool _done;

    public static void RegisterAll()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
            ComponentKinds.Register<UIEventListener>();
            ComponentKinds.Register<BaseUIView>();
            ComponentKinds.Register<TipsListManager>();
            ComponentKinds.Register<ThreeDragHandle>();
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
            ComponentKinds.Register<X.GameUpdaterLoading>("GameUpdaterLoading");
            if (RenderLayers.NameToLayer(ThreeDragHandle.DropLayer) < 0) RenderLayers.Define(BuildingLayer, ThreeDragHandle.DropLayer);
        }
    }
}
