/*
 * Init stores the callback, creates the live list and the idle queue, sizes the content and fills
 * the first window. From then on the scroll view's event drives OnValueChange, which moves items
 * outside the window from itemList to unUsedQueue and has CreateItem reuse or instantiate one for
 * each index that lacks an item. Assigning an item's Index places it through GetPosition and runs
 * CallChild; insertion and deletion renumber live items the same way. Until Init has run, itemList
 * is null and window passes do nothing.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// A recycling list whose content is sized for the whole list at once, with items only for a window of
/// <see cref="viewCount"/> lines around the scroll position. Items that leave the window go to a queue of
/// idle items and fill the indices that enter it. Items can be inserted and deleted in the middle.
/// </summary>
public sealed class UIMultiScroller : Component
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>Fills the item object of a data index.</summary>
    public delegate void ChildCallback(int index, SceneObject item);

    public Arrangement movement = Arrangement.Horizontal;
    /// <summary>
    /// Columns for a vertical list, rows for a horizontal one; values below 1 are read as 1.
    /// </summary>
    public int maxPerLine = 5;
    public int cellPadiding = 5;
    public int cellWidth = 500;
    public int cellHeight = 100;
    public int viewCount = 6;
    public SceneObject? itemPrefab;
    public LayoutRect? content;
    public Vector2 Offset;

    [NotCopied] public SceneObject? contentGO;
    /// <summary>
    /// First line of the window last filled; -1 means none yet, so the next pass with a valid line
    /// runs in full.
    /// </summary>
    [NotCopied] public int index = -1;
    [NotCopied] public List<UIMultiScrollIndex>? itemList;
    [NotCopied] public int dataCount;
    [NotCopied] public Queue<UIMultiScrollIndex>? unUsedQueue;
    [NotCopied] public ChildCallback? CallChild;

    [NotCopied] private ScrollView? _scroll;
    [NotCopied] private Action<Vector2>? _onScroll;
    /// <summary>
    /// Script references taken over by Wrap and disposed together with this component.
    /// </summary>
    [NotCopied] private readonly List<LuaReference> _owned = [];

    public int DataCount
    {
        get => dataCount;
        set
        {
            dataCount = value;
            UpdateTotalWidth();
        }
    }

    protected override void OnCreated()
    {
        _scroll = content?.SceneObject.GetComponentInParent<ScrollView>(includeInactive: true) ??
                  SceneObject.GetComponentInParent<ScrollView>(includeInactive: true);
        if (_scroll == null) return;
        // Kept in a field so that OnDestroyed removes the same delegate that was added.
        _onScroll = OnValueChange;
        _scroll.OnValueChanged.AddListener(_onScroll);
    }

    protected override void OnDestroyed()
    {
        if (_onScroll != null) _scroll?.OnValueChanged.RemoveListener(_onScroll);
        foreach (var r in _owned) r.Dispose();
        _owned.Clear();
    }

    /// <summary>
    /// (Re)starts the list with <paramref name="dataCount"/> items from the top. <paramref name="callBack"/> (a script
    /// function called as callBack(self, index, item) when <paramref name="self"/> is given) is taken at the first call only.
    /// </summary>
    public void Init(int dataCount, object? callBack, LuaTable? self)
    {
        if (content == null)
        {
            Log.Error("UIMultiScroller.Init: no content is set");
            return;
        }

        // contentGO doubles as the first-call marker: later calls keep the existing callback, list
        // and queue.
        if (contentGO == null)
        {
            CallChild = callBack switch
            {
                ChildCallback c => c,
                LuaFunction fn => Wrap(fn, self),
                _ => null,
            };
            itemList = [];
            unUsedQueue = new Queue<UIMultiScrollIndex>();
            contentGO = content.SceneObject;
        }

        var p = content.AnchoredPosition;
        content.AnchoredPosition = movement == Arrangement.Vertical ? new Vector2(p.X, 0) : new Vector2(0, p.Y);
        for (var i = itemList!.Count - 1; i >= 0; i--)
        {
            var item = itemList[i];
            item.Hide();
            itemList.RemoveAt(i);
            unUsedQueue!.Enqueue(item);
        }

        index = -1;
        this.dataCount = Math.Max(0, dataCount);
        UpdateTotalWidth();
        OnValueChange(Vector2.Zero);
    }

    private ChildCallback Wrap(LuaFunction fn, LuaTable? self)
    {
        _owned.Add(fn);
        if (self != null) _owned.Add(self);
        return (i, go) =>
        {
            // The delegate can outlive the function, which OnDestroyed disposes; the call is then
            // dropped.
            if (fn.IsDisposed) return;
            if (self is { IsDisposed: false }) fn.Call(self, i, go);
            else fn.Call(i, go);
        };
    }

    public void ResetData(int dataCount)
    {
        this.dataCount = Math.Max(0, dataCount);
        UpdateTotalWidth();
        OnValueChange(Vector2.Zero);
    }

    /// <summary>The update for a new scroll position (read from the content, not from <paramref name="pos"/>).</summary>
    public void OnValueChange(Vector2 pos)
    {
        if (itemList == null || unUsedQueue == null) return;
        var a = GetPosIndex();
        // Scrolling within one line changes nothing, and a negative line keeps the current window.
        if (a < 0 || a == index) return;
        index = a;
        var per = Math.Max(1, maxPerLine);
        var first = a * per;
        var end = (a + viewCount) * per;
        // Recycling comes before creation so the loop below can reuse the items freed here. It
        // runs backwards because RemoveAt shifts the later entries.
        for (var i = itemList.Count - 1; i >= 0; i--)
        {
            var item = itemList[i];
            if (item.index >= first && item.index < end) continue;
            itemList.RemoveAt(i);
            unUsedQueue.Enqueue(item);
        }

        for (var k = first; k < end; k++)
        {
            if (k < 0 || k > dataCount - 1 || HasLive(k)) continue;
            CreateItem(k);
        }
    }

    private bool HasLive(int k)
    {
        foreach (var item in itemList!)
            if (item.index == k)
                return true;
        return false;
    }

    /// <summary>The first visible line (negative for a horizontal list pulled past its start).</summary>
    public int GetPosIndex()
    {
        if (content == null) return 0;
        var p = content.AnchoredPosition;
        return movement switch
        {
            Arrangement.Vertical => (int)MathF.Floor(MathF.Max(0, p.Y - Offset.Y) / Math.Max(1, cellHeight + cellPadiding)),
            Arrangement.Horizontal => (int)MathF.Floor(p.X / -Math.Max(1, cellPadiding + cellWidth)),
            _ => 0,
        };
    }

    /// <summary>The local position of the cell of data index <paramref name="i"/>.</summary>
    public Vector3 GetPosition(int i)
    {
        var per = Math.Max(1, maxPerLine);
        return movement switch
        {
            Arrangement.Vertical => new Vector3(i % per * cellWidth, -(cellPadiding + cellHeight) * (i / per) - Offset.Y, 0),
            Arrangement.Horizontal => new Vector3(i / per * cellWidth, -(cellPadiding + cellHeight) * (i % per), 0),
            _ => Vector3.Zero,
        };
    }

    public void CreateItem(int index)
    {
        if (itemList == null || unUsedQueue == null || contentGO == null) return;
        UIMultiScrollIndex? item = null;
        // Queued items may have been destroyed meanwhile; those are dropped until a live one turns
        // up or the queue is empty.
        while (item == null && unUsedQueue.Count > 0)
        {
            var pooled = unUsedQueue.Dequeue();
            if (!pooled.IsDestroyed) item = pooled;
        }

        if (item == null)
        {
            if (itemPrefab == null)
            {
                Log.Error("UIMultiScroller: no item template is set");
                return;
            }

            var copy = SceneObject.Instantiate(itemPrefab, contentGO.Transform);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.Transform.LocalScale = Vector3.One;
            item = copy.GetComponent<UIMultiScrollIndex>();
            if (item == null)
            {
                Log.Error("UIMultiScroller: the item template has no UIMultiScrollIndex");
                SceneObject.Destroy(copy);
                return;
            }
        }

        item.Show();
        // Scroller has to be set before Index, whose setter needs it to place the item and run the
        // fill callback.
        item.Scroller = this;
        item.Index = index;
        itemList.Add(item);
    }

    /// <summary>
    /// Inserts at index; dataCount itself is allowed and appends. Fill callbacks run before
    /// dataCount grows, so the data they read must already hold the new entry.
    /// </summary>
    public void AddItem(int index)
    {
        if (index < 0 || index > dataCount)
        {
            Log.Error("添加错误:" + index);
            return;
        }

        AddItemIntoPanel(index);
        dataCount += 1;
        UpdateTotalWidth();
    }

    public void DelItem(int index)
    {
        if (index < 0 || index > dataCount - 1)
        {
            Log.Error("删除错误:" + index);
            return;
        }

        // Runs before the decrement because DelItemFromPanel compares with the old count; its
        // callbacks already use the new indices.
        DelItemFromPanel(index);
        dataCount -= 1;
        UpdateTotalWidth();
    }

    public void AddItemIntoPanel(int index)
    {
        if (itemList == null) return;
        for (var i = 0; i < itemList.Count; i++)
        {
            var item = itemList[i];
            // Each assignment also moves and refills the item. Inserting at 3 turns live items 3
            // and 4 into 4 and 5, which frees 3 for CreateItem.
            if (item.index >= index) item.Index = item.index + 1;
        }

        CreateItem(index);
    }

    public void DelItemFromPanel(int index)
    {
        if (itemList == null) return;
        var m = -1;
        for (var k = itemList.Count - 1; k >= 0; k--)
        {
            var item = itemList[k];
            var i = item.index;
            if (i == index)
            {
                SceneObject.Destroy(item.GO);
                itemList.RemoveAt(k);
            }

            if (i > index) item.Index = i - 1;
            m = Math.Max(m, i);
        }

        // m is the highest live index before the deletion, left vacant by the shift. With 10
        // entries and 0 to 5 live, deleting 2 leaves 0 to 4 live, and 5 is created for the former
        // entry 6. With m at 9 no entry follows, so nothing is created.
        if (m < dataCount - 1) CreateItem(m);
    }

    /// <summary>Sizes the content for the whole list.</summary>
    public void UpdateTotalWidth()
    {
        if (content == null) return;
        var per = Math.Max(1, maxPerLine);
        // Rounds up: 12 entries at 5 per line make 3 lines. In a vertical list with height 100 and
        // padding 5 that is 310 plus Offset.Y, as padding goes only between lines.
        var lines = (dataCount + per - 1) / per;
        var size = content.Size;
        switch (movement)
        {
            case Arrangement.Vertical:
                content.SetSize(new Vector2(size.X, Offset.Y + lines * cellHeight + Math.Max(0, lines - 1) * cellPadiding));
                break;
            case Arrangement.Horizontal:
                content.SetSize(new Vector2(cellPadiding * Math.Max(0, lines - 1) + lines * cellWidth, size.Y));
                break;
        }
    }
}
