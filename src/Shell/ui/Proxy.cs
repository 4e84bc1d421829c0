/// <summary>Data that can be emptied, held by a data proxy.</summary>
public interface IData
{
    void ClearData();
}

/// <summary>A named holder of data.</summary>
public interface IProxy
{
    string ProxyName { get; }

    object? Data { get; set; }

    void OnRegister();

    void OnRemove();
}

/// <summary>Base of the data proxies.</summary>
public class Proxy : IProxy
{
    public const string NAME = "Proxy";

    public Proxy(string? proxyName = null, object? data = null)
    {
        ProxyName = proxyName ?? NAME;
        Data = data;
    }

    public string ProxyName { get; protected set; }

    public object? Data { get; set; }

    public virtual void OnRegister()
    {
    }

    public virtual void OnRemove()
    {
    }
}

/// <summary>Work run for a notification name; a new instance is made for each notification.</summary>
public interface ICommand
{
    void Execute(INotification notification);
}
