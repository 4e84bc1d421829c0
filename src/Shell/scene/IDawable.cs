/// <summary>Base of drawable helpers that tick like scene elements; every call does nothing here.</summary>
public class IDawable : IUpdate, IDispose
{
    public virtual void Dispose() { }

    public virtual void OnUpdate(float deltaTime) { }

    public virtual void OnLateUpdate(float deltaTime) { }
}
