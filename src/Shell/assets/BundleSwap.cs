using Engine.Content;

namespace X;

/// <summary>
/// A bundle replaced during the run (<see cref="AssetLoader.ReplaceBundle"/>): <see cref="Commit"/> lets the old copy
/// go, <see cref="Undo"/> puts it back (a hot reload whose script failed keeps the old version).
/// </summary>
public sealed class BundleSwap
{
    private readonly AssetLoader _loader;
    private bool _done;

    internal BundleSwap(AssetLoader loader, string name, byte[]? previousBytes, ContentBundle? previous, ContentBundle bundle)
    {
        _loader = loader;
        Name = name;
        PreviousBytes = previousBytes;
        Previous = previous;
        Bundle = bundle;
    }

    public string Name { get; }

    internal byte[]? PreviousBytes { get; }

    internal ContentBundle? Previous { get; }

    internal ContentBundle Bundle { get; }

    public void Commit()
    {
        if (_done) return;
        _done = true;
        Previous?.Unload(false);
    }

    public void Undo()
    {
        if (_done) return;
        _done = true;
        _loader.UndoSwap(this);
    }
}
