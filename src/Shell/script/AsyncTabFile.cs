using Engine;
using Engine.Content;

namespace X;

/// <summary>
/// A tab-separated table loading from a text asset without blocking. Done once the asset arrived (then
/// <see cref="Data"/> holds the table, or <see cref="SetCallBack"/> got the asset) or once it turned out to
/// be missing (then <see cref="Data"/> stays null and the callback is not called), so a waiting routine
/// always ends.
/// </summary>
public sealed class AsyncTabFile : AsyncOperation
{
    private AsyncOperation? _request;

    internal AsyncTabFile(string path) => Path = path;

    /// <summary>The text asset's path.</summary>
    public string Path { get; }

    /// <summary>When set, it receives the loaded text asset instead of the table being parsed.</summary>
    public Action<TextAsset>? SetCallBack;

    /// <summary>The loaded table; null until done, and null when a callback was given or the asset is missing.</summary>
    public TabFile? Data { get; private set; }

    /// <summary>Starts the asset load; the manager advances this operation with its own requests.</summary>
    internal void Start(AssetManager? manager)
    {
        if (manager == null)
        {
            Log.Error("TabFile: the asset manager is not running: " + Path);
            IsDone = true;
            return;
        }

        _request = manager.LoadAssetAsync<TextAsset>(Path, null);
        manager.Requests.AddLast(this);
        Update();
    }

    public override void Update()
    {
        if (IsDone || _request is not { IsDone: true } request) return;
        _request = null;
        try
        {
            if (AssetConvert.As<TextAsset>(request.Asset, Path) is not { } text)
            {
                Log.Error("TabFile: no text asset " + Path);
                return;
            }

            if (SetCallBack is { } callback) callback(text);
            else Data = TabFile.LoadFromString(text.Text);
        }
        catch (Exception e)
        {
            Log.Exception("TabFile: loading " + Path, e);
        }
        finally
        {
            // The text is not kept: the table (or the callback) has what it needs.
            Asset = null;
            IsDone = true;
        }
    }
}
