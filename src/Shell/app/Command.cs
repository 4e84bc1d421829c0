/*
 * Carries a named callback with its countdown and line flag; the constructor validates nothing,
 * and Callback may be null.
 */
using Engine;

public class Command
{
    public string Name;
    public Action<SceneObject>? Callback;
    public int Countdown;
    public bool ShowLine;

    public Command(string name, Action<SceneObject>? callback, int countdown, bool showLine)
    {
        Name = name;
        Callback = callback;
        Countdown = countdown;
        ShowLine = showLine;
    }
}
