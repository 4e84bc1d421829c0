/// <summary>
/// A component that plays named clips of frames, which <see cref="GameTools.SetAnimation"/> and
/// <see cref="GameTools.GetAnimationState"/> drive. The engine has no such component yet.
/// </summary>
public interface IClipAnimation
{
    /// <summary>Plays the clip <paramref name="clip"/> once or looping, at <paramref name="fps"/> frames a second.</summary>
    void Play(string clip, bool loop, float fps);

    /// <summary>The playing state of the clip <paramref name="clip"/>, or null when there is no such clip.</summary>
    object? StateOf(string clip);
}
