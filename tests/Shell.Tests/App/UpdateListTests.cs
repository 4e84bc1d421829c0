/*
 * Drives the app's update list frame by frame and checks which entries are called, in which phase
 * and in what order. Each Entry appends its name plus U or L to the shared _log, and RunFrame
 * clears that log, runs one frame and turns the calls into one string, so a whole frame is
 * compared as text. Entries have to be registered on a started app, because the list is emptied
 * when the first frame applies the device settings.
 */
using Engine;

namespace Shell.Tests.App;

public class UpdateListTests : AppTestBase
{
    private readonly List<string> _log = [];

    private sealed class Entry(string name, List<string> log) : IUpdate
    {
        public Action? OnUpdateAction;
        public Action? OnLateAction;
        public Func<bool>? ThrowWhen;
        public readonly List<float> Deltas = [];

        public void OnUpdate(float DeltaTime)
        {
            log.Add(name + "U");
            Deltas.Add(DeltaTime);
            // The call and its delta are recorded before the throw, so a failing entry still shows
            // up in the frame string, while its OnUpdateAction is skipped.
            if (ThrowWhen?.Invoke() == true) throw new InvalidOperationException($"{name} failed");
            OnUpdateAction?.Invoke();
        }

        public void OnLateUpdate(float DeltaTime)
        {
            log.Add(name + "L");
            OnLateAction?.Invoke();
        }
    }

    /// <summary>The calls of one frame as "aU bU | aL bL".</summary>
    private string RunFrame()
    {
        _log.Clear();
        Frame();
        var u = _log.Where(s => s.EndsWith('U'));
        var l = _log.Where(s => s.EndsWith('L'));
        Assert.Equal(_log, u.Concat(l)); // every update call comes before every late call
        // With no calls both joins are empty, so an empty frame reads " | ".
        return string.Join(' ', u) + " | " + string.Join(' ', l);
    }

    [Fact]
    public void Entries_are_called_in_registration_order_with_the_frame_delta()
    {
        var app = StartApp();
        var b = new Entry("b", _log);
        var a = new Entry("a", _log);
        app.AddUpdate(b);
        app.AddUpdate(a);
        // Adding b again neither duplicates nor moves it, and null is ignored, so the list stays
        // [b, a].
        app.AddUpdate(b);
        app.AddUpdate(null!);
        Assert.Equal([b, a], app.UpdateComponent);
        Assert.Equal("bU aU | bL aL", RunFrame());
        Assert.Equal([1f / 60f], a.Deltas);

        app.RemoveUpdate(new Entry("x", _log));
        app.RemoveUpdate(null!);
        app.RemoveUpdate(b);
        app.RemoveUpdate(b);
        Assert.Equal("aU | aL", RunFrame());
        // A removed entry that returns goes to the end: the order was b, a and is now a, b.
        app.AddUpdate(b);
        Assert.Equal("aU bU | aL bL", RunFrame());
    }

    [Fact]
    public void Registrations_before_the_start_are_dropped_when_the_device_settings_are_applied()
    {
        var app = new SceneObject("GameApp").AddComponent<GameApp>();
        app.AddUpdate(new Entry("early", _log));
        Assert.Equal(" | ", RunFrame());
        Assert.Empty(app.UpdateComponent);
        app.AddUpdate(new Entry("a", _log));
        app.ResetUpdateList();
        Assert.Equal(" | ", RunFrame());
    }

    // actor, phase of the action, action, target ("d" is a new entry), calls of frame 1, calls of frame 2.
    [Theory]
    [InlineData("b", "U", "remove", "b", "aU bU cU | aL cL", "aU cU | aL cL")]
    [InlineData("a", "U", "remove", "a", "aU bU cU | bL cL", "bU cU | bL cL")]
    [InlineData("a", "U", "remove", "c", "aU bU | aL bL", "aU bU | aL bL")]
    [InlineData("c", "U", "remove", "a", "aU bU cU | bL cL", "bU cU | bL cL")]
    [InlineData("a", "U", "add", "d", "aU bU cU | aL bL cL dL", "aU bU cU dU | aL bL cL dL")]
    [InlineData("c", "U", "add", "d", "aU bU cU | aL bL cL dL", "aU bU cU dU | aL bL cL dL")]
    [InlineData("a", "U", "add", "b", "aU bU cU | aL bL cL", "aU bU cU | aL bL cL")]
    [InlineData("b", "L", "remove", "b", "aU bU cU | aL bL cL", "aU cU | aL cL")]
    [InlineData("a", "L", "remove", "c", "aU bU cU | aL bL", "aU bU | aL bL")]
    [InlineData("a", "L", "add", "d", "aU bU cU | aL bL cL", "aU bU cU dU | aL bL cL dL")]
    public void The_list_may_change_while_it_is_walked(string actor, string phase, string action, string target, string frame1,
        string frame2)
    {
        // An entry added during the update pass misses that pass but joins the late pass of the
        // same frame: "aU bU cU | aL bL cL dL". One added during the late pass waits for the next
        // frame. A removed entry gets no further calls, and its neighbours are not skipped.
        var app = StartApp();
        var entries = new[] { "a", "b", "c", "d" }.ToDictionary(n => n, n => new Entry(n, _log));
        foreach (var n in "abc") app.AddUpdate(entries[n.ToString()]);
        Action act = action == "add" ? () => app.AddUpdate(entries[target]) : () => app.RemoveUpdate(entries[target]);
        // The action runs again in frame 2 if its actor is still listed, so repeating the add or
        // remove must change nothing.
        if (phase == "U") entries[actor].OnUpdateAction = act;
        else entries[actor].OnLateAction = act;

        Assert.Equal(frame1, RunFrame());
        Assert.Equal(frame2, RunFrame());
    }

    [Fact]
    public void An_exception_ends_the_pass_and_the_next_frame_starts_again_at_the_first_entry()
    {
        var app = StartApp();
        var a = new Entry("a", _log);
        var b = new Entry("b", _log);
        var c = new Entry("c", _log);
        var fail = true;
        // The lambda captures the local, so setting fail later switches b between failing and
        // working without registering it again.
        b.ThrowWhen = () => fail;
        app.AddUpdate(a);
        app.AddUpdate(b);
        app.AddUpdate(c);

        // The exception costs c its update only; the late pass still runs for all three, b
        // included.
        Assert.Equal("aU bU | aL bL cL", RunFrame());
        Assert.Contains(Logged, e => e.Kind == LogKind.Exception && e.Message.Contains("b failed"));
        fail = false;
        Assert.Equal("aU bU cU | aL bL cL", RunFrame());

        // Lasting failure: the entries after it never run, those before it always do.
        fail = true;
        Assert.Equal("aU bU | aL bL cL", RunFrame());
        Assert.Equal("aU bU | aL bL cL", RunFrame());
    }
}
