using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>
/// A long list or grid in a scroll view shown with a small pool of items: one screenful plus one row (vertical
/// lists) or one column (horizontal lists). Rows or columns that leave the view at one end move to the other
/// and a callback fills them with the data of the index they now stand for. The content grows with the range
/// of items reached so far; an optional scroll bar shows the place in the whole list.
/// </summary>
public sealed class LoopScroll : Component
{
    public enum Direction
    {
        None = 0,
        Up = 1,
        Down = 2,
        Left = 3,
        Right = 4,
    }

    public enum Position
    {
        Top = 0,
        Bottom = 1,
        Left = 2,
        Right = 3,
    }

    /// <summary>Fills an item with the data of an index.</summary>
    public delegate void ItemCallback(int index, LayoutRect item);

    /// <summary>Told the scroll view's normalised position after each scroll step.</summary>
    public delegate void ListenCallback(float x, float y);

    /// <summary>The item template; hidden and moved under the scroll view when the list is created.</summary>
    public SceneObject? Template;

    /// <summary>The content object that holds the items.</summary>
    public Transform? Parent;

    public ScrollBar? ScrollBar;

    [NotCopied] public ScrollView? mScrollRect;
    [NotCopied] public LayoutRect? mRectTrans;
    [NotCopied] public Vector2 mSpacing;
    [NotCopied] public Vector2 mCellSize;
    [NotCopied] public Vector2 mShowRectSize;
    [NotCopied] public Vector2 mLastScrollData;
    [NotCopied] public int mRowAmount;
    [NotCopied] public int mColumnAmount;
    [NotCopied] public int mShowAmount;
    [NotCopied] public int mTotalAmount;
    [NotCopied] public int mSmallestAmount;
    [NotCopied] public int mCurrentAmount;
    [NotCopied] public bool mIsVertical;
    [NotCopied] public bool mHasSet;
    [NotCopied] public float mMaxSize;
    [NotCopied] public float mMinSize;
    [NotCopied] public ItemCallback? mSetItemFunc;
    [NotCopied] public ListenCallback? mListenFunc;

    [NotCopied] private readonly List<LayoutRect> _pool = [];
    [NotCopied] private readonly List<LayoutRect> _changed = [];
    [NotCopied] private readonly List<LuaReference> _owned = [];
    [NotCopied] private LuaReference? _listenerFn;
    [NotCopied] private Action<Vector2>? _onScroll;
    [NotCopied] private int _filled;
    [NotCopied] private float _canvasScale = 1f;
    [NotCopied] private Vector2 _lastContent;

    /// <summary>Times the item callback ran since the list was set (for tools and measurements).</summary>
    public int FilledCount => _filled;

    protected override void OnCreated()
    {
        mScrollRect = SceneObject.GetComponentInParent<ScrollView>(includeInactive: true);
        mRectTrans = Parent as LayoutRect;
        if (Template != null && !Template.IsDestroyed)
        {
            Template.SetActive(false);
            if (mScrollRect != null) Template.Transform.SetParent(mScrollRect.Transform, false);
            if (Template.Transform is LayoutRect t) mCellSize = t.Size;
        }
        else
        {
            Log.Error("LoopScroll Template not exist");
        }

        if (mScrollRect != null)
        {
            _onScroll = OnListenToScroll;
            mScrollRect.OnValueChanged.AddListener(_onScroll);
            mLastScrollData = mScrollRect.NormalizedPosition;
        }
    }

    protected override void OnDestroyed()
    {
        if (_onScroll != null) mScrollRect?.OnValueChanged.RemoveListener(_onScroll);
        ReleaseItemFunc();
        _listenerFn?.Dispose();
    }

    // ---- set-up --------------------------------------------------------------------------------

    /// <summary>
    /// Builds the pool for <paramref name="row"/> × <paramref name="column"/> visible items and <paramref name="num"/>
    /// items in all (−1: as many as the pool) and returns the pool size; 0 without a template or content.
    /// <paramref name="callback"/> (a script function, called as callback(self, index, item) when <paramref name="self"/>
    /// is given) fills an item.
    /// </summary>
    public int Set(int row, int column, float spacingX, float spacingY, int num, bool isVertical, object? callback, LuaTable? self)
    {
        if (Template == null || Template.IsDestroyed || Parent == null || Parent.IsDestroyed)
        {
            Log.Error("在使用LoopScroll的Set前，请设置面板上的Template与Parent");
            return 0;
        }

        if (row < 1 || column < 1)
        {
            Log.Warning($"LoopScroll.Set: {row} rows and {column} columns: a list shows at least one of each");
            row = Math.Max(1, row);
            column = Math.Max(1, column);
        }

        mHasSet = true;
        mRectTrans = Parent as LayoutRect;
        ClearOriginChildren();
        SetScrollDirection(isVertical);
        SetItemFunc(callback, self);
        mSpacing = new Vector2(spacingX, spacingY);
        mRowAmount = isVertical ? row + 1 : row;
        mColumnAmount = isVertical ? column : column + 1;
        mShowAmount = mRowAmount * mColumnAmount;
        mTotalAmount = TotalOf(num);
        mSmallestAmount = mCurrentAmount = Math.Min(mShowAmount, mTotalAmount);
        _filled = 0;
        ScrollToStart();
        ShrinkContainerSize();

        _pool.Clear();
        Template.SetActive(true);
        try
        {
            for (var i = 0; i < mShowAmount; i++)
            {
                var copy = SceneObject.Instantiate(Template, Parent);
                EnableAll(copy.Transform);
                copy.Name = Template.Name + "_" + i;
                copy.Transform.LocalScale = Vector3.One;
                var rect = (LayoutRect)copy.Transform;
                _pool.Add(rect);
                var show = i < mTotalAmount;
                copy.SetActive(show);
                if (show) SetItemCallback(i, rect);
            }
        }
        finally
        {
            Template.SetActive(false);
        }

        InitItemsPos(_pool, isVertical);
        CalcMinMaxContainerSize();
        if (mScrollRect != null) mLastScrollData = mScrollRect.NormalizedPosition;
        return mShowAmount;
    }

    /// <summary>
    /// Changes the number of items. The pool goes back to the start of the list, the content to its start size,
    /// and the items are filled again (those past the new end are hidden), so no item shows what it showed before.
    /// </summary>
    public void SetTotalNum(int num)
    {
        mTotalAmount = TotalOf(num);
        mSmallestAmount = mCurrentAmount = Math.Min(mShowAmount, mTotalAmount);
        ScrollToStart();
        ShrinkContainerSize();
        CalcMinMaxContainerSize();
        Pool();
        InitItemsPos(_pool, mIsVertical);
        for (var i = 0; i < _pool.Count; i++)
        {
            var item = _pool[i];
            var show = i < mTotalAmount;
            item.SceneObject.SetActive(show);
            if (show) SetItemCallback(i, item);
        }

        if (mScrollRect != null) mLastScrollData = mScrollRect.NormalizedPosition;
        UpdateScrollBar();
    }

    /// <summary>Tells <paramref name="listener"/> (a script function or an (x, y) callback) the position after each scroll step.</summary>
    public void AddListener(object? listener)
    {
        _listenerFn?.Dispose();
        _listenerFn = null;
        switch (listener)
        {
            case ListenCallback l:
                mListenFunc = l;
                break;
            case LuaFunction fn:
                _listenerFn = fn;
                mListenFunc = (x, y) =>
                {
                    if (!fn.IsDisposed) fn.TryCall(out _, x, y);
                };
                break;
            default:
                mListenFunc = null;
                break;
        }
    }

    private int TotalOf(int num) => num == -1 ? mShowAmount : Math.Max(0, num);

    private void SetItemFunc(object? callback, LuaTable? self)
    {
        ReleaseItemFunc();
        switch (callback)
        {
            case ItemCallback c:
                mSetItemFunc = c;
                break;
            case LuaFunction fn:
                _owned.Add(fn);
                if (self != null) _owned.Add(self);
                mSetItemFunc = (index, item) =>
                {
                    if (fn.IsDisposed) return;
                    // A failing callback fails the step that asked for it.
                    if (self is { IsDisposed: false }) fn.Call(self, index, item);
                    else fn.Call(index, item);
                };
                break;
            default:
                mSetItemFunc = null;
                break;
        }
    }

    private void ReleaseItemFunc()
    {
        foreach (var r in _owned) r.Dispose();
        _owned.Clear();
        mSetItemFunc = null;
    }

    private static void EnableAll(Transform t)
    {
        foreach (var c in t.SceneObject.GetComponents<Component>()) c.Enabled = true;
        for (var i = 0; i < t.ChildCount; i++) EnableAll(t.GetChild(i));
    }

    /// <summary>Destroys every item under the content but the template (at the end of the frame) and takes them out of the list at once.</summary>
    public void ClearOriginChildren()
    {
        if (Parent == null) return;
        for (var i = Parent.ChildCount - 1; i >= 0; i--)
        {
            var child = Parent.GetChild(i);
            if (Template != null && child == Template.Transform) continue;
            // Out of the content now, so the new pool alone is the content's children; destroyed at the end of the frame.
            child.SceneObject.SetActive(false);
            child.SetParent(null, false);
            SceneObject.Destroy(child.SceneObject);
        }
    }

    public void SetScrollDirection(bool isVertical)
    {
        if (mScrollRect != null)
        {
            mScrollRect.Vertical = isVertical;
            mScrollRect.Horizontal = !isVertical;
        }

        mIsVertical = isVertical;
    }

    /// <summary>The content at its start, the scroll view still.</summary>
    private void ScrollToStart()
    {
        if (mRectTrans == null) return;
        var p = mRectTrans.AnchoredPosition;
        mRectTrans.AnchoredPosition = mIsVertical ? new Vector2(p.X, 0) : new Vector2(0, p.Y);
        mScrollRect?.StopMovement();
        _lastContent = mRectTrans.AnchoredPosition;
    }

    // ---- sizes ---------------------------------------------------------------------------------

    /// <summary>The content sized for the pool (or for the items there are, when fewer).</summary>
    public void ShrinkContainerSize()
    {
        if (mRectTrans == null) return;
        var rows = mRowAmount;
        var columns = mColumnAmount;
        if (mIsVertical) rows = Math.Min(rows, Lines(mTotalAmount, mColumnAmount));
        else columns = Math.Min(columns, Lines(mTotalAmount, mRowAmount));
        mRectTrans.SetSize(new Vector2(Length(mCellSize.X, mSpacing.X, columns), Length(mCellSize.Y, mSpacing.Y, rows)));
    }

    public void CalcMinMaxContainerSize()
    {
        mMinSize = CalcContainerSize(mSmallestAmount);
        mMaxSize = CalcContainerSize(mTotalAmount);
    }

    /// <summary>The content's length along the list for <paramref name="amount"/> items.</summary>
    public float CalcContainerSize(int amount) =>
        mIsVertical ? Length(mCellSize.Y, mSpacing.Y, Lines(amount, mColumnAmount)) : Length(mCellSize.X, mSpacing.X, Lines(amount, mRowAmount));

    public void ResizeContainerSize()
    {
        if (mRectTrans == null) return;
        var size = mRectTrans.Size;
        if (mIsVertical) size.Y = Length(mCellSize.Y, mSpacing.Y, Lines(mCurrentAmount, mColumnAmount));
        else size.X = Length(mCellSize.X, mSpacing.X, Lines(mCurrentAmount, mRowAmount));
        mRectTrans.SetSize(size);
    }

    private static int Lines(int amount, int perLine) => perLine <= 0 || amount <= 0 ? 0 : (amount + perLine - 1) / perLine;

    private static float Length(float cell, float spacing, int n) => n <= 0 ? 0 : cell * n + spacing * (n - 1);

    public void UpdateScrollBar()
    {
        if (ScrollBar == null || ScrollBar.IsDestroyed || mRectTrans == null) return;
        var length = mIsVertical ? mRectTrans.Size.Y : mRectTrans.Size.X;
        ScrollBar.Value = mMaxSize == mMinSize ? 0 : (length - mMinSize) / (mMaxSize - mMinSize);
    }

    // ---- placing -------------------------------------------------------------------------------

    /// <summary>Sizes and places the pool from the content's top-left corner, row by row (vertical) or column by column.</summary>
    public void InitItemsPos(IReadOnlyList<LayoutRect> children, bool isVertical)
    {
        for (var i = 0; i < children.Count; i++)
        {
            int r, c;
            if (isVertical)
            {
                r = i / Math.Max(1, mColumnAmount);
                c = i % Math.Max(1, mColumnAmount);
            }
            else
            {
                c = i / Math.Max(1, mRowAmount);
                r = i % Math.Max(1, mRowAmount);
            }

            var item = children[i];
            item.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1),
                new Vector2((mCellSize.X + mSpacing.X) * c, -(mCellSize.Y + mSpacing.Y) * r), mCellSize);
        }
    }

    // ---- scrolling -----------------------------------------------------------------------------

    /// <summary>
    /// One scroll step: recycles the rows or columns that left the view, resizes the content, updates the bar and the
    /// listener. The direction is that of the content's movement since the last step: the normalised position also
    /// moves when the content grows or shrinks, and judged from it a step would send back the row it just recycled.
    /// </summary>
    public void OnListenToScroll(Vector2 data)
    {
        if (!mHasSet) return;
        var dir = JudgeMove();
        mLastScrollData = data;
        Pool();
        _changed.Clear();
        switch (dir)
        {
            case Direction.Up:
                GetTopChangedChildren(_pool, _changed);
                ScrollUp(_changed);
                break;
            case Direction.Down:
                GetBottomChangedChildren(_pool, _changed);
                ScrollDown(_changed);
                break;
            case Direction.Left:
                GetLeftChangedChildren(_pool, _changed);
                ScrollLeft(_changed);
                break;
            case Direction.Right:
                GetRightChangedChildren(_pool, _changed);
                ScrollRight(_changed);
                break;
        }

        ResizeContainerSize();
        UpdateScrollBar();
        mListenFunc?.Invoke(data.X, data.Y);
    }

    /// <summary>The direction the content moved since the last scroll step (content up: <see cref="Direction.Up"/>, left: <see cref="Direction.Left"/>).</summary>
    private Direction JudgeMove()
    {
        var p = mRectTrans?.AnchoredPosition ?? Vector2.Zero;
        var last = _lastContent;
        _lastContent = p;
        if (mScrollRect is { Horizontal: true })
            return p.X < last.X ? Direction.Left : p.X > last.X ? Direction.Right : Direction.None;
        return p.Y > last.Y ? Direction.Up : p.Y < last.Y ? Direction.Down : Direction.None;
    }

    /// <summary>The direction of a change of the normalised position: horizontally left when x grew, vertically down when y grew.</summary>
    public Direction JudgeDir(Vector2 oldData, Vector2 newData)
    {
        if (mScrollRect is { Horizontal: true })
            return newData.X > oldData.X ? Direction.Left : newData.X < oldData.X ? Direction.Right : Direction.None;
        return newData.Y > oldData.Y ? Direction.Down : newData.Y < oldData.Y ? Direction.Up : Direction.None;
    }

    /// <summary>The content's children in sibling order.</summary>
    private void Pool()
    {
        _pool.Clear();
        if (Parent == null) return;
        for (var i = 0; i < Parent.ChildCount; i++)
            if (Parent.GetChild(i) is LayoutRect r && (Template == null || r != Template.Transform) && !r.SceneObject.IsDestroyed)
                _pool.Add(r);
    }

    public void GetTopChangedChildren(IReadOnlyList<LayoutRect> pool, List<LayoutRect> into)
    {
        var border = Border();
        for (var r = 0; r < mRowAmount; r++)
        {
            var first = r * mColumnAmount;
            if (first >= pool.Count || IsItemCanSee(pool[first], border)) return;
            for (var c = 0; c < mColumnAmount && first + c < pool.Count; c++) into.Add(pool[first + c]);
        }
    }

    public void GetBottomChangedChildren(IReadOnlyList<LayoutRect> pool, List<LayoutRect> into)
    {
        var border = Border();
        for (var r = mRowAmount - 1; r >= 0; r--)
        {
            var first = r * mColumnAmount;
            if (first >= pool.Count) continue;
            if (IsItemCanSee(pool[first], border)) return;
            for (var c = mColumnAmount - 1; c >= 0; c--)
                if (first + c < pool.Count)
                    into.Add(pool[first + c]);
        }
    }

    public void GetLeftChangedChildren(IReadOnlyList<LayoutRect> pool, List<LayoutRect> into)
    {
        var border = Border();
        for (var c = 0; c < mColumnAmount; c++)
        {
            var first = c * mRowAmount;
            if (first >= pool.Count || IsItemCanSee(pool[first], border)) return;
            for (var r = 0; r < mRowAmount && first + r < pool.Count; r++) into.Add(pool[first + r]);
        }
    }

    public void GetRightChangedChildren(IReadOnlyList<LayoutRect> pool, List<LayoutRect> into)
    {
        var border = Border();
        for (var c = mColumnAmount - 1; c >= 0; c--)
        {
            var first = c * mRowAmount;
            if (first >= pool.Count) continue;
            if (IsItemCanSee(pool[first], border)) return;
            for (var r = mRowAmount - 1; r >= 0; r--)
                if (first + r < pool.Count)
                    into.Add(pool[first + r]);
        }
    }

    public void ScrollUp(IReadOnlyList<LayoutRect> items)
    {
        if (mCurrentAmount >= mTotalAmount) return;
        var step = (mSpacing.Y + mCellSize.Y) * mRowAmount;
        var end = EndOfLastLine();
        for (var i = 0; i < items.Count; i++)
        {
            // No row past the last item: the content never grows beyond the list.
            if (mCurrentAmount >= end) break;
            var item = items[i];
            item.AnchoredPosition -= new Vector2(0, step);
            SetItemBack(item);
        }
    }

    public void ScrollDown(IReadOnlyList<LayoutRect> items)
    {
        if (mSmallestAmount >= mCurrentAmount) return;
        var step = (mSpacing.Y + mCellSize.Y) * mRowAmount;
        for (var i = 0; i < items.Count; i++)
        {
            // Back at the start: the pool's spare row below the view stays where it is.
            if (mCurrentAmount <= mSmallestAmount) break;
            var item = items[i];
            item.AnchoredPosition += new Vector2(0, step);
            SetItemFront(item);
        }
    }

    public void ScrollLeft(IReadOnlyList<LayoutRect> items)
    {
        if (mCurrentAmount >= mTotalAmount) return;
        var step = (mSpacing.X + mCellSize.X) * mColumnAmount;
        var end = EndOfLastLine();
        for (var i = 0; i < items.Count; i++)
        {
            if (mCurrentAmount >= end) break;
            var item = items[i];
            item.AnchoredPosition += new Vector2(step, 0);
            SetItemBack(item);
        }
    }

    public void ScrollRight(IReadOnlyList<LayoutRect> items)
    {
        if (mSmallestAmount >= mCurrentAmount) return;
        var step = (mSpacing.X + mCellSize.X) * mColumnAmount;
        for (var i = 0; i < items.Count; i++)
        {
            if (mCurrentAmount <= mSmallestAmount) break;
            var item = items[i];
            item.AnchoredPosition -= new Vector2(step, 0);
            SetItemFront(item);
        }
    }

    /// <summary>One past the last slot of the line that holds the last item.</summary>
    private int EndOfLastLine()
    {
        var perLine = mIsVertical ? mColumnAmount : mRowAmount;
        return Lines(mTotalAmount, perLine) * perLine;
    }

    public void SetItemBack(LayoutRect item)
    {
        item.SceneObject.SetActive(true);
        item.SetAsLastSibling();
        var k = mCurrentAmount;
        mCurrentAmount = k + 1;
        if (k >= mTotalAmount) item.SceneObject.SetActive(false);
        else SetItemCallback(k, item);
    }

    public void SetItemFront(LayoutRect item)
    {
        item.SceneObject.SetActive(true);
        item.SetAsFirstSibling();
        mCurrentAmount -= 1;
        if (mCurrentAmount < mSmallestAmount) item.SceneObject.SetActive(false);
        else SetItemCallback(mCurrentAmount - mShowAmount, item);
    }

    public void SetItemCallback(int index, LayoutRect item)
    {
        if (mSetItemFunc == null || index >= mTotalAmount || index < 0) return;
        _filled++;
        mSetItemFunc(index, item);
    }

    // ---- visibility ----------------------------------------------------------------------------

    private (float Top, float Bottom, float Left, float Right) Border()
    {
        _canvasScale = CanvasScale(Transform);
        var view = mScrollRect != null ? mScrollRect.Viewport ?? mScrollRect.Transform as LayoutRect : null;
        if (view == null) return (float.MaxValue, float.MinValue, float.MinValue, float.MaxValue);
        return (GetBorder(view, Position.Top), GetBorder(view, Position.Bottom), GetBorder(view, Position.Left), GetBorder(view, Position.Right));
    }

    /// <summary>An edge of a rectangle in canvas units (world position over the canvas's scale).</summary>
    public float GetBorder(LayoutRect rectTrans, Position border)
    {
        var p = rectTrans.Position * _canvasScale;
        var s = rectTrans.Size;
        var v = rectTrans.Pivot;
        return border switch
        {
            Position.Top => p.Y + s.Y * (1 - v.Y),
            Position.Bottom => p.Y - s.Y * v.Y,
            Position.Left => p.X - s.X * v.X,
            _ => p.X + s.X * (1 - v.X),
        };
    }

    public bool IsItemCanSee(LayoutRect item, (float Top, float Bottom, float Left, float Right) border)
    {
        if (mIsVertical)
            return GetBorder(item, Position.Top) >= border.Bottom && GetBorder(item, Position.Bottom) <= border.Top + 2 * mSpacing.Y;
        return GetBorder(item, Position.Right) >= border.Left && GetBorder(item, Position.Left) <= border.Right + 2 * mSpacing.X;
    }

    /// <summary>Canvas units per world unit: one over the root canvas's scale (the UI manager's canvas scale factor on the main canvas).</summary>
    private static float CanvasScale(Transform t)
    {
        var root = t;
        Canvas? canvas = null;
        for (var x = t; x != null; x = x.Parent)
            if (x.SceneObject.GetComponent<Canvas>() is { } c)
            {
                canvas = c;
                root = x;
            }

        var s = canvas != null ? root.LocalScale.X : 1f;
        return s != 0 ? 1f / s : 1f;
    }
}
