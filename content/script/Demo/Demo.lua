-- The module "Demo": a panel with a button. A press adds a tip to the list in the top right corner
-- and opens the module "DemoAsk", which asks a question in the shell's message box.

Demo = {}

function Demo_RegisterAllNotification(mediator, flag)
    mediator:PushListenerType("MainView_CloseAnyView", true)
end

-- Every notification the module gets, after the shell's own handling.
function Demo_OnReceiveInfo(name, body)
    DemoData.Record(name, body)
end

function Demo_OnReceiveServerInfo(id, packet)
end

function Demo_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    local button = ui:GetChildByName(root, "Panel/TipBtn", false)
    UIEventListener.AddEventListener(button, UIEventType.CLICK, Demo.OnTipClick, Demo)
    local item = ui:GetChildByName(root, "TipItem", false)
    TipsListManager.instance:CreateTipsList(item.Transform, TipsListPosition.TopRight, 3, 8)
end

function Demo_OnShowView()
    DemoData.Shown = DemoData.Shown + 1
    print("Demo shown")
end

function Demo_OnCloseView()
    print("Demo closed")
end

function Demo.OnTipClick(self, button)
    DemoData.Clicks = DemoData.Clicks + 1
    TipsListManager.instance:AddTips("Tip " .. DemoData.Clicks .. ": the button works")
    UIManager.Instance:SendNotification("DemoAsk", "SHOW_VIEW", nil, 0)
    print("Demo clicked " .. DemoData.Clicks)
end
