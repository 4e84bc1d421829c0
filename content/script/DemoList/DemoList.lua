-- The module "DemoList": a loop list of 10,000 tables in two columns. The view shows eight rows; the list is
-- set for nine, so its pool (ten rows, 20 items) keeps a row in hand and a flick coasts on while rows are
-- recycled. Each item is filled again when it comes into view; a tap on a table selects it. "Next" opens "DemoRichText".

DemoList = {}

function DemoList_RegisterAllNotification(mediator, flag)
end

function DemoList_OnReceiveInfo(name, body)
end

function DemoList_OnReceiveServerInfo(id, packet)
end

function DemoList_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    DemoList.selected = UITools.GetComponent(ui:GetChildByName(root, "Selected", false), "Label")
    local listObject = ui:GetChildByName(root, "List", false)
    DemoList.list = UITools.GetComponent(listObject, "LoopScroll")
    DemoListData.Pool = DemoList.list:Set(9, 2, 10, 8, DemoListData.Count, true, DemoList.Fill, DemoList)
    local content = ui:GetChildByName(root, "List/Content", false).Transform
    for i = 0, content.ChildCount - 1 do
        UIEventListener.AddEventListener(content:GetChild(i).SceneObject, UIEventType.CLICK, DemoList.OnTableClick, DemoList)
    end
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Next", false), UIEventType.CLICK, DemoList.OnNext, DemoList)
end

function DemoList_OnShowView()
    print("DemoList shown")
end

function DemoList_OnCloseView()
end

-- Fills a pooled item with the table of an index.
function DemoList.Fill(self, index, item)
    local go = item.SceneObject
    DemoListData.IndexOf[go.Name] = index
    DemoListData.Filled = DemoListData.Filled + 1
    local name = UITools.GetComponent(go.Transform:GetChild(0).SceneObject, "Label")
    local seats = UITools.GetComponent(go.Transform:GetChild(1).SceneObject, "Label")
    name.Text = "Table " .. (index + 1)
    seats.Text = (index % 9 + 1) .. "/9"
end

function DemoList.OnTableClick(self, go)
    local index = DemoListData.IndexOf[go.Name]
    if index == nil then return end
    DemoListData.Selected = index
    self.selected.Text = "Table " .. (index + 1) .. " selected"
    print("DemoList selected " .. index)
end

function DemoList.OnNext(self, go)
    local ui = UIManager.Instance
    ui:SendNotification("DemoList", "CLOSE_VIEW", nil, 0)
    ui:SendNotification("DemoRichText", "SHOW_VIEW", nil, 0)
end
