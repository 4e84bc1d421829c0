-- The module "DemoAsk": while its strip is shown, the shell's message box asks a question with two
-- buttons; either answer closes the module again.

DemoAsk = {}

function DemoAsk_RegisterAllNotification(mediator, flag)
end

function DemoAsk_OnReceiveInfo(name, body)
end

function DemoAsk_OnReceiveServerInfo(id, packet)
end

function DemoAsk_OnShowView()
    NoticeView.Instance:ShowMessageBox("Keep this table open?", {
        X.MsgBoxParam("Keep", function() DemoAsk.Answer("Keep") end),
        X.MsgBoxParam("Leave", function() DemoAsk.Answer("Leave") end),
    })
end

function DemoAsk.Answer(answer)
    DemoAskData.Answers[#DemoAskData.Answers + 1] = answer
    print("DemoAsk answer " .. answer)
    UIManager.Instance:SendNotification("DemoAsk", "CLOSE_VIEW", nil, 0)
end
