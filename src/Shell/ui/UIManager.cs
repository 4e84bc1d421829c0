using System.Numerics;
using Engine;
using Engine.Content;
using Engine.UI;

/// <summary>
/// Places, stacks and removes the screens of the client. Each screen is a canvas with its own sorting
/// order in one of the <see cref="UILayer"/>s: inside a layer a newly shown screen goes on top, 20 orders
/// above the one before, and its nested canvases above it. Screens live under the UI layer object of the
/// active scene, below the main UI canvas. Its touch and camera conversions for the scripts are in
/// UIManager.Conversions.cs. A host service: one per shell host, on its own object
/// "UIManager" that survives scene changes.
/// </summary>
public partial class UIManager : Component
{
    public const int MinLayerGap = 20;

    /// <summary>The packaged template of a scene's UI layer object.</summary>
    public const string SceneLayerTemplate = "local/UI/UIRoot";

    /// <summary>The packaged template of the start scene's UI roots (the UI camera and the two canvases).</summary>
    public const string RootsTemplate = "local/UI/UIRoots";

    private static readonly UILayer[] Layers = Enum.GetValues<UILayer>();

    private ShellHost? _host;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly List<Canvas> _scratch = [];

    /// <summary>The UI manager of the current shell host; made on first use.</summary>
    public static UIManager Instance => ShellHost.Require().UI;

    /// <summary>The main UI canvas ("UIRootCanvas").</summary>
    public Transform? UIROOT { get; set; }

    public LayoutRect? UIROOT_RECT => UIROOT as LayoutRect;

    /// <summary>The scaler of the main UI canvas.</summary>
    public ScreenScaler? RootCanvas { get; private set; }

    /// <summary>The bottom canvas ("UIBottomCanvas").</summary>
    public Transform? UIBottomROOT { get; private set; }

    public LayoutRect? UIBottomROOT_RECT => UIBottomROOT as LayoutRect;

    /// <summary>The camera of the object tagged "UICamera".</summary>
    public Camera? UICamera { get; set; }

    /// <summary>Scene name → that scene's UI layer object.</summary>
    public Dictionary<string, Transform> UISceneLayers { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The oldest screen still open in layer UI when a further one was added to it. Kept for the scripts.</summary>
    public string? PreOpenModuleName { get; set; }

    /// <summary>Per layer: the sorting order the next canvas added to it gets.</summary>
    public Dictionary<UILayer, int> LayerToDepth { get; private set; } = [];

    /// <summary>Per layer: the screens (their root canvases) in it, oldest first.</summary>
    public Dictionary<UILayer, List<Canvas>> LayerToUIList { get; private set; } = [];

    /// <summary>1 / the x scale of the main UI canvas, taken by <see cref="Init"/>.</summary>
    public float CanvasScaleFactor { get; private set; } = 1f;

    /// <summary>True once <see cref="Init"/> ran.</summary>
    public bool IsInitialised { get; private set; }

    protected override void OnCreated() => _host = ShellHost.Of(SceneObject.World);

    // ---- life cycle and roots ----------------------------------------------------------------------

    /// <summary>
    /// Finds the roots, sets up the layers and lets the scripts register their modules
    /// ("UIModule_RegisterAll"). The start scene must provide "UIRootCanvas", "UIBottomCanvas" and a
    /// camera tagged "UICamera" (<see cref="CreateUIRoots"/> makes them from the packaged template).
    /// </summary>
    public void Init(Transform? Root)
    {
        var world = SceneObject.World;
        _host ??= ShellHost.Of(world);
        if (Root != null) Transform.SetParent(Root, false);
        var root = FindInScene(world, "UIRootCanvas");
        if (root == null) Log.Error("UIManager.Init: the start scene has no UIRootCanvas");
        UIROOT = root?.Transform;
        RootCanvas = root?.GetComponent<ScreenScaler>();
        var bottom = FindInScene(world, "UIBottomCanvas");
        if (bottom == null) Log.Error("UIManager.Init: the start scene has no UIBottomCanvas");
        UIBottomROOT = bottom?.Transform;
        // The root canvas takes its scale when the UI places it.
        UiSystem.For(world).Prepare();
        var sx = UIROOT?.LocalScale.X ?? 1f;
        CanvasScaleFactor = sx != 0 ? 1f / sx : 1f;
        UICamera = FindTagged(world, "UICamera")?.GetComponent<Camera>();
        if (UICamera == null) Log.Error("UIManager.Init: no camera is tagged UICamera");
        UISceneLayers = new Dictionary<string, Transform>(StringComparer.Ordinal);
        if (_host != null) MVCFacade = _host.Facade;
        InitUILayer();
        IsInitialised = true;
        if (_host != null) _host.Modules.IniUIModules();
        else Log.Error("UIManager.Init: no shell host, so no UI modules");
    }

    /// <summary>
    /// Makes the start scene's UI roots from the packaged template "local/UI/UIRoots" when the scene has no
    /// "UIRootCanvas": each child of the template's root becomes a root object that survives scene changes.
    /// </summary>
    public bool CreateUIRoots()
    {
        var world = SceneObject.World;
        if (FindInScene(world, "UIRootCanvas") != null) return true;
        var template = PackagedTemplate(RootsTemplate);
        if (template == null) return false;
        var holder = SceneObject.Instantiate(template);
        foreach (var child in holder.Transform.Children.ToArray())
        {
            child.SetParent(null, false);
            child.SceneObject.SurvivesSceneChange = true;
        }

        SceneObject.DestroyNow(holder);
        return FindInScene(world, "UIRootCanvas") != null;
    }

    private void InitUILayer()
    {
        CreateSceneUILayer(SceneObject.World.ActiveScene.Name, true);
        LayerToDepth = [];
        foreach (var l in Layers) LayerToDepth[l] = (int)l;
        LayerToUIList = [];
    }

    /// <summary>Ensures the scene has its UI layer object; with <paramref name="IsHideOtherView"/> only the active scene's layer stays active.</summary>
    public void CreateSceneUILayer(string SceneName, bool IsHideOtherView)
    {
        CreateSceneUI(SceneName);
        if (!IsHideOtherView) return;
        var active = SceneObject.World.ActiveScene.Name;
        foreach (var (name, layer) in UISceneLayers)
            if (layer.IsAlive())
                layer.SceneObject.SetActive(name == active);
    }

    /// <summary>Makes the scene's UI layer object from the packaged template "local/UI/UIRoot", under the main UI canvas.</summary>
    public void CreateSceneUI(string SceneName)
    {
        if (UISceneLayers.TryGetValue(SceneName, out var existing) && existing.IsAlive()) return;
        if (UIROOT is not { IsDestroyed: false } uiRoot)
        {
            Log.Error("UIManager.CreateSceneUI: there is no UIRootCanvas for the layer of scene " + SceneName);
            return;
        }

        var template = PackagedTemplate(SceneLayerTemplate);
        SceneObject layer;
        if (template != null)
        {
            layer = SceneObject.Instantiate(template, uiRoot);
        }
        else
        {
            // The UI still works without the template: a rectangle that fills the canvas.
            layer = SceneObject.Create<LayoutRect>(SceneName, uiRoot);
            ((LayoutRect)layer.Transform).Stretch();
        }

        layer.Name = SceneName;
        layer.Layer = RenderLayers.UI;
        var t = layer.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        if (t is LayoutRect rect && UIROOT_RECT is { } rootRect) rect.SetSize(rootRect.Size);
        UISceneLayers[SceneName] = t;
    }

    /// <summary>Moves a view under the bottom canvas; orders and lists stay as they are.</summary>
    public void SetToBottom(SceneObject View)
    {
        if (View == null || UIBottomROOT == null) return;
        View.Transform.SetParent(UIBottomROOT, false);
    }

    /// <summary>Moves a view under <paramref name="Target"/>; orders and lists stay as they are.</summary>
    public void RevertToInitLayerFromBottom(SceneObject View, Transform Target)
    {
        if (View == null || Target == null) return;
        View.Transform.SetParent(Target, false);
    }

    /// <summary>A packaged template object by resource name, loaded once; null (logged) when missing.</summary>
    internal SceneObject? PackagedTemplate(string path)
    {
        if (_templates.TryGetValue(path, out var known) && known.IsAlive()) return known;
        var loaded = X.AssetConvert.ToEngineObject(PackagedResources.Load(path)) as SceneObject;
        if (loaded == null)
        {
            Log.Error("packaged template not found: " + path);
            return null;
        }

        _templates[path] = loaded;
        return loaded;
    }

    // ---- screen stacking -------------------------------------------------------------------------

    /// <summary>Shows a screen on top of its layer.</summary>
    public void AddChild(SceneObject View, UILayer Layer)
    {
        ArgumentNullException.ThrowIfNull(View);
        if (!LayerToUIList.TryGetValue(Layer, out var list)) LayerToUIList[Layer] = list = [];
        if (!LayerToDepth.ContainsKey(Layer)) LayerToDepth[Layer] = (int)Layer;
        if (!View.ActiveSelf) View.SetActive(true);
        var panel = View.GetComponent<Canvas>();
        if (panel == null)
        {
            Log.Warning($"UIManager.AddChild: '{View.Name}' has no canvas of its own; one is added");
            panel = View.AddComponent<Canvas>();
        }

        CreateSceneUI(SceneObject.World.ActiveScene.Name);

        // A screen moving to another layer leaves its old one.
        if (FindLayerOf(panel) is { } old && old != Layer) TakeOut(panel, old);

        if (list.Contains(panel))
        {
            var m = GetPanelMaxDepth(panel);
            Place(View);
            if (m + MinLayerGap >= LayerToDepth[Layer]) return; // already on top
            list.Remove(panel);
            var subs = SubCanvases(View, panel);
            MakeRoom(Layer, subs.Count + 1);
            ApplyPreOpen(Layer, list);
            list.Add(panel);
            panel.SortingOrder = Take(Layer);
            foreach (var c in subs) c.SortingOrder = Take(Layer);
            return;
        }

        View.Layer = RenderLayers.UI;
        Place(View);
        var nested = SubCanvases(View, panel);
        MakeRoom(Layer, nested.Count + 1);
        ApplyPreOpen(Layer, list);
        list.Add(panel);
        panel.OverrideSorting = true;
        panel.SortingOrder = Take(Layer);
        FaceBothWays(panel);
        foreach (var c in nested)
        {
            c.OverrideSorting = true;
            c.SortingOrder = Take(Layer);
            FaceBothWays(c);
        }
    }

    /// <summary>Takes a screen out of its layer and hides it; a screen in no layer is only hidden.</summary>
    public void RemoveChild(SceneObject View)
    {
        ArgumentNullException.ThrowIfNull(View);
        var panel = View.GetComponent<Canvas>();
        if (panel != null && FindLayerOf(panel) is { } layer) TakeOut(panel, layer);
        View.SetActive(false);
    }

    /// <summary>The largest sorting order of the panel and every canvas below it, inactive ones included.</summary>
    public int GetPanelMaxDepth(Canvas Panel)
    {
        ArgumentNullException.ThrowIfNull(Panel);
        var max = Panel.SortingOrder;
        foreach (var c in Panel.SceneObject.GetComponentsInChildren<Canvas>(true))
            if (c.SortingOrder > max)
                max = c.SortingOrder;
        return max;
    }

    /// <summary>1, 0 or -1 as A's sorting order is above, equal to or below B's.</summary>
    public int PanelSort(Canvas A, Canvas B) => A.SortingOrder.CompareTo(B.SortingOrder);

    private UILayer? FindLayerOf(Canvas panel)
    {
        foreach (var (layer, list) in LayerToUIList)
            if (list.Contains(panel))
                return layer;
        return null;
    }

    /// <summary>Removes a panel from its layer: the layer is packed again from its base, or, for the top panel, shrinks by its orders.</summary>
    private void TakeOut(Canvas panel, UILayer layer)
    {
        var list = LayerToUIList[layer];
        var d = LayerToDepth.GetValueOrDefault(layer, (int)layer);
        if (panel.SortingOrder < d - 1)
        {
            list.Remove(panel);
            Repack(layer);
            return;
        }

        var subs = SubCanvases(panel.SceneObject, panel).Count;
        LayerToDepth[layer] = d - MinLayerGap * (subs + 1);
        list.Remove(panel);
    }

    /// <summary>Renumbers the layer's panels, oldest first, from the layer's base value.</summary>
    private void Repack(UILayer layer)
    {
        LayerToDepth[layer] = (int)layer;
        foreach (var p in LayerToUIList[layer])
        {
            if (!p.IsAlive()) continue;
            p.SortingOrder = Take(layer);
            foreach (var c in SubCanvases(p.SceneObject, p)) c.SortingOrder = Take(layer);
        }
    }

    /// <summary>
    /// Before <paramref name="count"/> more orders go to the layer: when the last of them would reach the
    /// next layer's base, the layer is packed first, so orders freed by screens shown again are reused.
    /// </summary>
    private void MakeRoom(UILayer layer, int count)
    {
        var next = NextBase(layer);
        if (LayerToDepth[layer] + MinLayerGap * (count - 1) < next) return;
        Repack(layer);
    }

    private static int NextBase(UILayer layer)
    {
        var next = int.MaxValue;
        foreach (var l in Layers)
            if ((int)l > (int)layer && (int)l < next)
                next = (int)l;
        return next;
    }

    private int Take(UILayer layer)
    {
        var d = LayerToDepth[layer];
        LayerToDepth[layer] = d + MinLayerGap;
        return d;
    }

    private void ApplyPreOpen(UILayer layer, List<Canvas> list)
    {
        if (layer == UILayer.UI && list.Count > 0 && list[0].IsAlive()) PreOpenModuleName = list[0].Name;
    }

    private static void FaceBothWays(Canvas c)
    {
        if (c.GetComponent<CanvasRaycaster>() is { } r) r.IgnoreReversedGraphics = false;
    }

    /// <summary>Every canvas below the view (inactive ones included) but the panel, by ascending sorting order (hierarchy order among equals).</summary>
    private List<Canvas> SubCanvases(SceneObject view, Canvas panel)
    {
        _scratch.Clear();
        foreach (var c in view.GetComponentsInChildren<Canvas>(true))
            if (!ReferenceEquals(c, panel))
                _scratch.Add(c);
        // A stable insertion sort: canvases of equal order keep their hierarchy order.
        for (var i = 1; i < _scratch.Count; i++)
        {
            var x = _scratch[i];
            var j = i - 1;
            while (j >= 0 && PanelSort(_scratch[j], x) > 0)
            {
                _scratch[j + 1] = _scratch[j];
                j--;
            }

            _scratch[j + 1] = x;
        }

        return [.. _scratch];
    }

    /// <summary>Puts the view under the active scene's UI layer object at its origin; stretching axes lose their offsets.</summary>
    private void Place(SceneObject view)
    {
        var rect = view.Transform as LayoutRect;
        var anchorMin = rect?.AnchorMin ?? Vector2.Zero;
        var anchorMax = rect?.AnchorMax ?? Vector2.Zero;
        if (UISceneLayers.TryGetValue(SceneObject.World.ActiveScene.Name, out var layer) && layer.IsAlive() && view.Transform.Parent != layer)
            view.Transform.SetParent(layer, false);
        view.Transform.LocalPosition = Vector3.Zero;
        view.Transform.LocalScale = Vector3.One;
        if (rect == null) return;
        if (anchorMax.X == 1 || anchorMax.Y == 1)
        {
            // Only along an axis where the anchors stretch: a corner-anchored screen keeps its size.
            var omin = rect.OffsetMin;
            var omax = rect.OffsetMax;
            if (anchorMin.X != anchorMax.X) (omin.X, omax.X) = (0, 0);
            if (anchorMin.Y != anchorMax.Y) (omin.Y, omax.Y) = (0, 0);
            rect.OffsetMin = omin;
            rect.OffsetMax = omax;
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
    }

    // ---- other -----------------------------------------------------------------------------------

    /// <summary>The object at a child path below <paramref name="Parent"/>; with <paramref name="IsDepth"/> searched below every child in turn.</summary>
    public SceneObject? GetChildByName(SceneObject Parent, string ChildName, bool IsDepth) => Util.GetChildByName(Parent, ChildName, IsDepth);

    /// <summary>An object of the scenes by name, inactive ones included; the kept content templates are not searched.</summary>
    internal static SceneObject? FindInScene(World world, string name)
    {
        foreach (var root in world.AllRoots())
        {
            if (root.IsDestroyed || world.Templates.IsTemplate(root)) continue;
            if (root.Name == name) return root;
            if (root.Transform.FindDeep(name) is { } t) return t.SceneObject;
        }

        return null;
    }

    private static SceneObject? FindTagged(World world, string tag)
    {
        foreach (var root in world.AllRoots())
            if (!world.Templates.IsTemplate(root) && FindTag(root, tag) is { } hit)
                return hit;
        return null;

        static SceneObject? FindTag(SceneObject o, string tag)
        {
            if (o.IsDestroyed) return null;
            if (o.Tag == tag) return o;
            foreach (var c in o.Transform.Children)
                if (FindTag(c.SceneObject, tag) is { } hit)
                    return hit;
            return null;
        }
    }
}
