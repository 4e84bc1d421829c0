/*
 * Checks how Facade routes notifications to mediators, observers and commands, and how it stores
 * proxies. Receivers append "receiver:notification:body" to the shared _calls list, so one
 * comparison covers who was called, in what order and with what. A send with a known module name
 * goes to that mediator alone, while a null or unknown module normally becomes a broadcast to the
 * observers of the notification name. Further tests cover changes, nested sends and other threads
 * during a delivery, and the link from UIManager and ShellHost to the facade.
 */
namespace Shell.Tests.Ui;

public class FacadeTests
{
    private readonly Facade _facade = new();
    private readonly List<string> _calls = [];

    private sealed class TestMediator(string name, List<string> calls, params string[] interests) : Mediator(name)
    {
        /// <summary>
        /// Runs after the call is logged, so entries from a nested send follow the entry of the
        /// receiver that made it.
        /// </summary>
        public Action<INotification>? OnNotify { get; set; }

        /// <summary>
        /// These names decide which broadcasts reach the mediator; a send addressed to its module
        /// does not consult them.
        /// </summary>
        public override IEnumerable<string> ListNotificationInterests() => interests;

        public override void HandleNotification(INotification n)
        {
            calls.Add(MediatorName + ":" + n.Name + ":" + n.Body);
            OnNotify?.Invoke(n);
        }
    }

    /// <summary>A receiver found by its method name, written in another letter case.</summary>
    public sealed class Listener(string name, List<string> calls)
    {
        public Action<INotification>? OnNotify { get; set; }

        /// <summary>
        /// The method name is all lower case, so an Observer created with "HandleNotification"
        /// finds it only if letter case is ignored.
        /// </summary>
        public void handlenotification(INotification n)
        {
            calls.Add(name + ":" + n.Name + ":" + n.Body);
            OnNotify?.Invoke(n);
        }
    }

    [Fact]
    public void Module_addressed_notification_reaches_only_that_mediator()
    {
        _facade.RegisterMediator(new TestMediator("Login", _calls, "SHOW_VIEW"));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "SHOW_VIEW", "Other"));

        _facade.SendNotification("Login", "SHOW_VIEW", 1);
        // Login never listed this name, yet it is delivered because the module was addressed
        // directly.
        _facade.SendNotification("Login", "NotListed", 2);
        Assert.Equal(["Login:SHOW_VIEW:1", "Login:NotListed:2"], _calls);
    }

    [Fact]
    public void Broadcast_or_unknown_module_reaches_every_observer_in_registration_order()
    {
        _facade.RegisterMediator(new TestMediator("Login", _calls, "Ping"));
        var listener = new Listener("L", _calls);
        _facade.RegisterObserver("Ping", new Observer("HandleNotification", listener));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "Ping"));

        _facade.SendNotification(null, "Ping", "a");
        // No mediator is called Nobody, so the send falls back to a broadcast; "Unheard" below has
        // no observers and passes without an error.
        _facade.SendNotification("Nobody", "Ping", "b");
        _facade.SendNotification(null, "Unheard", "c");
        Assert.Equal(["Login:Ping:a", "L:Ping:a", "MainView:Ping:a",
            "Login:Ping:b", "L:Ping:b", "MainView:Ping:b"], _calls);
    }

    /// <summary>
    /// These three names are the exception to the broadcast fallback: with an unknown module they
    /// reach nobody, even though Login listens for them. A null module still broadcasts and a known
    /// one still delivers.
    /// </summary>
    [Theory]
    [InlineData("SHOW_VIEW")]
    [InlineData("CLOSE_VIEW")]
    [InlineData("CLEAR_DATA")]
    public void Framework_names_to_an_unknown_module_are_dropped(string name)
    {
        _facade.RegisterMediator(new TestMediator("Login", _calls, name));
        _facade.SendNotification("Nobody", name, "x");
        Assert.Empty(_calls);
        _facade.SendNotification(null, name, "y");
        _facade.SendNotification("Login", name, "z");
        Assert.Equal(["Login:" + name + ":y", "Login:" + name + ":z"], _calls);
    }

    [Fact]
    public void Notification_carries_its_four_values()
    {
        (string?, string, object?, string?) got = default;
        var m = new TestMediator("M", _calls, "N") { OnNotify = n => got = (n.ModuleName, n.Name, n.Body, n.Type) };
        _facade.RegisterMediator(m);
        var body = new object();
        _facade.SendNotification("M", "N", body, "kind");
        Assert.Equal(("M", "N", body, "kind"), got);
    }

    [Fact]
    public void A_send_inside_a_delivery_has_its_own_notification_and_the_outer_one_keeps_its_values()
    {
        var outer = new Listener("outer", _calls);
        var inner = new Listener("inner", _calls);
        INotification? innerSeen = null;
        outer.OnNotify = n =>
        {
            _facade.SendNotification("Somebody", "Inner", 2, "t2");
            // Reads the outer notification after the nested send has finished, which would show
            // the inner values if one notification object were reused.
            _calls.Add($"after:{n.ModuleName}:{n.Name}:{n.Body}:{n.Type}");
            Assert.NotSame(innerSeen, n);
        };
        inner.OnNotify = n => innerSeen = n;
        _facade.RegisterObserver("Outer", new Observer("HandleNotification", outer));
        _facade.RegisterObserver("Inner", new Observer("HandleNotification", inner));
        _facade.SendNotification("Somebody", "Outer", 1, "t1");
        _facade.SendNotification(null, "Outer", 3);
        // Null module and type print as empty text, hence "after::Outer:3:".
        Assert.Equal(["outer:Outer:1", "inner:Inner:2", "after:Somebody:Outer:1:t1", "outer:Outer:3", "inner:Inner:2", "after::Outer:3:"], _calls);
    }

    [Fact]
    public void Receivers_that_change_observers_do_not_disturb_the_delivery()
    {
        var late = new Listener("late", _calls);
        var first = new Listener("first", _calls);
        var second = new Listener("second", _calls);
        // Changes the observer list while it is being delivered. The running delivery keeps the
        // receivers it began with, so second is still called and late is not; the change shows
        // from the next send on.
        first.OnNotify = _ =>
        {
            _facade.RegisterObserver("X", new Observer("HandleNotification", late));
            _facade.RemoveObserver("X", second);
        };
        _facade.RegisterObserver("X", new Observer("HandleNotification", first));
        _facade.RegisterObserver("X", new Observer("HandleNotification", second));

        _facade.SendNotification(null, "X", 1);
        Assert.Equal(["first:X:1", "second:X:1"], _calls);
        _calls.Clear();
        first.OnNotify = null;
        _facade.SendNotification(null, "X", 2);
        Assert.Equal(["first:X:2", "late:X:2"], _calls);
    }

    [Fact]
    public void Receiver_may_send_from_inside_a_delivery_and_other_threads_wait()
    {
        var outer = new Listener("outer", _calls);
        var inner = new Listener("inner", _calls);
        Thread? other = null;
        outer.OnNotify = _ =>
        {
            _facade.SendNotification(null, "Inner", 1);
            other = new Thread(() => _facade.SendNotification(null, "Inner", 2));
            other.Start();
            // The other thread cannot deliver until the outer delivery ends, so this join must
            // time out. A join without a limit here would deadlock, as each side would wait for
            // the other.
            Assert.False(other.Join(100));
            _calls.Add("outer done");
        };
        _facade.RegisterObserver("Outer", new Observer("HandleNotification", outer));
        // This entry can be written from the second thread, so the list is locked.
        _facade.RegisterObserver("Inner", new Observer(n => { lock (_calls) _calls.Add("inner:" + n.Body); }, inner));

        _facade.SendNotification(null, "Outer", 0);
        Assert.True(other!.Join(5000));
        Assert.Equal(["outer:Outer:0", "inner:1", "outer done", "inner:2"], _calls);
    }

    /// <summary>
    /// The context object identifies the observers to remove: both registrations of a go at once, b
    /// stays, and removing from the unknown name Y does nothing.
    /// </summary>
    [Fact]
    public void RemoveObserver_takes_only_that_contexts_observers()
    {
        var a = new Listener("a", _calls);
        var b = new Listener("b", _calls);
        _facade.RegisterObserver("X", new Observer("HandleNotification", a));
        _facade.RegisterObserver("X", new Observer("HandleNotification", b));
        _facade.RegisterObserver("X", new Observer("HandleNotification", a));
        _facade.RemoveObserver("X", a);
        _facade.RemoveObserver("Y", a);
        _facade.SendNotification(null, "X", 0);
        Assert.Equal(["b:X:0"], _calls);
    }

    [Fact]
    public void Removed_mediator_no_longer_receives()
    {
        var m = new TestMediator("M", _calls, "X");
        _facade.RegisterMediator(m);
        // This observer was added separately but has the mediator as its context, so removing the
        // mediator must drop it too.
        _facade.RegisterObserver("Y", new Observer(m.HandleNotification, m));
        Assert.Same(m, _facade.RetrieveMediator("M"));
        Assert.Same(m, _facade.RemoveMediator("M"));
        Assert.False(_facade.HasMediator("M"));
        // M is now an unknown module, so this also tries the broadcast route, which must no longer
        // hold the mediator's interest in X.
        _facade.SendNotification("M", "X", 0);
        _facade.SendNotification(null, "Y", 0);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Observer_needs_a_matching_method_and_receiver_errors_reach_the_sender()
    {
        // A missing method is reported when the observer is created, not at the first delivery.
        Assert.Throws<ArgumentException>(() => new Observer("Missing", new Listener("x", _calls)));
        var thrower = new Listener("t", _calls) { OnNotify = _ => throw new InvalidOperationException("boom") };
        _facade.RegisterObserver("X", new Observer("HANDLENOTIFICATION", thrower));
        var e = Assert.Throws<InvalidOperationException>(() => _facade.SendNotification(null, "X", 0));
        Assert.Equal("boom", e.Message);
    }

    /// <summary>
    /// Its method returns int, so it cannot be bound as a void notification handler and has to be
    /// invoked through reflection.
    /// </summary>
    public sealed class ReflectedListener
    {
        /// <summary>
        /// Static and therefore shared by the whole test run, which is why the test looks for an
        /// entry instead of comparing the list.
        /// </summary>
        public static List<object?> Seen { get; } = [];

        public int HandleNotification(object n)
        {
            if (n is INotification x && x.Body is "fail") throw new InvalidOperationException("from reflection");
            Seen.Add(((INotification)n).Body);
            return 0;
        }
    }

    [Fact]
    public void Method_with_another_shape_is_called_by_reflection()
    {
        _facade.RegisterObserver("R", new Observer("handleNotification", new ReflectedListener()));
        _facade.SendNotification(null, "R", "ok");
        Assert.Contains("ok", ReflectedListener.Seen);
        // Reflection normally wraps an error in TargetInvocationException; Assert.Throws accepts
        // only the exact type, so the original exception must reach the sender.
        Assert.Throws<InvalidOperationException>(() => _facade.SendNotification(null, "R", "fail"));
    }

    private sealed class Counter : IData
    {
        public int Value = 3;

        public void ClearData() => Value = 0;
    }

    [Fact]
    public void Proxies_hold_data()
    {
        var data = new Counter();
        _facade.RegisterProxy(new Proxy("Login", data));
        Assert.True(_facade.HasProxy("Login"));
        ((IData)_facade.RetrieveProxy("Login")!.Data!).ClearData();
        Assert.Equal(0, data.Value);
        Assert.Null(_facade.RetrieveProxy("Nobody"));
        Assert.NotNull(_facade.RemoveProxy("Login"));
        Assert.Null(_facade.RetrieveProxy("Login"));
    }

    public sealed class RecordCommand : ICommand
    {
        /// <summary>
        /// Commands are registered by type, so the test has no instance to inspect and the record
        /// is kept in a static list.
        /// </summary>
        public static List<string> Log { get; } = [];

        public void Execute(INotification notification) => Log.Add(notification.Name + ":" + notification.Body);
    }

    [Fact]
    public void Commands_run_for_broadcasts()
    {
        _facade.RegisterCommand("Cmd", typeof(RecordCommand));
        Assert.True(_facade.HasCommand("Cmd"));
        _facade.SendNotification(null, "Cmd", "x1");
        _facade.RemoveCommand("Cmd");
        _facade.SendNotification(null, "Cmd", "x2");
        Assert.Contains("Cmd:x1", RecordCommand.Log);
        Assert.DoesNotContain("Cmd:x2", RecordCommand.Log);
        // string does not implement ICommand, and the type is rejected at registration.
        Assert.Throws<ArgumentException>(() => _facade.RegisterCommand("Bad", typeof(string)));
    }

    [Fact]
    public void UIManager_sends_at_once_with_or_without_a_module()
    {
        var manager = new UIManager { MVCFacade = _facade };
        _facade.RegisterMediator(new TestMediator("Login", _calls, "Ping"));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "Ping"));
        // The trailing 5f does not postpone anything: no time is advanced here, yet the entries
        // are in the list by the final check. The overload without a module broadcasts, so both
        // mediators receive it.
        manager.SendNotification("Login", "Ping", 1, 5f);
        manager.SendNotification("Ping", 2, 5f);
        Assert.Equal(["Login:Ping:1", "Login:Ping:2", "MainView:Ping:2"], _calls);
    }

    [Fact]
    public void The_facade_singleton_is_the_hosts_bus()
    {
        var driver = new Engine.HeadlessDriver();
        using var host = new ShellHost(driver.World);
        // Creating the host makes its facade the static instance, and a UIManager that is given no
        // facade picks up the same one.
        Assert.Same(host.Facade, Facade.Instance);
        Assert.Same(Facade.Instance, Facade.GetInstance());
        Assert.Same(Facade.Instance, new UIManager().MVCFacade);
    }
}
