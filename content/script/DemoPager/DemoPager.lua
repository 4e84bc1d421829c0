-- The module "DemoPager": a pager of five tables (a drag past 80 units turns the page, a shorter one snaps
-- back) and a number wheel that spins and stops on a prize. "Next" opens "DemoTween".

DemoPager = {}

function DemoPager_RegisterAllNotification(mediator, flag)
end

function DemoPager_OnReceiveInfo(name, body)
end

function DemoPager_OnReceiveServerInfo(id, packet)
end

function DemoPager_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    DemoPager.pageText = UITools.GetComponent(ui:GetChildByName(root, "PageText", false), "Label")
    DemoPager.prize = UITools.GetComponent(ui:GetChildByName(root, "Prize", false), "Label")
    DemoPager.pager = UITools.GetComponent(ui:GetChildByName(root, "Pager/Pages", false), "ScrollFocus")
    DemoPager.pager:Set(700, 5, 80, 2800, false, DemoPager.OnPage)
    DemoPager.wheel = UITools.GetComponent(ui:GetChildByName(root, "Wheel", false), "ScrollToDraw")
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Spin", false), UIEventType.CLICK, DemoPager.OnSpin, DemoPager)
    UIEventListener.AddEventListener(ui:GetChildByName(root, "Next", false), UIEventType.CLICK, DemoPager.OnNext, DemoPager)
end

function DemoPager_OnShowView()
    print("DemoPager shown")
end

function DemoPager_OnCloseView()
end

function DemoPager.OnPage(index)
    DemoPagerData.Page = index
    DemoPager.pageText.Text = "Table " .. (index + 1) .. " of 5"
    print("DemoPager page " .. index)
end

function DemoPager.OnSpin(self, go)
    local prize = DemoPagerData.Prizes[DemoPagerData.Spins % #DemoPagerData.Prizes + 1]
    DemoPagerData.Spins = DemoPagerData.Spins + 1
    DemoPagerData.Prize = prize
    self.prize.Text = "Spinning..."
    self.wheel:Play(prize)
    X.Timer.Instance:AddTask(2.6, 1, 1, function() self.prize.Text = "You won " .. self.wheel:FormatNumber(prize) .. " chips" end, "")
end

function DemoPager.OnNext(self, go)
    local ui = UIManager.Instance
    ui:SendNotification("DemoPager", "CLOSE_VIEW", nil, 0)
    ui:SendNotification("DemoTween", "SHOW_VIEW", nil, 0)
end
