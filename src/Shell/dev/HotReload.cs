using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Content;
using Engine.UI;
using Scripting;
using X;

/// <summary>What one hot reload did (see <see cref="HotReload.Reloaded"/>).</summary>
/// <param name="File">The changed source file, relative to the watched folder.</param>
/// <param name="Module">The module reloaded for it, if any.</param>
/// <param name="Error">Why the new version was refused (the old one stays), or null.</param>
/// <param name="SaveToScreen">For a module whose view was open: the time from the file's last write to the new view drawn.</param>
public sealed record HotReloadResult(string File, string? Module, string? Error, TimeSpan? SaveToScreen)
{
    public bool Ok => Error == null;
}

/// <summary>
/// Watches the content sources (the client's <c>--watch DIR</c>) and swaps what changes into the running client: a
/// changed file is rebuilt into its bundle by the builder's rules (<see cref="SourceBundles"/>) and the bundle
/// replaces the loaded one. A module's Lua file or view template then reloads the module: its view closes, its two
/// files run again, and its view opens again in the same layer. A language table is taken at once, a picture is
/// redrawn in place. A file that does not build, or a module file that fails as it runs, shows its error on screen
/// and in the log, and the old version stays (the script state's globals are put back as they were).
/// </summary>
public sealed class HotReload : IFrameSystem, IDisposable
{
    /// <summary>Seconds a file must stay unchanged before it is taken (editors write in several steps).</summary>
    public const double QuietSeconds = 0.05;

    // Puts the globals back as they were before a module file that failed (a shallow copy of _G). The module's
    // functions ("M_...") go before its files run again, so a hook taken out of the file no longer runs.
    private const string GlobalsSource = """
        local pairs, next, rawset, type, sub = pairs, next, rawset, type, string.sub
        return function(prefix)
          local saved, hooks = {}, {}
          for k, v in pairs(_G) do
            saved[k] = v
            if type(k) == "string" and type(v) == "function" and sub(k, 1, #prefix) == prefix then hooks[#hooks + 1] = k end
          end
          for _, k in pairs(hooks) do rawset(_G, k, nil) end
          return function()
            local added = {}
            for k in pairs(_G) do if saved[k] == nil then added[#added + 1] = k end end
            for _, k in pairs(added) do rawset(_G, k, nil) end
            for k, v in pairs(saved) do rawset(_G, k, v) end
          end
        end
        """;

    private readonly ShellHost _host;
    private readonly ConcurrentQueue<string> _events = new();
    private readonly Dictionary<string, double> _pending = new(StringComparer.Ordinal);
    private readonly List<Reopening> _reopening = [];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private FileSystemWatcher? _watcher;
    private LuaFunction? _saveGlobals;
    private Dictionary<string, (DateTime, long)>? _polled;
    // The source files seen to exist (relative), so that a file made and moved away within one save says nothing.
    private readonly HashSet<string> _known = new(StringComparer.Ordinal);
    private double _nextPoll;
    private bool _started;

    /// <summary>Seconds between two looks at the folder when the system cannot tell of changes.</summary>
    public const double PollSeconds = 0.25;

    private sealed record Reopening(string Module, string File, UILayer Layer, DateTime SavedAt, double Until);

    public HotReload(ShellHost host, string folder)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The watched content source folder.</summary>
    public string Folder { get; }

    /// <summary>Told after each reload, on the main thread.</summary>
    public event Action<HotReloadResult>? Reloaded;

    /// <summary>Every reload so far, oldest first.</summary>
    public List<HotReloadResult> Results { get; } = [];

    /// <summary>True when the folder is looked at every <see cref="PollSeconds"/> (the system's change notices are not available).</summary>
    public bool IsPolling => _polled != null;

    /// <summary>
    /// Starts watching (once) and takes part in the host world's frames. Where the system cannot tell of changes
    /// (no notices on the file system, or their limit reached) the folder is looked at a few times a second instead.
    /// </summary>
    public void Start(bool poll = false)
    {
        if (_started) return;
        if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException("no content folder to watch: " + Folder);
        _started = true;
        if (!poll)
        {
            try
            {
                _watcher = new FileSystemWatcher(Folder)
                {
                    IncludeSubdirectories = true,
                    NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
                };
                // A folder that appears (a module's folder copied in) is taken file by file: its files may have been
                // written before the watch reached into it.
                _watcher.Changed += (_, e) =>
                {
                    if (!Directory.Exists(e.FullPath)) Heard(e.FullPath);
                };
                _watcher.Created += (_, e) => Heard(e.FullPath);
                _watcher.Renamed += (_, e) => Heard(e.FullPath);
                _watcher.Deleted += (_, e) => Heard(e.FullPath);
                _watcher.Error += (_, e) => _host.World.Post(() => Log.Warning("hot reload: the watch of " + Folder + " missed changes: " + e.GetException().Message));
                _watcher.EnableRaisingEvents = true;
            }
            catch (Exception e) when (e is IOException or PlatformNotSupportedException or UnauthorizedAccessException)
            {
                _watcher?.Dispose();
                _watcher = null;
                Log.Warning($"hot reload: no change notices for {Folder} ({e.Message}); looking at it {1 / PollSeconds:0} times a second");
                poll = true;
            }
        }

        var present = Snapshot();
        foreach (var file in present.Keys) _known.Add(Path.GetRelativePath(Folder, file).Replace('\\', '/'));
        if (poll) _polled = present;
        _host.World.AddSystem(this);
        Log.Info("hot reload: watching " + Folder);
    }

    private Dictionary<string, (DateTime, long)> Snapshot()
    {
        var files = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        try
        {
            foreach (var f in Directory.EnumerateFiles(Folder, "*", SearchOption.AllDirectories))
            {
                var info = new FileInfo(f);
                files[f] = (info.LastWriteTimeUtc, info.Length);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("hot reload: cannot look at " + Folder + ": " + e.Message);
        }

        return files;
    }

    private void Poll(double now)
    {
        if (_polled == null || now < _nextPoll) return;
        _nextPoll = now + PollSeconds;
        var seen = Snapshot();
        foreach (var (file, stamp) in seen)
            if (!_polled.TryGetValue(file, out var before) || before != stamp)
                _events.Enqueue(file);
        foreach (var file in _polled.Keys)
            if (!seen.ContainsKey(file))
                _events.Enqueue(file);
        _polled = seen;
    }

    private void Heard(string fullPath) => _events.Enqueue(fullPath);

    private static IEnumerable<string> FilesBelow(string folder)
    {
        try
        {
            return Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>Takes a change of <paramref name="relative"/> as if the watch had seen it (tests, tools); a folder stands for every file in it.</summary>
    public void Changed(string relative) => _events.Enqueue(Path.Combine(Folder, relative));

    void IFrameSystem.BeforeUpdate() => Step();

    /// <summary>The frame's work: changes that have settled are taken; views that have opened again are timed.</summary>
    public void Step()
    {
        var now = _clock.Elapsed.TotalSeconds;
        Poll(now);
        while (_events.TryDequeue(out var full))
        {
            var relative = Path.GetRelativePath(Folder, full).Replace('\\', '/');
            if (relative.StartsWith("..", StringComparison.Ordinal)) continue;
            if (Directory.Exists(full))
            {
                foreach (var file in FilesBelow(full)) _pending[Path.GetRelativePath(Folder, file).Replace('\\', '/')] = now;
                continue;
            }

            _pending[relative] = now;
        }

        if (_pending.Count > 0)
        {
            var due = _pending.Where(p => now - p.Value >= QuietSeconds).Select(p => p.Key).Order(StringComparer.Ordinal).ToList();
            foreach (var d in due) _pending.Remove(d);
            if (due.Count > 0) Take(due);
        }

        CheckReopened(now);
    }

    // ---- taking changes -------------------------------------------------------------------------------

    private void Take(List<string> files)
    {
        var bundles = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var relative in files)
        {
            if (IsEditorTemporary(relative)) continue;
            if (!File.Exists(Path.Combine(Folder, relative)))
            {
                if (_known.Remove(relative)) Log.Info($"hot reload: {relative} is gone; the loaded version stays until the next content build");
                continue;
            }

            _known.Add(relative);

            // A new save clears the banner; what goes wrong from here on (the build, the files as they run, the
            // module's hooks as its view opens again) shows in it.
            _host.DevTools?.ClearError();

            if (SourceBundles.BundleOf(relative, out var reason) is not { } bundle)
            {
                if (IsAtlasPicture(relative, out var atlas, out var sprite)) Report(relative, null, RedrawAtlasPicture(relative, atlas, sprite), null);
                else Log.Info($"hot reload: {relative} changed; {reason}: run ./run.sh again to take it");
                continue;
            }

            if (!bundles.TryGetValue(bundle, out var list)) bundles[bundle] = list = [];
            list.Add(relative);
        }

        foreach (var (bundle, changed) in bundles) TakeBundle(bundle, changed);
    }

    private void TakeBundle(string bundle, List<string> changed)
    {
        var loader = _host.Loader;
        if (loader == null)
        {
            Log.Warning($"hot reload: {string.Join(", ", changed)} changed before the content was loaded; not taken");
            return;
        }

        var problems = new List<string>();
        var bytes = SourceBundles.Build(Folder, changed[0], _host.World.Templates.Assets, problems);
        if (bytes == null)
        {
            foreach (var file in changed) Report(file, ModulesOf(file).FirstOrDefault(), string.Join("\n", problems), null);
            return;
        }

        // The pictures on screen, found before the swap from the version they show.
        var pictures = changed.Where(f => AssetKinds.FromFileName(f) == AssetKind.Texture)
            .Select(f => (File: f, InUse: TexturesShowing(loader, bundle, f))).ToList();
        BundleSwap swap;
        try
        {
            swap = loader.ReplaceBundle(bundle, bytes);
        }
        catch (InvalidDataException e)
        {
            foreach (var file in changed) Report(file, null, e.Message, null);
            return;
        }

        var kept = false;
        foreach (var file in changed)
        {
            if (file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) kept |= TakeScript(file);
            else if (AssetKinds.FromFileName(file) == AssetKind.ViewTemplate) kept |= TakeTemplate(file);
            else if (WithoutExtension(file) == LocalizationManager.TableAsset) kept |= TakeLanguage(file);
            else if (pictures.FirstOrDefault(p => p.File == file) is { File: not null } picture) kept |= TakePicture(file, picture.InUse);
            else
            {
                Report(file, null, null, null);
                kept = true;
            }
        }

        if (kept) swap.Commit();
        else swap.Undo();
    }

    private bool TakeScript(string file)
    {
        var modules = ModulesOfScript(file);
        if (modules.Count == 0)
        {
            if (UnregisteredModuleOf(file) is { } m)
            {
                var view = File.Exists(Path.Combine(Folder, "ui", m + "View.view")) ? m + "View" : "its view";
                Log.Info($"hot reload: {file} swapped in; no module {m} is registered yet: register it in the console (F2) with ModulesLib.RegisterModule(\"{m}\", \"{view}\"), or run ./run.sh again");
            }
            else
                Log.Info($"hot reload: {file} swapped in; it is not a module's file, so it runs again at the next start");
            Report(file, null, null, null);
            return true;
        }

        var any = false;
        foreach (var m in modules) any |= ReloadModule(m, file);
        return any;
    }

    private List<string> ModulesOf(string file) =>
        file.EndsWith(".lua", StringComparison.OrdinalIgnoreCase) ? ModulesOfScript(file) :
        AssetKinds.FromFileName(file) == AssetKind.ViewTemplate ? ModulesOfTemplate(file) : [];

    private List<string> ModulesOfTemplate(string file) => _host.Modules.ModuleToResourceDic.Values
        .Where(r => string.Equals("ui/" + r.ResName, WithoutExtension(file), StringComparison.OrdinalIgnoreCase)).Select(r => r.ModName).ToList();

    private bool TakeTemplate(string file)
    {
        var modules = ModulesOfTemplate(file);
        if (modules.Count == 0)
        {
            Report(file, null, null, null);
            return true;
        }

        var any = false;
        foreach (var m in modules) any |= ReloadModule(m, file);
        return any;
    }

    private bool TakeLanguage(string file)
    {
        var text = TextAsset.DecodeText(File.ReadAllBytes(Path.Combine(Folder, file)));
        if (!_host.Localization.ReloadTable(text))
        {
            Report(file, null, "the language table was not taken (see the log)", null);
            return false;
        }

        Report(file, null, null, null);
        return true;
    }

    /// <summary>
    /// The textures that show the current version of a picture: those of the objects in the world (images, texture
    /// images) named as the picture and holding its very pixels. Found by content, as a texture does not say where
    /// it came from and its bundle may have been let go while the view stays.
    /// </summary>
    private List<Texture2D> TexturesShowing(AssetLoader loader, string bundle, string file)
    {
        var found = new List<Texture2D>();
        if (loader.CurrentBundleBytes(bundle) is not { } bytes) return found;
        Texture2D? current;
        try
        {
            var opened = ContentBundle.Open(bytes, bundle);
            current = opened.Contains(file) ? opened.LoadAsset(file) as Texture2D : null;
            opened.Unload(false);
        }
        catch (InvalidDataException)
        {
            return found;
        }

        if (current == null) return found;
        var seen = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var root in _host.World.AllRoots())
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            var texture = graphic switch
            {
                Image { Sprite.Texture: var t } => t,
                TextureImage { Texture: Texture2D t } => t,
                _ => null,
            };
            if (texture is { IsReleased: false } && texture.Name == current.Name && texture.Width == current.Width && texture.Height == current.Height &&
                seen.Add(texture) && texture.Pixels.AsSpan().SequenceEqual(current.Pixels))
                found.Add(texture);
        }

        current.Release();
        return found;
    }

    private bool TakePicture(string file, List<Texture2D> inUse)
    {
        // A picture on screen is redrawn in place, so every view showing it shows the new one.
        foreach (var texture in inUse)
        {
            var picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(Folder, file)), texture.Name);
            try
            {
                if (picture.Width == texture.Width && picture.Height == texture.Height)
                {
                    picture.Pixels.CopyTo(texture.Pixels, 0);
                    texture.MarkChanged();
                }
                else
                {
                    Log.Warning($"hot reload: {file} is now {picture.Width} x {picture.Height} (was {texture.Width} x {texture.Height}): open views keep the old picture until they are made again");
                }
            }
            finally
            {
                picture.Release();
            }
        }

        Report(file, null, null, null);
        return true;
    }

    private static bool IsAtlasPicture(string relative, out string atlas, out string sprite)
    {
        var segments = relative.Split('/');
        atlas = sprite = "";
        if (segments.Length != 3 || segments[0] != "atlas" || !segments[1].EndsWith(".atlas", StringComparison.OrdinalIgnoreCase) ||
            AssetKinds.FromFileName(relative) != AssetKind.Texture) return false;
        atlas = segments[1][..^".atlas".Length];
        sprite = WithoutExtension(segments[2]);
        return true;
    }

    // A picture of an atlas of the same size is drawn into the atlas; another size needs the content build to pack it.
    private string? RedrawAtlasPicture(string file, string atlasName, string spriteName)
    {
        var atlas = _host.Assets?.GetAtlas(atlasName);
        var sprite = atlas?.GetSpriteByName(spriteName);
        if (sprite == null) return null; // not loaded yet: the next content build takes it
        Texture2D picture;
        try
        {
            picture = Texture2D.Decode(File.ReadAllBytes(Path.Combine(Folder, file)), spriteName);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or InvalidOperationException or ArgumentException)
        {
            return "not a readable picture: " + e.Message;
        }

        try
        {
            var rect = sprite.Rect;
            if (picture.Width != (int)rect.Width || picture.Height != (int)rect.Height)
                return $"the picture is now {picture.Width} x {picture.Height}, its place in the atlas {atlasName} {rect.Width} x {rect.Height}: run ./run.sh again to pack the atlas anew";
            var atlasTexture = sprite.Texture;
            var dst = atlasTexture.Pixels;
            for (var row = 0; row < picture.Height; row++)
                Array.Copy(picture.Pixels, row * picture.Width * 4, dst, (((int)rect.Y + row) * atlasTexture.Width + (int)rect.X) * 4, picture.Width * 4);
            atlasTexture.MarkChanged();
            return null;
        }
        finally
        {
            picture.Release();
        }
    }

    // ---- modules --------------------------------------------------------------------------------------

    // "script/M/M.lua" or "script/M/MData.lua" of a module not registered: M.
    private string? UnregisteredModuleOf(string file)
    {
        var segments = WithoutExtension(file).Split('/');
        if (segments.Length != 3 || segments[0] != "script") return null;
        var m = segments[1];
        return (segments[2] == m || segments[2] == m + BaseMediator.LuaDataSuffix) && _host.Modules.MediatorOf(m) == null ? m : null;
    }

    private List<string> ModulesOfScript(string file)
    {
        var segments = WithoutExtension(file).Split('/');
        if (segments.Length != 3 || segments[0] != "script") return [];
        var m = segments[1];
        if (segments[2] != m && segments[2] != m + BaseMediator.LuaDataSuffix) return [];
        return _host.Modules.MediatorOf(m) != null ? [m] : [];
    }

    /// <summary>Closes the module's view, runs its two files again and registers it anew; false (old version kept) when a file fails.</summary>
    private bool ReloadModule(string module, string file)
    {
        var savedAt = File.GetLastWriteTimeUtc(Path.Combine(Folder, file));
        var state = _host.Scripts.LuaState;
        var old = _host.Modules.MediatorOf(module);
        if (state == null || old == null) return false;
        var view = old.ViewManager.IsAlive() ? old.ViewManager : null;
        var wasShown = view is { IsShow: true };
        var layer = view?.Layer ?? UILayer.UI;
        if (wasShown) view!.CloseView();

        using var restore = SaveGlobals(state, module + "_");
        try
        {
            state.DoScript("script/" + module + "/" + module);
            state.DoScript("script/" + module + "/" + module + BaseMediator.LuaDataSuffix);
        }
        catch (LuaScriptException e)
        {
            restore.Call();
            if (wasShown) _host.Facade.SendNotification(module, BaseMediator.SHOW_VIEW, null, null);
            Report(file, module, e.LuaMessage + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : ""), null);
            return false;
        }

        _host.Modules.ReplaceModule(module);
        if (wasShown)
        {
            _host.Facade.SendNotification(module, BaseMediator.SHOW_VIEW, null, null);
            _reopening.Add(new Reopening(module, file, layer, savedAt, _clock.Elapsed.TotalSeconds + 10));
        }
        else
        {
            Report(file, module, null, null);
        }

        return true;
    }

    private LuaFunction SaveGlobals(LuaState state, string hookPrefix)
    {
        if (_saveGlobals is not { IsDisposed: false } || !ReferenceEquals(_saveGlobals.State, state))
            _saveGlobals = (LuaFunction)state.DoString(GlobalsSource, "=hot reload")[0]!;
        return (LuaFunction)_saveGlobals.Call(hookPrefix)[0]!;
    }

    private void CheckReopened(double now)
    {
        for (var i = _reopening.Count - 1; i >= 0; i--)
        {
            var r = _reopening[i];
            var view = _host.Modules.MediatorOf(r.Module)?.ViewManager;
            if (view is { IsShow: true })
            {
                _reopening.RemoveAt(i);
                if (view.Layer != r.Layer)
                {
                    view.Layer = r.Layer;
                    view.InsertToLayer(r.Layer);
                }

                Report(r.File, r.Module, null, DateTime.UtcNow - r.SavedAt);
            }
            else if (now > r.Until)
            {
                _reopening.RemoveAt(i);
                Report(r.File, r.Module, $"the view of {r.Module} did not open again within 10 s", null);
            }
        }
    }

    // ---- telling ----------------------------------------------------------------------------------------

    private void Report(string file, string? module, string? error, TimeSpan? saveToScreen)
    {
        var result = new HotReloadResult(file, module, error, saveToScreen);
        Results.Add(result);
        var tools = _host.DevTools;
        if (error != null)
        {
            Log.Error($"hot reload: {file} was not taken{(module != null ? " (module " + module + " keeps its old version)" : "")}: {error}");
            tools?.ShowError($"{file}{(module != null ? " (" + module + ")" : "")} was not taken:\n{error}");
        }
        else
        {
            var timing = saveToScreen is { } t ? $", on screen {t.TotalMilliseconds:0} ms after the save" : "";
            Log.Info($"hot reload: {file} taken{(module != null ? ", module " + module + " reloaded" : "")}{timing}");
        }

        try
        {
            Reloaded?.Invoke(result);
        }
        catch (Exception e)
        {
            Log.Exception("hot reload listener failed", e);
        }
    }

    private static string WithoutExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }

    // Editors' swap and backup files ("x.lua~", ".x.swp", "4913", "x.tmp").
    private static bool IsEditorTemporary(string relative)
    {
        var name = relative[(relative.LastIndexOf('/') + 1)..];
        return name.EndsWith('~') || name.StartsWith('.') || name.StartsWith('#') || name.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase) ||
               name.EndsWith(".swp", StringComparison.OrdinalIgnoreCase) || name == "4913";
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
        _host.World.RemoveSystem(this);
        _saveGlobals?.Dispose();
    }
}
