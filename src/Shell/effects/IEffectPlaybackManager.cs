/// <summary>
/// Where the effect playback manager joins the start-up: an update-list member that the start registers at
/// <c>InitComponents</c>. No effect playback exists yet, so the host holds none and nothing is registered.
/// </summary>
public interface IEffectPlaybackManager : IUpdate;
