-- The module "Settings": the language (English or Chinese) and the volumes of sounds and music. The volumes are the
-- audio categories' (Other for sounds, BackGround for music), kept in the settings and put on the audio manager's
-- channels as they change; the language is kept as the setting "Language" and set again at the next start.

require "script.Poker"

Settings = {}

function Settings_RegisterAllNotification(mediator, flag)
end

function Settings_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local panel = ui:GetChildByName(view.SceneObject, "Panel", false)
    SettingsData.English = ui:GetChildByName(panel, "English", false)
    SettingsData.Chinese = ui:GetChildByName(panel, "Chinese", false)
    SettingsData.Sound = ui:GetChildByName(panel, "Sound", false):GetComponent("Slider")
    SettingsData.Music = ui:GetChildByName(panel, "Music", false):GetComponent("Slider")
    SettingsData.SoundValue = ui:GetChildByName(panel, "SoundValue", false):GetComponent("Label")
    SettingsData.MusicValue = ui:GetChildByName(panel, "MusicValue", false):GetComponent("Label")
    UIEventListener.AddEventListener(SettingsData.English, UIEventType.CLICK, Settings.OnLanguage, { Language = "english" })
    UIEventListener.AddEventListener(SettingsData.Chinese, UIEventType.CLICK, Settings.OnLanguage, { Language = "chinese" })
    UIEventListener.AddEventListener(ui:GetChildByName(panel, "Close", false), UIEventType.CLICK, Settings.OnClose, Settings)
end

function Settings_OnShowView()
    SettingsData.Visible = true
    SettingsData.Shown = SettingsData.Shown + 1
    local play = AudioPlayManager.GetInstance()
    SettingsData.Sound.Value = play:GetChannelVolume(ChannelType.Other)
    SettingsData.Music.Value = play:GetChannelVolume(ChannelType.BackGround)
    SettingsData.LastSound = SettingsData.Sound.Value
    SettingsData.LastMusic = SettingsData.Music.Value
    Settings.ShowValues()
    Settings.ShowLanguage()
    print("Settings shown")
end

function Settings_OnCloseView()
    SettingsData.Visible = false
end

function Settings_OnReceiveInfo(name, body)
end

function Settings_OnReceiveServerInfo(id, packet)
end

-- The sliders are read each frame: a moved one sets its category's volume.
function Settings_OnUpdate(dt)
    if not SettingsData.Visible then return end
    local sound, music = SettingsData.Sound.Value, SettingsData.Music.Value
    if math.abs(sound - SettingsData.LastSound) > 0.001 or math.abs(music - SettingsData.LastMusic) > 0.001 then
        Settings.SetVolumes(sound, music)
    end
end

-- Sets and keeps both volumes (0..1) and puts them on the audio manager's channels.
function Settings.SetVolumes(sound, music)
    local play = AudioPlayManager.GetInstance()
    play:SetVolume(ChannelType.Other, sound)
    play:SetVolume(ChannelType.BackGround, music)
    SettingsData.LastSound = play:GetChannelVolume(ChannelType.Other)
    SettingsData.LastMusic = play:GetChannelVolume(ChannelType.BackGround)
    if SettingsData.Sound and math.abs(SettingsData.Sound.Value - SettingsData.LastSound) > 0.001 then SettingsData.Sound.Value = SettingsData.LastSound end
    if SettingsData.Music and math.abs(SettingsData.Music.Value - SettingsData.LastMusic) > 0.001 then SettingsData.Music.Value = SettingsData.LastMusic end
    Poker.ApplyVolumes()
    Settings.ShowValues()
end

function Settings.ShowValues()
    if SettingsData.SoundValue then SettingsData.SoundValue.Text = math.floor(SettingsData.LastSound * 100 + 0.5) .. "%" end
    if SettingsData.MusicValue then SettingsData.MusicValue.Text = math.floor(SettingsData.LastMusic * 100 + 0.5) .. "%" end
end

-- The button of the language shown is lit.
function Settings.ShowLanguage()
    local chinese = LocalizationManager.Instance.language == "chinese"
    if SettingsData.English then GameTools.SetImgColor(SettingsData.English, chinese and "#5b6570" or "#3fa34d") end
    if SettingsData.Chinese then GameTools.SetImgColor(SettingsData.Chinese, chinese and "#3fa34d" or "#5b6570") end
end

function Settings.OnLanguage(choice, button)
    Poker.Sound("click")
    Settings.SetLanguage(choice.Language)
end

-- Switches the language (every text on screen follows) and keeps the choice.
function Settings.SetLanguage(language)
    DataManager.GetInstance():SaveData("Language", language)
    LocalizationManager.Instance:SetLanguage(language, function()
        Settings.ShowLanguage()
        UIManager.Instance:SendNotification("LANGUAGE_CHANGED", language, 0)
        print("Settings language " .. language)
    end)
end

function Settings.OnClose(self, button)
    Poker.Sound("click")
    UIManager.Instance:SendNotification("Settings", "CLOSE_VIEW", nil, 0)
end
