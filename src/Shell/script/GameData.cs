using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Content;
using Scripting;

/// <summary>Hands the game configuration text to the scripts, and reads the built-in data tables.</summary>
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

    /// <summary>The built-in template whose <see cref="GameDataScript"/> the tables go into.</summary>
    public const string LocalDataTemplate = "UI/GameData";

    /// <summary>The lists <see cref="LoadLocalData"/> filled; null before it ran.</summary>
    public GameDataScript? LocalData { get; private set; }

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

    /// <summary>
    /// Reads the built-in tables of <see cref="DataNames"/> ("Setting/" + name + ".bytes" among the packaged
    /// resources; "Setting/skill/skilldatas" for that one) into the lists of the template "UI/GameData", each
    /// into the list of its record class. A routine that ends in its first step; a table that is missing or
    /// broken is logged and the others still load.
    /// </summary>
    public IEnumerator LoadLocalData()
    {
        var script = LocalData is { IsDestroyed: false } known ? known : TemplateScript();
        LocalData = script;
        if (script == null) yield break;
        foreach (var name in DataNames)
        {
            var path = name == "skilldatas" ? PacketDataUtils.TableFolder + "skill/" + name : PacketDataUtils.TableFolder + name;
            var bytes = Engine.Content.PackagedResources.LoadBytes(path);
            if (bytes == null)
            {
                Log.Error($"GameData: the built-in table {name} is missing ({path})");
                continue;
            }

            IList? list;
            try
            {
                list = PacketDataUtils.GetInstance().AnalysisConfigData(name, new BinaryReader(new MemoryStream(bytes)));
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or KeyNotFoundException or EndOfStreamException)
            {
                Log.Error($"GameData: the built-in table {name} cannot be read: {e.Message}");
                continue;
            }

            if (list != null && GetPropertyInfo(script, name) is { } property) property.SetValue(script, list);
        }
    }

    private static GameDataScript? TemplateScript()
    {
        var template = X.AssetConvert.ToEngineObject(Engine.Content.PackagedResources.Load(LocalDataTemplate)) as SceneObject;
        var script = template?.GetComponent<GameDataScript>();
        if (script == null) Log.Error($"GameData: the built-in template {LocalDataTemplate} with its GameDataScript is missing");
        return script;
    }

    /// <summary>
    /// The public property of <paramref name="Data"/> whose value is a generic list of the class named
    /// <paramref name="PropertyName"/>, in declaration order. A value of a type that is not public ends the
    /// search with an error; null when none matches.
    /// </summary>
    public PropertyInfo? GetPropertyInfo(object? Data, string PropertyName)
    {
        if (Data == null) return null;
        foreach (var property in Data.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance).OrderBy(p => p.MetadataToken))
        {
            if (property.GetIndexParameters().Length > 0 || !property.CanRead) continue;
            object? value;
            try
            {
                value = property.GetValue(Data);
            }
            catch (TargetInvocationException)
            {
                continue;
            }

            if (value == null) continue;
            var type = value.GetType();
            if (!type.IsVisible)
            {
                Log.Error(property.Name + "不能为私有变量");
                return null;
            }

            if (type.IsGenericType && type.GetGenericArguments()[0].Name == PropertyName) return property;
        }

        return null;
    }

    /// <summary>Does nothing observable.</summary>
    public void InitData() { }

    /// <summary>Does nothing observable.</summary>
    public void ParseExcelData(SceneObject? Content) { }
}
