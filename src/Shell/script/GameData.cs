using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Scripting;

/// <summary>Hands the game configuration text to the scripts.</summary>
public partial class GameData
{
    private readonly ShellHost _host;
    private static readonly Regex EntrySeparator = new("==", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>Names of the built-in binary data tables; nothing fills it.</summary>
    public string[] DataNames = [];

    /// <summary>A slot the scripts may use; the shell does not.</summary>
    public object? GameAudio;

    /// <summary>The game configuration text ("setting/gameconfig").</summary>
    public TextAsset? GameConfig;

    /// <summary>The script function "GameData_ParseData".</summary>
    public LuaFunction? LuaGameDataFunc;

    internal GameData(ShellHost host) => _host = host;

    /// <summary>The configuration hand-over of the current shell host.</summary>
    public static GameData Instance => ShellHost.Require().GameData;

    public void SetLuaExcel(TextAsset gameConfig) => GameConfig = gameConfig;

    /// <summary>
    /// Calls "GameData_ParseData"(key, value) for every entry of the configuration text, in order. Entries are
    /// separated by '^'; key and value by "==" (parts after the second are ignored). An entry without "=="
    /// (the empty one after a trailing '^', for one) carries no pair and is skipped.
    /// </summary>
    public void ParseLuaExcelData()
    {
        var state = _host.Scripts.LuaState;
        if (state == null)
        {
            Log.Error("GameData: the script host has been destroyed");
            return;
        }

        LuaGameDataFunc?.Dispose();
        LuaGameDataFunc = state.GetFunction("GameData_ParseData");
        if (LuaGameDataFunc == null)
        {
            Log.Error("Lua function 'GameData_ParseData' not found");
            return;
        }

        var text = GameConfig?.Text ?? "";
        foreach (var entry in text.Split('^'))
        {
            var parts = EntrySeparator.Split(entry);
            if (parts.Length < 2)
            {
                if (entry.Length > 0) Log.Warning($"GameData: configuration entry without '==' skipped: {entry}");
                continue;
            }

            LuaGameDataFunc.TryCall(out _, parts[0], parts[1]);
        }
    }

    /// <summary>Does nothing observable.</summary>
    public void InitData() { }

    /// <summary>Does nothing observable.</summary>
    public void ParseExcelData(SceneObject? Content) { }
}
