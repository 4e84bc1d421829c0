/*
 * Holds discovery open with a two-second delay on the version request, so that the loading bar can
 * be read before, during and after the wait while the test drives the frames itself.
 */
using X;

namespace Shell.Tests.Update;

/// <summary>Server discovery with the start's loading view on screen.</summary>
public sealed class DiscoveryLoadingViewTests : UpdaterTestBase
{
    public DiscoveryLoadingViewTests() => PutUiTemplates(Packaged);

    [Fact]
    public void The_bar_creeps_towards_its_end_while_servers_are_asked_and_is_full_at_the_outcome()
    {
        var server = StartServer();
        server.Faults.Set(new DevServer.FaultRule { Prefix = "/resource/getClientVersion", DelayMs = 2000 });
        RestartWith(new ShellHostOptions { ServerUrl = server.BaseUrl });
        Assert.True(Host.UI.CreateUIRoots());
        var view = GameUpdaterLoading.Create(Host)!;
        Frame();
        view.ShowView(UpdateState.INIT_NET);
        var full = view.ProgressWid;
        Assert.True(full > 0);

        // The routine is started, not run to its end, because the bar has to be sampled between
        // frames.
        var load = Host.Http.Routines.StartRoutine(Config.Load(Host));
        Frame();
        Assert.Equal(full, view.targetWid);
        // The race is over and the version request waits for its answer.
        Assert.True(Pump(() => Config.hadCheckedBestIp));
        // The delayed answer is still pending here, so the width must lie from 1 to full - 1, and
        // only the outcome may fill the bar.
        Frames(20);
        var crept = view.ProgressRect!.Width;
        Assert.InRange(crept, 1f, full - 1);
        Assert.Equal(UpdateState.INIT_NET, view.CurState);

        Assert.True(Pump(() => load.IsDone, 20));
        Assert.Null(load.Error);
        Assert.Equal((full, UpdateState.None), (view.ProgressRect.Width, view.CurState));
    }
}
