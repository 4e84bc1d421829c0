-- The module "DemoRichText": a text with links. A tap on a link is told to the script's callback (and a web
-- address opens in the browser); nothing in the text itself can call a function. The table commands are links that
-- only tell the script their id. "Next" opens "DemoPager".

DemoRichText = {}

function DemoRichText_RegisterAllNotification(mediator, flag)
end

function DemoRichText_OnReceiveInfo(name, body)
end

function DemoRichText_OnReceiveServerInfo(id, packet)
end

function DemoRichText_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    DemoRichText.clicked = UITools.GetComponent(ui:GetChildByName(root, "Panel/Clicked", false), "Label")
    DemoRichText.body = UITools.GetComponent(ui:GetChildByName(root, "Panel/Body", false), "EmojiText")
    DemoRichText.body.onHrefClick = DemoRichText.OnLink
    DemoRichText.commands = UITools.GetComponent(ui:GetChildByName(root, "Panel/Commands", false), "HyperlinkText")
    DemoRichText.commands.onHrefClick = DemoRichText.OnCommand
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Next", false), UIEventType.CLICK, DemoRichText.OnNext, DemoRichText)
end

function DemoRichText_OnShowView()
    print("DemoRichText shown")
end

function DemoRichText_OnCloseView()
end

function DemoRichText.OnLink(url)
    DemoRichTextData.Links[#DemoRichTextData.Links + 1] = url
    DemoRichText.clicked.Text = "Link: " .. url
    print("DemoRichText link " .. url)
end

-- A table command: the link's id only, nothing is opened.
function DemoRichText.OnCommand(id)
    DemoRichTextData.Commands[#DemoRichTextData.Commands + 1] = id
    DemoRichText.clicked.Text = "Command: " .. id
    print("DemoRichText command " .. id)
end

function DemoRichText.OnNext(self, go)
    local ui = UIManager.Instance
    ui:SendNotification("DemoRichText", "CLOSE_VIEW", nil, 0)
    ui:SendNotification("DemoPager", "SHOW_VIEW", nil, 0)
end
