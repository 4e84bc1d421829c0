/// <summary>An object that wants a call every frame and one after the frame's update pass.</summary>
public interface IUpdate
{
    void OnUpdate(float DeltaTime);

    void OnLateUpdate(float DeltaTime);
}

public interface IDispose
{
    void Dispose();
}

/// <summary>Both per-frame calls and disposal; effect items and scene elements implement it.</summary>
public interface IComponent : IUpdate, IDispose;
