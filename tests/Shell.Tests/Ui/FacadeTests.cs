namespace Shell.Tests.Ui;

public class FacadeTests
{
    private readonly Facade _facade = new();
    private readonly List<string> _calls = [];

    private sealed class TestMediator(string name, List<string> calls, params string[] interests) : Mediator(name)
    {
        public Action<INotification>? OnNotify { get; set; }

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

        public void handlenotification(INotification n)
        {
            calls.Add(name + ":" + n.Name + ":" + n.Body);
            OnNotify?.Invoke(n);
        }
    }

    [Fact]
    public void ModuleAddressedNotificationReachesOnlyThatMediator()
    {
        _facade.RegisterMediator(new TestMediator("Login", _calls, "SHOW_VIEW"));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "SHOW_VIEW", "Other"));

        _facade.SendNotification("Login", "SHOW_VIEW", 1);
        _facade.SendNotification("Login", "NotListed", 2);
        Assert.Equal(["Login:SHOW_VIEW:1", "Login:NotListed:2"], _calls);
    }

    [Fact]
    public void BroadcastOrUnknownModuleReachesEveryObserverInRegistrationOrder()
    {
        _facade.RegisterMediator(new TestMediator("Login", _calls, "SHOW_VIEW"));
        var listener = new Listener("L", _calls);
        _facade.RegisterObserver("SHOW_VIEW", new Observer("HandleNotification", listener));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "SHOW_VIEW"));

        _facade.SendNotification(null, "SHOW_VIEW", "a");
        _facade.SendNotification("Nobody", "SHOW_VIEW", "b");
        _facade.SendNotification(null, "Unheard", "c");
        Assert.Equal(["Login:SHOW_VIEW:a", "L:SHOW_VIEW:a", "MainView:SHOW_VIEW:a",
            "Login:SHOW_VIEW:b", "L:SHOW_VIEW:b", "MainView:SHOW_VIEW:b"], _calls);
    }

    [Fact]
    public void NotificationCarriesItsFourValues()
    {
        INotification? got = null;
        var m = new TestMediator("M", _calls, "N") { OnNotify = n => got = n };
        _facade.RegisterMediator(m);
        var body = new object();
        _facade.SendNotification("M", "N", body, "kind");
        Assert.Equal(("M", "N", body, "kind"), (got!.ModuleName, got.Name, got.Body, got.Type));
    }

    [Fact]
    public void ReceiversThatChangeObserversDoNotDisturbTheDelivery()
    {
        var late = new Listener("late", _calls);
        var first = new Listener("first", _calls);
        var second = new Listener("second", _calls);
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
    public void ReceiverMaySendFromInsideADeliveryAndOtherThreadsWait()
    {
        var outer = new Listener("outer", _calls);
        var inner = new Listener("inner", _calls);
        Thread? other = null;
        outer.OnNotify = _ =>
        {
            _facade.SendNotification(null, "Inner", 1);
            other = new Thread(() => _facade.SendNotification(null, "Inner", 2));
            other.Start();
            Assert.False(other.Join(100));
            _calls.Add("outer done");
        };
        _facade.RegisterObserver("Outer", new Observer("HandleNotification", outer));
        _facade.RegisterObserver("Inner", new Observer(n => { lock (_calls) _calls.Add("inner:" + n.Body); }, inner));

        _facade.SendNotification(null, "Outer", 0);
        Assert.True(other!.Join(5000));
        Assert.Equal(["outer:Outer:0", "inner:1", "outer done", "inner:2"], _calls);
    }

    [Fact]
    public void RemoveObserverTakesOnlyThatContextsObservers()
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
    public void RemovedMediatorNoLongerReceives()
    {
        var m = new TestMediator("M", _calls, "X");
        _facade.RegisterMediator(m);
        _facade.RegisterObserver("Y", new Observer(m.HandleNotification, m));
        Assert.Same(m, _facade.RetrieveMediator("M"));
        Assert.Same(m, _facade.RemoveMediator("M"));
        Assert.False(_facade.HasMediator("M"));
        _facade.SendNotification("M", "X", 0);
        _facade.SendNotification(null, "Y", 0);
        Assert.Empty(_calls);
    }

    [Fact]
    public void ObserverNeedsAMatchingMethodAndReceiverErrorsReachTheSender()
    {
        Assert.Throws<ArgumentException>(() => new Observer("Missing", new Listener("x", _calls)));
        var thrower = new Listener("t", _calls) { OnNotify = _ => throw new InvalidOperationException("boom") };
        _facade.RegisterObserver("X", new Observer("HANDLENOTIFICATION", thrower));
        var e = Assert.Throws<InvalidOperationException>(() => _facade.SendNotification(null, "X", 0));
        Assert.Equal("boom", e.Message);
    }

    public sealed class ReflectedListener
    {
        public static List<object?> Seen { get; } = [];

        public int HandleNotification(object n)
        {
            if (n is INotification x && x.Body is "fail") throw new InvalidOperationException("from reflection");
            Seen.Add(((INotification)n).Body);
            return 0;
        }
    }

    [Fact]
    public void MethodWithAnotherShapeIsCalledByReflection()
    {
        _facade.RegisterObserver("R", new Observer("handleNotification", new ReflectedListener()));
        _facade.SendNotification(null, "R", "ok");
        Assert.Contains("ok", ReflectedListener.Seen);
        Assert.Throws<InvalidOperationException>(() => _facade.SendNotification(null, "R", "fail"));
    }

    private sealed class Counter : IData
    {
        public int Value = 3;

        public void ClearData() => Value = 0;
    }

    [Fact]
    public void ProxiesHoldData()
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
        public static List<string> Log { get; } = [];

        public void Execute(INotification notification) => Log.Add(notification.Name + ":" + notification.Body);
    }

    [Fact]
    public void CommandsRunForBroadcasts()
    {
        _facade.RegisterCommand("Cmd", typeof(RecordCommand));
        Assert.True(_facade.HasCommand("Cmd"));
        _facade.SendNotification(null, "Cmd", "x1");
        _facade.RemoveCommand("Cmd");
        _facade.SendNotification(null, "Cmd", "x2");
        Assert.Contains("Cmd:x1", RecordCommand.Log);
        Assert.DoesNotContain("Cmd:x2", RecordCommand.Log);
        Assert.Throws<ArgumentException>(() => _facade.RegisterCommand("Bad", typeof(string)));
    }

    [Fact]
    public void UIManagerSendsAtOnceWithOrWithoutAModule()
    {
        var manager = new UIManager { MVCFacade = _facade };
        _facade.RegisterMediator(new TestMediator("Login", _calls, "Ping"));
        _facade.RegisterMediator(new TestMediator("MainView", _calls, "Ping"));
        manager.SendNotification("Login", "Ping", 1, 5f);
        manager.SendNotification("Ping", 2, 5f);
        Assert.Equal(["Login:Ping:1", "Login:Ping:2", "MainView:Ping:2"], _calls);
    }

    [Fact]
    public void FacadeSingletonIsTheHostsBus()
    {
        var driver = new Engine.HeadlessDriver();
        using var host = new ShellHost(driver.World);
        Assert.Same(host.Facade, Facade.Instance);
        Assert.Same(Facade.Instance, Facade.GetInstance());
        Assert.Same(Facade.Instance, new UIManager().MVCFacade);
    }
}
