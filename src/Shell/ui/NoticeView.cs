using System.Numerics;
using Engine;
using Engine.UI;
using X;

/// <summary>
/// The shell's own message box with one or two buttons, built from the packaged template
/// "local/UI/NoticeView" (so it works before any content is loaded) and put directly under the main UI
/// canvas, outside the UI layers. Made once and reused. A host service.
/// </summary>
public sealed class NoticeView
{
    public const string TemplatePath = "local/UI/NoticeView";
    public const string ConfirmName = "Certain";
    public const string CancelName = "Cancel";

    private readonly ShellHost _host;

    public NoticeView(ShellHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    /// <summary>The notice view of the current shell host.</summary>
    public static NoticeView Instance => ShellHost.Require().Notice;

    public SceneObject? MainView { get; private set; }

    public Transform? CacheTran { get; private set; }

    /// <summary>The buttons of the box shown now: [0] confirm, [1] cancel.</summary>
    public MsgBoxParam[] Params { get; private set; } = [];

    public Label? Desc { get; private set; }

    public Label? CertainDesc { get; private set; }

    public Label? CancelDesc { get; private set; }

    public SceneObject? CancelBtn { get; private set; }

    public SceneObject? CertainBtn { get; private set; }

    /// <summary>
    /// Shows <paramref name="msg"/> with the buttons of <paramref name="args"/>: the first confirms, a
    /// second cancels. With no buttons the box has one "Confirm" that only closes it.
    /// </summary>
    public void ShowMessageBox(string msg, MsgBoxParam[]? args)
    {
        Params = args is { Length: > 0 } ? args : [new MsgBoxParam("Confirm", null)];
        if (!MainView.IsAlive())
        {
            if (!Create()) return;
        }
        else
        {
            MainView!.SetActive(true);
        }

        if (Desc != null) Desc.Text = msg ?? "";
        if (CertainDesc != null) CertainDesc.Text = Params[0].Name;
        var two = Params.Length >= 2;
        CancelBtn?.SetActive(two);
        if (two && CancelDesc != null) CancelDesc.Text = Params[1].Name;
    }

    private bool Create()
    {
        var world = _host.World;
        var canvas = UIManager.FindInScene(world, "UIRootCanvas");
        if (canvas == null)
        {
            Log.Error("NoticeView: there is no UIRootCanvas to show the message box on");
            return false;
        }

        var template = _host.UI.PackagedTemplate(TemplatePath);
        if (template == null) return false;
        var box = SceneObject.Instantiate(template, canvas.Transform);
        var t = box.Transform;
        t.LocalScale = Vector3.One;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        MainView = box;
        CacheTran = t;
        BindUI();
        return true;
    }

    /// <summary>Finds the box's parts and makes both buttons call <see cref="OnClick"/>.</summary>
    public void BindUI()
    {
        if (MainView == null) return;
        var ui = _host.UI;
        Desc = ui.GetChildByName(MainView, "AnchorC/Bg/Cotent", false)?.GetComponent<Label>();
        CertainDesc = ui.GetChildByName(MainView, "AnchorC/Btns/Certain/Text", false)?.GetComponent<Label>();
        CancelDesc = ui.GetChildByName(MainView, "AnchorC/Btns/Cancel/Text", false)?.GetComponent<Label>();
        CancelBtn = ui.GetChildByName(MainView, "AnchorC/Btns/Cancel", false);
        CertainBtn = ui.GetChildByName(MainView, "AnchorC/Btns/Certain", false);
        if (Desc == null || CertainBtn == null) Log.Error("NoticeView: the template " + TemplatePath + " lacks its message or confirm button");
        if (CertainBtn != null) UIEventListener.AddEventListener(CertainBtn, UIEventType.CLICK, (UIEventListener.VoidDelegate)OnClick, null);
        if (CancelBtn != null) UIEventListener.AddEventListener(CancelBtn, UIEventType.CLICK, (UIEventListener.VoidDelegate)OnClick, null);
    }

    /// <summary>Closes the box, then runs the pressed button's callback.</summary>
    public void OnClick(SceneObject go)
    {
        CloseView();
        var shown = Params;
        Action? call = go?.Name switch
        {
            CancelName => shown.Length > 1 ? shown[1].Callback : null,
            ConfirmName => shown.Length > 0 ? shown[0].Callback : null,
            _ => null,
        };
        try
        {
            call?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception("message box button " + go?.Name, e);
        }
    }

    /// <summary>Hides the box if there is one.</summary>
    public void CloseView()
    {
        if (MainView.IsAlive()) MainView!.SetActive(false);
    }
}
