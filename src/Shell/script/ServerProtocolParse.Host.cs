using Engine.Content;
using Scripting;

/// <summary>How the decoder meets the script host and the asset manager.</summary>
public sealed partial class ServerProtocolParse
{
    /// <summary>Called when the script host has run its start-up scripts: decoded tables are built in its state.</summary>
    internal static void OnScriptHostStarted(LuaState state)
    {
        ScriptState = state;
        _instance?.BindScripts(state);
    }

    /// <summary>Called when the script host closes its state.</summary>
    internal static void OnScriptHostClosed(LuaState state)
    {
        if (ScriptState != state) return;
        ScriptState = null;
        if (_instance is { } parse && parse._boundState == state)
        {
            parse.GetTable = null;
            parse.TableBuilder = null;
            parse._boundState = null;
        }
    }

    /// <summary>Reads the schema text through the asset manager (the default <see cref="LoadText"/>).</summary>
    public static ISchemaTextLoad? LoadThroughAssetManager(string path)
    {
        var manager = X.AssetManager.Instance;
        if (manager is not { IsDestroyed: false }) return null;
        return new AssetTextLoad(manager.LoadAssetAsync<TextAsset>(path, null));
    }

    private sealed class AssetTextLoad(X.AsyncOperation request) : ISchemaTextLoad
    {
        public bool IsDone => request.IsDone;

        public string? Text => (request.Asset as TextAsset)?.Text;
    }
}
