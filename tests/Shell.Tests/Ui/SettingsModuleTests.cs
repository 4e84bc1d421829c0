using System.Numerics;
using Engine;
using Engine.UI;
using Shell.Tests.Content;

namespace Shell.Tests.Ui;

/// <summary>
/// The sample game's settings panel on the built content, headless, driven by clicks through the event router: opened
/// from the lobby, its language buttons switch every text of the lobby (the fixed ones and those the lobby writes),
/// and "Close" closes it, with no script error on the way.
/// </summary>
public sealed class SettingsModuleTests(BuiltContent built) : SampleContentTestBase(built)
{
    private static string Text(Transform view, string path) => view.Find(path)!.SceneObject.GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void The_language_buttons_switch_the_lobby_s_texts_and_close_closes()
    {
        var audio = new SceneObject("AudioManager");
        audio.AddComponent<global::Audio.AudioManager>();
        StartUiOnSampleContent();
        Host.AudioPlay.Init();
        var loaded = false;
        Host.Localization.SetLanguage("english", () => loaded = true);
        Assert.True(Pump(() => loaded));
        var state = Host.Scripts.LuaState!;
        state.DoString("""
            LobbyData.Name, LobbyData.Chips = "guest-1", 12500
            UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)
            """);
        var lobby = Host.Modules.MediatorOf("Lobby")!;
        Assert.True(Pump(() => lobby.ViewManager is { IsShow: true }));
        var lobbyView = lobby.ViewManager!.SceneObject.Transform;
        Assert.True(Pump(() => Text(lobbyView, "Balance/Text") == "12,500 chips"), Text(lobbyView, "Balance/Text"));

        Click(lobbyView.Find("Settings")!.SceneObject);
        var settings = Host.Modules.MediatorOf("Settings")!;
        Assert.True(Pump(() => settings.ViewManager is { IsShow: true }));
        var panel = settings.ViewManager!.SceneObject.Transform.Find("Panel")!;

        Click(panel.Find("Chinese")!.SceneObject);
        Assert.True(Pump(() => Host.Localization.language == "chinese"));
        Assert.True(Pump(() => Text(lobbyView, "Balance/Text") == "12,500 筹码"), Text(lobbyView, "Balance/Text"));
        Assert.Equal("欢迎，guest-1", Text(lobbyView, "Player"));
        Assert.Equal("chinese", AppInfo.Settings.GetString("Language", ""));

        Click(panel.Find("English")!.SceneObject);
        Assert.True(Pump(() => Host.Localization.language == "english" && Text(lobbyView, "Balance/Text") == "12,500 chips"));

        Click(panel.Find("Close")!.SceneObject);
        Assert.True(Pump(() => settings.ViewManager is { IsShow: false }));
        Assert.True(lobby.ViewManager.IsShow);
        Assert.Empty(Problems);
    }
}
