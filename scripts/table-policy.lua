-- A player for the sample game, run by the client with --run-script: it logs in as a guest, joins a table in the
-- lobby and plays hand after hand through the table's own buttons' functions. Used by the end-to-end test and by
-- scripts/soak.sh. Set TablePolicy before this file runs (the test and the soak script put their lines first):
--   TablePolicy = { Plan = { "call", "raise", "fold" }, Hands = 3 }   -- one move per dealt hand, quit after 3
--   TablePolicy = { Mix = true, Report = 30 }                        -- mixed play without end; figures every 30 s
-- Think is the pause before each move (game seconds); WaitJoin = true stays in the lobby until Join is set;
-- Refuse = true sends one raise the server refuses (a single chip) before the first real move.
-- Moves: "call" checks or calls (folding to a bet above a quarter of the stack), "raise" makes the smallest raise
-- once in the hand and then checks or calls, "fold" folds at the first decision.

TablePolicy = TablePolicy or {}
local P = TablePolicy
P.Hands = P.Hands or 0
P.Report = P.Report or 0
P.Think = P.Think or 0.4
P.Decided = {}
P.Raised = {}
P.Frames = {}
P.Started = UITools.getCurTime()
P.Quit = false
P.Seed = P.Seed or 7

local function log(text) print("POLICY " .. text) end

-- A small random source of its own, so that runs are alike.
local function random()
    P.Seed = (P.Seed * 1103515245 + 12345) % 2147483648
    return P.Seed / 2147483648
end

local function move_for_hand()
    if P.Mix then
        local r = random()
        if r < 0.6 then return "call" elseif r < 0.8 then return "raise" else return "fold" end
    end
    local i = TableData.HandsDealt + 1
    return P.Plan and P.Plan[i] or "call"
end

local function decide()
    local hand = TableData.HandNo
    -- Once, when asked: a raise the server must refuse (one chip), to see its reason on the table.
    if P.Refuse and not P.Refused and TableData.MinRaiseTo > 1 then
        P.Refused = true
        log("hand " .. hand .. " raise to 1 (refused)")
        UIManager.Instance:RequestFromServer(tostring(GameCMDS.TABLE_REQ_ACT), "ibl", { TableData.TableId, Table.RAISE, 1 }, 0)
        return
    end
    local key = hand .. ":" .. TableData.Stage .. ":" .. TableData.CallAmount .. ":" .. TableData.MinRaiseTo
    if P.Decided[key] then return end
    P.Decided[key] = true
    P.Moves = P.Moves or {}
    local move = P.Moves[hand]
    if move == nil then
        move = move_for_hand()
        P.Moves[hand] = move
    end
    local mine = TableData.Seats[TableData.YourSeat]
    local stack = mine and mine.chips or 0
    if move == "fold" then
        log("hand " .. hand .. " fold")
        Table.OnFold(Table, nil)
    elseif move == "raise" and not P.Raised[hand] and Table.CanRaise() then
        P.Raised[hand] = true
        Table.SetRaise(TableData.MinRaiseTo)
        log("hand " .. hand .. " raise to " .. Table.RaiseAmount())
        Table.OnRaise(Table, nil)
    elseif TableData.CallAmount > 0 and TableData.CallAmount > stack / 4 and move ~= "raise" then
        log("hand " .. hand .. " fold to " .. TableData.CallAmount)
        Table.OnFold(Table, nil)
    else
        log("hand " .. hand .. " " .. (TableData.CallAmount > 0 and ("call " .. TableData.CallAmount) or "check"))
        Table.OnCall(Table, nil)
    end
end

local function percentile(list, p)
    if #list == 0 then return 0 end
    local sorted = {}
    for i, v in ipairs(list) do sorted[i] = v end
    table.sort(sorted)
    return sorted[math.max(1, math.min(#sorted, math.ceil(#sorted * p)))]
end

local step

-- Every frame: its length (for the soak's figures); five times a second the next step of the round.
P.Since = 0
X.Timer.Instance:AddTask(0, 0, -1, function(dt)
    if P.Report > 0 then P.Frames[#P.Frames + 1] = dt end
    P.Since = P.Since + dt
    if P.Since >= 0.2 then
        P.Since = 0
        step()
    end
end, "TablePolicy")

step = function()
    if P.Quit then return end
    if LoginData.Visible and not LoginData.Answered and not P.LoginSent and WebSocketManager.GetInstance().IsConnected then
        P.LoginSent = true
        log("guest login")
        Login.OnGuest(Login, nil)
    elseif LobbyData.Visible and #LobbyData.Tables > 0 and not TableData.Visible and (not P.WaitJoin or P.Join) then
        P.LoginSent = false
        local t = LobbyData.Tables[1]
        log("join table " .. t.tableId)
        Lobby.JoinTable(t.tableId)
    elseif TableData.Visible then
        local mine = TableData.Seats[TableData.YourSeat]
        if mine and mine.chips < TableData.BigBlind * 2 and TableData.Stage == 0 and not P.Rebought then
            P.Rebought = Table.Rebuy()
            if P.Rebought then log("rebuy") end
        elseif TableData.Stage > 0 then
            P.Rebought = false
        end
        if mine and mine.state == 4 and not TableData.SitBackSent and Table.SitBack() then log("back from sitting out") end
        if TableData.MyTurn and not TableData.Sent then
            P.TurnSince = P.TurnSince or UITools.getCurTime()
            if UITools.getCurTime() - P.TurnSince >= P.Think then
                P.TurnSince = nil
                decide()
            end
        else
            P.TurnSince = nil
        end
        if P.Hands > 0 and TableData.HandsDealt >= P.Hands then
            P.Quit = true
            log("played " .. TableData.HandsDealt .. " hands")
            X.Timer.Instance:AddTask(0.5, 1, 1, function() GameTools.QuitGame() end, "TablePolicyQuit")
        end
    end
end

-- The soak's figures: frames in the last period (median, 99th percentile, longest) and the hands so far.
if P.Report > 0 then
    X.Timer.Instance:AddTask(P.Report, P.Report, -1, function()
        local frames = P.Frames
        P.Frames = {}
        log(string.format("frames %d p50 %.1f ms p99 %.1f ms max %.1f ms hands %d dealt %d", #frames, percentile(frames, 0.5) * 1000,
            percentile(frames, 0.99) * 1000, percentile(frames, 1) * 1000, TableData.HandNo, TableData.HandsDealt))
    end, "TablePolicyReport")
end

log("ready")
