namespace Engine;

/// <summary>Something a routine can wait on until it is done.</summary>
public interface IAsyncWait
{
    bool IsDone { get; }
}
