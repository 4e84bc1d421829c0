/*
 * Drives LocalizationManager and the localized elements from Lua on the sample content. Both tests
 * load the content, let a script subscribe or set flags, change the language and then pump frames
 * until a script callback has stored a global. What the callback saw is then compared with the
 * texts, labels and images.
 */
using Scripting;
using Shell.Tests.Content;
using static Shell.Tests.Localization.LocalizedElements;

namespace Shell.Tests.Script;

/// <summary>The localization manager and elements as the scripts use them, on the sample content.</summary>
public sealed class LocalizationLuaTests : SampleContentTestBase
{
    public LocalizationLuaTests(BuiltContent built) : base(built)
    {
        RestartHost(new ShellHostOptions { ScriptReader = _ => [] });
    }

    private LuaState State => Host.Scripts.LuaState!;

    [Fact]
    public void Scripts_set_the_language_with_a_callback_read_texts_and_subscribe_their_own_functions()
    {
        StartOnSampleContent();
        // The same function is added twice and must then be called twice. REMOVE is a closure over
        // the local function, so a later chunk can pass the very same function for removal.
        State.DoString("""
            local L = LocalizationManager.Instance
            TOLD = {}
            local function told(lan) TOLD[#TOLD + 1] = lan end
            L:AddDelegate(told)
            L:AddDelegate(told)
            L:SetLanguage("ChineseSimplified", function() DONE = L:GetValue("Confirm") end)
            REMOVE = function() L:RmeoveDelegate(told) end
            """);
        Assert.True(Pump(() => State["DONE"] != null));
        Assert.Equal("确定", State["DONE"]);
        // The subscribers hear "chinese" although the language was set as "ChineseSimplified".
        Assert.Equal("chinese,chinese", State.DoString("return table.concat(TOLD, ',')")[0]);
        // One removal takes away one of the two subscriptions, so the next change is reported
        // once. A nil callback is accepted.
        State.DoString("REMOVE() TOLD = {} LocalizationManager.Instance:SetLanguage('english', nil)");
        Assert.Equal("english", State.DoString("return table.concat(TOLD, ',')")[0]);
        Assert.Equal("english", State.DoString("return LocalizationManager.Instance.language")[0]);
        Assert.Equal("Cancel", State.DoString("return LocalizationManager.Instance:GetValue('Cancel')")[0]);
    }

    [Fact]
    public void Scripts_set_the_element_flags_and_hear_when_a_font_has_loaded()
    {
        StartOnSampleContent();
        // Both elements start inactive so that the script can set their flags before they first
        // become active and localize themselves.
        var text = Text("DemoGreeting", initial: "kept", active: false);
        var image = Image("btn_ok", active: false);
        State["TEXT"] = text;
        State["IMAGE"] = image;
        State.DoString("""
            TEXT.onlyFont = true
            IMAGE.IsDynamic = true
            LocalizationManager.Instance.OnLanguageFontSuccess = function(lan) FONT = lan end
            """);
        text.SceneObject.SetActive(true);
        image.SceneObject.SetActive(true);
        State.DoString("""LocalizationManager.Instance:SetLanguage("chinese")""");
        Assert.True(Pump(() => State["FONT"] != null));
        Assert.Equal("chinese", State["FONT"]);
        // With onlyFont set the text stays "kept", although the element has a key.
        Assert.Equal("kept", LabelOf(text).Text);
        Assert.Null(image.image?.Sprite); // dynamic: left to code
        Assert.Equal("DemoGreeting", State.DoString("return TEXT.key")[0]);
        // The script set neither of these flags, so this reads the values the image already has.
        Assert.Equal(true, State.DoString("return IMAGE.mustNeed and IMAGE.IsSetNative")[0]);
    }
}
