/*
 * Sorts log messages by kind; each value indexes Log's four echo switches.
 */
namespace Engine;

public enum LogKind
{
    Plain,
    Warning,
    Error,
    Exception,
}
