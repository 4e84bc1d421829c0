/*
 * Tells whether a pointer sample is a press, movement or release.
 */
namespace Engine;

public enum PointerPhase
{
    Down,
    Move,
    Up,
}
