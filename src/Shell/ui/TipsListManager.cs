using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// Short text tips in a list in a corner of the main UI canvas: each new tip starts just outside the
/// list and pushes the whole list one slot further, one canvas unit per frame; a tip pushed past the
/// list's length is dropped. The list sits in a canvas of its own at the tips layer's order, above the
/// screens. The component made last is <see cref="instance"/>.
/// </summary>
public sealed class TipsListManager : Component
{
    public const string CONTAINER_NAME = "TipsContainer";
    public const string CONTENT_NAME = "Content";
    public const float MOVE_DELTA = 1.0f;

    [NotCopied] private LayoutRect? mContainer;
    [NotCopied] private LayoutRect? mContent;
    [NotCopied] private LayoutRect? mCanvasRoot;
    [NotCopied] private readonly List<LayoutRect> mItemList = [];
    private float mGap;
    private Vector2 mItemSize;
    private bool mIsTop = true;
    private float mMoveOffset;
    private float mThresholdY;
    [NotCopied] private LayoutRect? mItemPrefab;

    /// <summary>The tips list made last in the current shell host, or null.</summary>
    public static TipsListManager? instance => ShellHost.Current?.Tips is { IsDestroyed: false } t ? t : null;

    /// <summary>The tips on screen, oldest first.</summary>
    public IReadOnlyList<LayoutRect> Items => mItemList;

    public float Threshold => mThresholdY;

    public float MoveOffset => mMoveOffset;

    public bool IsTop => mIsTop;

    protected override void OnCreated()
    {
        if (ShellHost.Of(SceneObject.World) is { } host) host.Tips = this;
    }

    protected override void OnDestroyed()
    {
        if (ShellHost.Of(SceneObject.World) is { } host && ReferenceEquals(host.Tips, this)) host.Tips = null;
        if (mContainer.IsAlive()) SceneObject.Destroy(mContainer!.SceneObject);
    }

    /// <summary>The "TipsContainer" under the main UI canvas, made on first use; null when there is no canvas.</summary>
    public LayoutRect? container
    {
        get
        {
            if (mContainer.IsAlive()) return mContainer;
            if (!mCanvasRoot.IsAlive()) mCanvasRoot = ShellHost.Of(SceneObject.World)?.UI.UIROOT_RECT;
            if (!mCanvasRoot.IsAlive())
            {
                Log.Error("Canvas Root not found");
                return null;
            }

            var o = SceneObject.Create<LayoutRect>(CONTAINER_NAME, mCanvasRoot);
            // Its own canvas at the tips layer's order, so tips show above the screens.
            var canvas = o.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortingOrder = (int)UILayer.UI_TIPS;
            o.Layer = RenderLayers.UI;
            mContainer = (LayoutRect)o.Transform;
            CreateContent(mContainer);
            return mContainer;
        }
    }

    /// <summary>The container's child "Content".</summary>
    public LayoutRect? content
    {
        get
        {
            if (mContent.IsAlive()) return mContent;
            if (mContainer.IsAlive()) mContent = mContainer!.Find(CONTENT_NAME) as LayoutRect;
            return mContent;
        }
    }

    /// <summary>Prepares a list of <paramref name="num"/> tips of the template's size, <paramref name="gap"/> apart, in a corner; earlier tips go.</summary>
    public void CreateTipsList(LayoutRect itemPrefab, TipsListPosition pos, int num, float gap)
    {
        if (container == null)
        {
            Log.Error("找不到根Canvas来创建TipsContainer");
            return;
        }

        if (num <= 0 || itemPrefab == null)
        {
            Log.Error("请输入合法的参数");
            return;
        }

        Clear();
        mGap = gap;
        mItemSize = itemPrefab.Size;
        mItemPrefab = itemPrefab;
        mThresholdY = mItemSize.Y * num + gap * (num - 1);
        SetContainerPos(pos);
        CalculateSize(mItemSize, num, gap);
    }

    /// <summary>Adds one tip with <paramref name="text"/>.</summary>
    public void AddTips(string text)
    {
        var c = container;
        if (c == null)
        {
            Log.Error("找不到Canvas Root来创建TipsContainer");
            return;
        }

        if (!mItemPrefab.IsAlive())
        {
            Log.Error("AddTips失败，没有设置Item Prefab，是否此前没有调用CreateTipsList？");
            return;
        }

        var tip = SceneObject.Instantiate(mItemPrefab!.SceneObject, content ?? c);
        tip.SetActive(true);
        if (tip.Transform is not LayoutRect rect)
        {
            SceneObject.Destroy(tip);
            return;
        }

        AddItem(rect, mGap);
        if (tip.GetComponentInChildren<Label>(true) is { } label) label.Text = text ?? "";
    }

    /// <summary>Destroys every tip on screen.</summary>
    public void ClearList()
    {
        foreach (var item in mItemList)
            if (item.IsAlive())
                SceneObject.Destroy(item.SceneObject);
        mItemList.Clear();
        mMoveOffset = 0;
    }

    public void Clear()
    {
        ClearList();
        mGap = 0;
        mItemSize = Vector2.Zero;
        mThresholdY = 0;
        mItemPrefab = null;
    }

    /// <summary>Anchors the container (and so the list) to a corner.</summary>
    public void SetContainerPos(TipsListPosition pos)
    {
        if (container is not { } c) return;
        Vector2? corner = pos switch
        {
            TipsListPosition.TopLeft => new Vector2(0, 1),
            TipsListPosition.TopRight => new Vector2(1, 1),
            TipsListPosition.BottomLeft => new Vector2(0, 0),
            TipsListPosition.BottomRight => new Vector2(1, 0),
            _ => null,
        };
        if (corner is { } v)
        {
            c.AnchorMin = c.AnchorMax = c.Pivot = v;
            mIsTop = v.Y == 1;
        }

        c.AnchoredPosition = Vector2.Zero;
    }

    public void SetContainerSize(Vector2 size)
    {
        container?.SetSize(size);
        content?.SetSize(size);
    }

    public void CalculateSize(Vector2 itemSize, int num, float gap) => SetContainerSize(new Vector2(itemSize.X, itemSize.Y * num + gap * (num - 1)));

    /// <summary>Makes the container's "Content": anchored and pivoted at its top centre.</summary>
    public void CreateContent(LayoutRect con)
    {
        var o = SceneObject.Create<LayoutRect>(CONTENT_NAME, con);
        var r = (LayoutRect)o.Transform;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0.5f, 1);
        mContent = r;
    }

    /// <summary>Puts a new tip just outside the list, beyond the last one, and adds a slot to slide.</summary>
    public void AddItem(LayoutRect itemRect, float gap)
    {
        if (content is { } c && itemRect.Parent != c) itemRect.SetParent(c, false);
        var corner = mIsTop ? new Vector2(0, 1) : Vector2.Zero;
        itemRect.AnchorMin = itemRect.AnchorMax = itemRect.Pivot = corner;
        var step = mItemSize.Y + gap;
        float y;
        if (mIsTop) y = mItemList.Count > 0 ? mItemList[^1].AnchoredPosition.Y + step : mItemSize.Y;
        else y = mItemList.Count > 0 ? mItemList[^1].AnchoredPosition.Y - step : -mItemSize.Y;
        itemRect.AnchoredPosition = new Vector2(0, y);
        mItemList.Add(itemRect);
        mMoveOffset += step;
    }

    protected override void OnFrame()
    {
        if (mMoveOffset <= 0) return;
        var step = MathF.Min(MOVE_DELTA, mMoveOffset);
        mMoveOffset -= step;
        var d = mIsTop ? -step : step;
        for (var i = 0; i < mItemList.Count; i++)
        {
            var item = mItemList[i];
            if (!item.IsAlive()) continue;
            var p = item.AnchoredPosition;
            item.AnchoredPosition = new Vector2(p.X, p.Y + d);
        }

        if (mItemList.Count > 0 && mItemList[0] is var oldest && (!oldest.IsAlive() || MathF.Abs(oldest.AnchoredPosition.Y) >= mThresholdY))
        {
            if (oldest.IsAlive()) SceneObject.Destroy(oldest.SceneObject);
            mItemList.RemoveAt(0);
        }
    }
}
