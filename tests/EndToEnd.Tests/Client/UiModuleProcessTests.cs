/*
 * Runs the built client on a Lua script and judges the demo UI by the lines that the script
 * prints. The script is written to a temporary folder, which also serves as the client's data
 * folder and is deleted on disposal. Its steps hang on timers, so the question opened by the first
 * task is read and answered by the second.
 */
namespace EndToEnd.Tests.Client;

/// <summary>The built client starts its UI manager for a run script: the sample modules are registered and shown.</summary>
[Collection("Window")]
public sealed class UiModuleProcessTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("client-ui-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void A_run_script_shows_the_demo_module_and_its_button_opens_the_question()
    {
        var script = Path.Combine(_dir, "demo.lua");
        File.WriteAllText(script, """
            print("modules", table.concat(UIModuleRegistered, ","))
            UIManager.Instance:SendNotification("Login", "CLOSE_VIEW", nil, 0) UIManager.Instance:SendNotification("Demo", "SHOW_VIEW", nil, 0)
            X.Timer.Instance:AddTask(0.3, 1, 1, function()
              print("demo", DemoData.Shown, TipsListManager.instance ~= nil)
              Demo.OnTipClick(Demo, nil)
            end, "")
            X.Timer.Instance:AddTask(0.6, 1, 1, function()
              local box = NoticeView.Instance
              print("question", box.MainView.ActiveSelf, box.Desc.Text, box.CertainDesc.Text, box.CancelDesc.Text)
              box:OnClick(box.CertainBtn)
              print("answers", table.concat(DemoAskData.Answers, ","), box.MainView.ActiveSelf)
            end, "")
            """);
        // The fixed step makes the timers depend on frames, not on the machine's speed: 0.3 s
        // falls near frame 18 and 0.6 s near frame 36, well within the 600 frames.
        var r = ClientProcess.Run("--headless", "--offline", "--frames", "600", "--fixed-delta", "0.0166667", "--data-dir", _dir, "--run-script", script);
        Assert.True(r.Exit == 0, r.Err);
        // Lua's print puts a tab between its arguments, hence the \t in the expected lines.
        Assert.Contains("modules\tDemo,DemoAsk,DemoList,DemoPager,DemoRichText,DemoTween", r.Out);
        Assert.Contains("Demo shown", r.Out);
        Assert.Contains("demo\t1\ttrue", r.Out);
        Assert.Contains("question\ttrue\tKeep this table open?\tKeep\tLeave", r.Out);
        Assert.Contains("answers\tKeep\tfalse", r.Out);
        Assert.DoesNotContain("[error]", r.Err);
        Assert.DoesNotContain("[exception]", r.Err);
    }
}
