/// <summary>
/// A component that emits particles, which <see cref="GameTools.ResetParticleSystem"/> resets. The engine has
/// no such component yet.
/// </summary>
public interface IParticleEffect
{
    /// <summary>Removes every live particle.</summary>
    void Clear();

    /// <summary>Puts the effect back at time 0.</summary>
    void Rewind();
}
