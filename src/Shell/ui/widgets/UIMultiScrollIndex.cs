using Engine;

/// <summary>
/// The part of a multi scroller's item that knows its data index: setting <see cref="Index"/> places the
/// item at that index's cell and asks the script to fill it.
/// </summary>
public sealed class UIMultiScrollIndex : Component
{
    [NotCopied] private UIMultiScroller? _scroller;
    [NotCopied] private int _index;
    [NotCopied] private SceneObject? _go;
    [NotCopied] private Transform? _tran;

    public UIMultiScroller? Scroller
    {
        set => _scroller = value;
    }

    public SceneObject GO => _go ??= SceneObject;

    public Transform Tran => _tran ??= Transform;

    /// <summary>The data index; setting it moves the item to its cell and calls the scroller's fill callback.</summary>
    public int Index
    {
        get => _index;
        set
        {
            _ = Tran;
            _ = GO;
            _index = value;
            if (_scroller == null) return;
            Tran.LocalPosition = _scroller.GetPosition(value);
            _scroller.CallChild?.Invoke(value, GO);
        }
    }

    public int index => _index;

    public void Hide() => GO.SetActive(false);

    public void Show() => GO.SetActive(true);

    public void Reset() => _index = 0;
}
