using System.Text.Json;
using Engine;
using Engine.Content;
using Engine.UI;

/// <summary>
/// The player's language and the language table ("language/language": a JSON list of records with a "key"
/// and one text per language code). Setting the language loads the table once and tells every subscriber;
/// "english" is the fallback everywhere. Also keeps the fonts per language that the text elements share,
/// loaded on demand through the asset manager.
/// </summary>
public sealed class LocalizationManager
{
    public const string TableAsset = "language/language";
    public const string English = "english";
    public const string FontNameKey = "FontName";

    private readonly ShellHost _host;
    private readonly List<Action?> _waiting = [];
    private bool _loadingTable;

    /// <summary>The current language code; readable and settable by the scripts.</summary>
    public string language = "en";

    /// <summary>Told after every language setting, in subscription order, with the language code.</summary>
    public Action<string>? OnLanguageChange;

    /// <summary>Told when a font has finished loading, with a language code; readable and settable by the scripts.</summary>
    public Action<string>? OnLanguageFontSuccess;

    /// <summary>Key → (language code → text); null until the table has loaded.</summary>
    public Dictionary<string, Dictionary<string, string>>? LanguageConfig;

    internal LocalizationManager(ShellHost host) => _host = host;

    /// <summary>The localization manager of the current shell host.</summary>
    public static LocalizationManager Instance => ShellHost.Require().Localization;

    /// <summary>Language changes told so far; elements enabled again after missing one catch up.</summary>
    internal int ChangeCount { get; private set; }

    /// <summary>The shared font state of the text elements.</summary>
    internal LocalizationFonts TextFonts { get; } = new("LocalizationText");

    /// <summary>The shared font state of the font elements (separate from the text elements').</summary>
    internal LocalizationFonts FontFonts { get; } = new("LocalizationFont");

    internal ShellHost Host => _host;

    /// <summary>
    /// Sets the language (lower case; chinese and chinesesimplified are chinese, unknown is english). The first
    /// time, the table is loaded first; then <paramref name="callBack"/> runs and every subscriber is told.
    /// </summary>
    public void SetLanguage(string lan, Action? callBack = null)
    {
        lan = (lan ?? "").ToLowerInvariant();
        Log.Warning("SetLanguage " + lan);
        language = lan switch
        {
            "chinese" or "chinesesimplified" => "chinese",
            "unknown" or "" => English,
            _ => lan,
        };

        if (LanguageConfig != null)
        {
            Announce(callBack);
            return;
        }

        _waiting.Add(callBack);
        if (_loadingTable) return;
        var assets = _host.Assets;
        if (assets == null)
        {
            Log.Error("the language table cannot be loaded: the asset manager is not running");
            AnnounceWaiting();
            return;
        }

        _loadingTable = true;
        var arrived = false;
        assets.LoadAssetAsyncExt(TableAsset, new X.OneShotCallback(asset =>
        {
            arrived = true;
            var text = X.AssetConvert.As<TextAsset>(asset)?.Text;
            if (text == null) Log.Error($"{TableAsset} is not a text asset");
            else if (Parse(text, out var table)) LanguageConfig = table;
        }, () =>
        {
            _loadingTable = false;
            if (!arrived) Log.Error($"the language table {TableAsset} is missing; texts stay empty");
            AnnounceWaiting();
        }));
    }

    /// <summary>
    /// Takes a new language table (the hot reload): when it parses, it replaces the table and every text, font
    /// and picture that follows the language is told again; false (logged) when it does not parse.
    /// </summary>
    internal bool ReloadTable(string text)
    {
        if (!Parse(text, out var table)) return false;
        LanguageConfig = table;
        Announce(null);
        return true;
    }

    /// <summary>
    /// Reads the table into a new dictionary; only a table that parsed is taken. Records that are not objects or
    /// have no text key are skipped with a warning; a later record with the same key replaces the earlier one.
    /// The first record decides whether the current language is in the table (else it becomes english).
    /// </summary>
    private bool Parse(string text, out Dictionary<string, Dictionary<string, string>> table)
    {
        table = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{TableAsset} is not a JSON list of records; the language table is not used");
                return false;
            }

            var first = true;
            var index = 0;
            foreach (var record in doc.RootElement.EnumerateArray())
            {
                index++;
                if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"{TableAsset}: record {index} has no text key and is skipped");
                    continue;
                }

                var texts = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var member in record.EnumerateObject())
                {
                    if (member.Name == "key") continue;
                    texts[member.Name] = member.Value.ValueKind switch
                    {
                        JsonValueKind.String => member.Value.GetString()!,
                        JsonValueKind.Null => "",
                        _ => member.Value.GetRawText(),
                    };
                }

                if (first && !texts.ContainsKey(language)) language = English;
                first = false;
                table[key.GetString()!] = texts;
            }

            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"{TableAsset} is not valid JSON ({e.Message}); the language table is not used");
            return false;
        }
    }

    private void AnnounceWaiting()
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var cb in waiting) Announce(cb);
    }

    private void Announce(Action? callBack)
    {
        if (callBack != null)
        {
            try
            {
                callBack();
            }
            catch (Exception e)
            {
                Log.Exception("SetLanguage callback failed", e);
            }
        }

        ChangeCount++;
        Tell(OnLanguageChange, language, "language change");
    }

    /// <summary>Calls every subscriber in order; one that throws is logged and the others still run.</summary>
    internal static void Tell(Action<string>? subscribers, string lan, string what)
    {
        if (subscribers == null) return;
        foreach (var d in subscribers.GetInvocationList())
        {
            try
            {
                ((Action<string>)d)(lan);
            }
            catch (Exception e)
            {
                Log.Exception(what + " subscriber failed", e);
            }
        }
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the current language; "" before the table has loaded or for an
    /// unknown key. A record without the current language gives its English text and switches to english for good.
    /// </summary>
    public string GetValue(string key)
    {
        var table = LanguageConfig;
        if (table == null) return "";
        if (key == null || !table.TryGetValue(key, out var record))
        {
            Log.Warning("不存在语言 " + key);
            return "";
        }

        if (record.TryGetValue(language, out var text)) return text;
        Log.Warning("不存在语系 " + language);
        language = English;
        return record.GetValueOrDefault(English, "");
    }

    /// <summary>
    /// The text of <paramref name="key"/> in the player's language also before the start has set the language and
    /// loaded the table (the start's own messages): then the system's language and the table as the content holds
    /// it now, read for this one text. Null when there is no table or no such key; English when the language has none.
    /// </summary>
    public string? TextNow(string key)
    {
        if (LanguageConfig is { } table)
            return table.TryGetValue(key, out var known) ? known.GetValueOrDefault(language) is { Length: > 0 } t ? t : known.GetValueOrDefault(English) : null;
        var lan = (AppInfo.SystemLanguage ?? "").ToLowerInvariant() switch
        {
            "chinese" or "chinesesimplified" => "chinese",
            "unknown" or "" => English,
            var other => other,
        };
        try
        {
            var text = ReadTableFile();
            if (string.IsNullOrEmpty(text)) return null;
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            string? found = null;
            foreach (var record in doc.RootElement.EnumerateArray())
            {
                if (record.ValueKind != JsonValueKind.Object || !record.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String || k.GetString() != key) continue;
                string? Text(string code) => record.TryGetProperty(code, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
                found = Text(lan) ?? Text(English);
            }

            return found;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{TableAsset} cannot be read for '{key}': {e.Message}");
            return null;
        }
    }

    /// <summary>The table's text from its bundle file as the loader would pick it (the download cache's, else the packaged one), read here and now.</summary>
    private string? ReadTableFile()
    {
        if (!X.AssetConfig.TryGetAssetKey(TableAsset, out var bundleName, out var assetName, out var fullName)) return null;
        string? file = null;
        if (_host.Paths.TryGetCacheBundleFile(bundleName, out var cached) && File.Exists(cached)) file = cached;
        else if (_host.Paths.TryGetLocalBundleFile(bundleName, out var packaged) && File.Exists(packaged)) file = packaged;
        if (file == null) return null;
        var bundle = ContentBundle.LoadFromFile(file, bundleName);
        try
        {
            var raw = bundle.Contains(fullName) ? bundle.LoadAsset(fullName) : bundle.LoadAsset(assetName);
            return (raw as TextAsset)?.Text;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public void AddDelegate(Action<string> item) => OnLanguageChange += item;

    public void RmeoveDelegate(Action<string> item) => OnLanguageChange -= item;

    public void AddFontDelegate(Action<string> item) => OnLanguageFontSuccess += item;

    public void RmeoveFontDelegate(Action<string> item) => OnLanguageFontSuccess -= item;

    /// <summary>
    /// Loads the font <c>font/</c> + the state's font name (one load per state at a time). The font is kept under
    /// the name it was asked for; then the font subscribers are told with <paramref name="lan"/>. A font that does
    /// not arrive clears the loading flag, so a later change tries again. When the wanted name changed while
    /// loading, the new one is loaded next.
    /// </summary>
    internal void LoadFont(LocalizationFonts fonts, string lan)
    {
        var name = fonts.fontName;
        if (string.IsNullOrEmpty(name) || fonts.isLoadingFont) return;
        var assets = _host.Assets;
        if (assets == null)
        {
            Log.Error($"font {name} cannot be loaded: the asset manager is not running");
            return;
        }

        fonts.isLoadingFont = true;
        Font? font = null;
        assets.LoadAssetAsyncExt("font/" + name, new X.OneShotCallback(asset =>
        {
            font = X.AssetConvert.As<Font>(asset);
            if (font == null) Log.Error($"font/{name} is not a font");
        }, () =>
        {
            fonts.isLoadingFont = false;
            if (font == null) return;
            fonts.FontLibs[name] = font;
            Tell(OnLanguageFontSuccess, lan, "font loaded");
            if (!string.IsNullOrEmpty(fonts.fontName) && fonts.fontName != name && !fonts.FontLibs.ContainsKey(fonts.fontName))
                LoadFont(fonts, language);
        }));
    }
}
