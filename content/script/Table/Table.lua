-- The module "Table": a No-Limit Hold'em table of the game server, drawn over the 3D felt table. It follows the
-- server's messages (docs/table-protocol.md): the whole table (10300) redraws everything, the actions, turns, board,
-- showdown and awards move it on; the action bar answers the player's turn; a dropped connection shows a banner and,
-- once the server is back, the login goes out again and the table the server sends is drawn afresh; a refused
-- request shows the server's reason. Opened by "Lobby" (Table.Open, then SHOW_VIEW); "Leave" goes back there.

require "script.Poker"
require "script.Table.TableScene"
require "script.Table.TableView"

Table = Table or {}

local C = GameCMDS
local STATE, LOBBY, HOLE, ACTION, TURN = tostring(C.TABLE_STATE), tostring(C.TABLE_LOBBY), tostring(C.TABLE_HOLE), tostring(C.TABLE_ACTION), tostring(C.TABLE_TURN)
local BOARD, SHOWDOWN, AWARDS, PLAYER, ERROR = tostring(C.TABLE_BOARD), tostring(C.TABLE_SHOWDOWN), tostring(C.TABLE_AWARDS), tostring(C.TABLE_PLAYER), tostring(C.TABLE_ERROR)
local ROLE = tostring(C.ROLE_INFO)

-- Action numbers of the protocol.
Table.FOLD, Table.CHECK, Table.CALL, Table.BET, Table.RAISE, Table.ALLIN = 1, 2, 3, 4, 5, 6
local SMALL_BLIND, BIG_BLIND, ANTE, RETURNED = 7, 8, 9, 10

function Table_RegisterAllNotification(mediator, flag)
    for _, name in ipairs({ STATE, LOBBY, HOLE, ACTION, TURN, BOARD, SHOWDOWN, AWARDS, PLAYER, ERROR, ROLE }) do
        mediator:PushListenerType(name, true)
    end
    mediator:PushListenerType(ProtocolID.Protocol_Login, true)
    mediator:PushListenerType("LANGUAGE_CHANGED", true)
    mediator:PushListenerType("WEB_SOCKET_CONNECT", true)
    mediator:PushListenerType("WebSocket_NetWait", true)
    mediator:PushListenerType("WebSocket_NetworkAbnormality", true)
end

function Table_OnInit(moduleName, view)
    TableData.View = view
    TableView.Init(view)
end

function Table_OnShowView()
    TableData.Visible = true
    TableData.Shown = TableData.Shown + 1
    TableScene.Show()
    TableView.ShowBanner(TableData.Lost)
    Table.Redraw()
    GameLink.Watch(Table.OnLink)
    Poker.Music()
    print("Table shown " .. tostring(TableData.TableId))
end

function Table_OnCloseView()
    TableData.Visible = false
    TableView.FinishAnimations()
    TableScene.Hide()
end

function Table_OnReceiveServerInfo(id, packet)
end

function Table_OnUpdate(dt)
    if not TableData.Visible then return end
    TableScene.Layout()
    TableView.Update(dt)
    if TableData.Turn ~= 255 then
        TableView.DrawClock(TableData.Turn)
        if TableData.MyTurn and not TableData.Warned and TableData.ClockEnds - UITools.getCurTime() < 5 then
            TableData.Warned = true
            Poker.Sound("turn")
        end
    end
    if TableData.MyTurn and not TableData.Sent and Table.CanRaise() then
        local v = TableData.Widgets.Slider.Value
        if v ~= TableData.LastSlider then
            TableData.LastSlider = v
            TableView.DrawRaise()
        end
    end
end

-- The table the lobby joins: its id and blinds, before the server's first message about it.
function Table.Open(t)
    if TableData.TableId ~= t.tableId then
        TableData.Seats = {}
        TableData.Board = {}
        TableData.Hole = {}
        TableData.Pots = {}
        TableData.Pot = 0
        TableData.Stage = 0
        TableData.Turn = 255
        TableData.MyTurn = false
        TableData.History = {}
    end
    TableData.TableId = t.tableId
    TableData.SeatCount = tonumber(t.seats) or TableData.SeatCount
    TableData.SmallBlind = tonumber(t.smallBlind) or 0
    TableData.BigBlind = tonumber(t.bigBlind) or 0
    TableData.Ante = tonumber(t.ante) or 0
    TableData.YourSeat = 255
end

local function ours(body)
    return type(body) == "table" and TableData.TableId ~= nil and body.tableId == TableData.TableId
end

-- The table's own messages, each handled only when it is about the table shown (looked up by name at the call, so a
-- reloaded handler is the one called).
local TABLE_HANDLERS = {
    [STATE] = "OnState", [HOLE] = "OnHole", [ACTION] = "OnAction", [TURN] = "OnTurn",
    [BOARD] = "OnBoard", [SHOWDOWN] = "OnShowdown", [AWARDS] = "OnAwards", [PLAYER] = "OnPlayer",
}

function Table_OnReceiveInfo(name, body)
    local handler = TABLE_HANDLERS[name]
    if handler then
        if ours(body) then Table[handler](body) end
    elseif name == ERROR then
        if TableData.Visible and type(body) == "table" then Table.OnRefused(body) end
    elseif name == LOBBY then
        if TableData.Leaving then Table.OnLeft() end
    elseif name == ROLE then
        if type(body) == "table" and body.chips then LobbyData.Chips = tonumber(body.chips) or LobbyData.Chips end
    elseif name == ProtocolID.Protocol_Login then
        Table.OnLoginAgain(body)
    elseif name == "LANGUAGE_CHANGED" then
        if TableData.Visible then Table.Redraw() end
    elseif name ~= "SHOW_VIEW" and name ~= "CLOSE_VIEW" then
        GameLink.Look()
    end
end

-- ---- the hand ------------------------------------------------------------------------------------------

-- A message of a later hand: what belonged to the last one goes.
local function begin_hand(handNo)
    if handNo == nil or handNo <= TableData.HandNo then return end
    TableView.FinishAnimations()
    TableData.HandNo = handNo
    TableData.Board = {}
    TableData.Hole = {}
    TableData.Pots = {}
    TableData.Pot = 0
    TableData.DealtIn = false
    TableData.Dealt = false
    TableData.HandOver = false
    for _, seat in pairs(TableData.Seats) do
        seat.bet = 0
        seat.folded = false
        seat.shown = nil
        seat.hand = nil
        seat.action = nil
        seat.won = nil
    end
    TableScene.ClearAll()
    TableView.ClearHand()
    TableView.DrawBoard()
    TableView.DrawPot()
    TableView.DrawMyCards()
end

local function seat_from(s)
    return {
        pos = s.pos, uid = s.uid, chips = tonumber(s.chips) or 0, folded = s.folded, bet = tonumber(s.bet) or 0,
        state = s.state, bot = s.bot, connected = s.connected, cards = s.cards or 0,
    }
end

-- The whole table: everything is drawn again from it.
function Table.OnState(body)
    -- Back from a lost connection to a server that started afresh (its hands count from 1 again): the hand that was
    -- on is gone, and the server's next hands are new ones.
    if (TableData.Relogging or TableData.Lost) and (tonumber(body.handNo) or 0) < TableData.HandNo then TableData.HandNo = -1 end
    local newHand = (tonumber(body.handNo) or 0) > TableData.HandNo
    begin_hand(tonumber(body.handNo))
    local old = TableData.Seats
    TableData.Stage = body.stage
    TableData.SeatCount = body.seatCount
    TableData.Button = body.button
    TableData.SmallBlind = tonumber(body.smallBlind) or 0
    TableData.BigBlind = tonumber(body.bigBlind) or 0
    TableData.Ante = tonumber(body.ante) or 0
    TableData.MinBuyIn = tonumber(body.minBuyIn) or 0
    TableData.MaxBuyIn = tonumber(body.maxBuyIn) or 0
    TableData.Pot = tonumber(body.pot) or 0
    TableData.Pots = {}
    for i, p in ipairs(body.pots or {}) do TableData.Pots[i] = tonumber(p) or 0 end
    -- Between hands the last hand's board and cards stay on show until the next one begins.
    local between = body.stage == 0 and not newHand and TableData.HandOver
    if not between then
        TableData.Board = {}
        for i, c in ipairs(body.board or {}) do TableData.Board[i] = c end
    end
    local layoutChanged = TableData.YourSeat ~= body.yourSeat
    TableData.YourSeat = body.yourSeat
    TableData.Seats = {}
    for _, s in ipairs(body.seats or {}) do
        local seat = seat_from(s)
        local before = old[s.pos]
        -- What this client saw of the hand stays (its last action, shown cards) when the state is of the same hand.
        if before and not newHand and before.uid == seat.uid then
            seat.action, seat.shown, seat.hand, seat.won = before.action, before.shown, before.hand, before.won
            if between then seat.folded = before.folded end
        end
        TableData.Seats[s.pos] = seat
    end
    if not between then
        TableData.Hole = {}
        for i, c in ipairs(body.hole or {}) do TableData.Hole[i] = c end
    end
    if #TableData.Hole == 2 and TableData.Stage > 0 then TableData.DealtIn = true end
    Table.SetTurn(body.turn, body.callAmount, body.minRaiseTo, body.maxRaiseTo, body.actions, body.clockMs)
    if (tonumber(body.clockTotalMs) or 0) > 0 then TableData.ClockTotal = body.clockTotalMs / 1000 end
    if layoutChanged and TableData.Layout then TableView.Place() end
    Table.Redraw()
    if TableData.Relogging or TableData.Lost then
        TableData.Relogging = false
        TableData.Lost = false
        TableData.Restored = TableData.Restored + 1
        TableView.ShowBanner(false)
        print("Table restored hand " .. TableData.HandNo)
        -- A server that started afresh knows no seat of ours: sit down again, as the lobby's "Join" does.
        if TableData.YourSeat == 255 and (TableData.SeatBeforeLoss or 255) ~= 255 and TableData.TableId then
            local buyIn = Lobby.BuyIn({ minBuyIn = TableData.MinBuyIn, maxBuyIn = TableData.MaxBuyIn })
            if buyIn then
                UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_SIT), "ibl", { TableData.TableId, 255, buyIn }, 0)
                Poker.ShowTip(TableData.Widgets.Tip, Poker.Text("TableSatAgain"))
                print("Table sat down again hand " .. TableData.HandNo)
            end
        end
        TableData.SeatBeforeLoss = nil
    end
    TableData.Redraws = TableData.Redraws + 1
    local mine = TableData.Seats[TableData.YourSeat]
    if mine == nil or mine.state ~= 4 then TableData.SitBackSent = false end
    -- A new hand's first full table: the cards go round.
    if TableData.Stage == 1 and not TableData.Dealt and TableData.HandNo > 0 then
        TableData.Dealt = true
        local order = {}
        local n = TableData.SeatCount
        local start = (TableData.Button ~= 255) and TableData.Button + 1 or 0
        for i = 0, n - 1 do
            local pos = (start + i) % n
            local seat = TableData.Seats[pos]
            if seat and (seat.cards or 0) > 0 then order[#order + 1] = pos end
        end
        TableView.Deal(order)
    end
end

-- Draws every part of the table from TableData, the chip stacks included.
function Table.Redraw()
    TableView.DrawInfo()
    TableView.DrawSeats()
    TableView.DrawBoard()
    TableView.DrawPot()
    TableView.DrawMyCards()
    TableView.DrawActions()
    TableView.DrawWaiting()
    TableView.DrawHistory()
    for pos = 0, 8 do
        local seat = TableData.Seats[pos]
        TableScene.Bet(pos, seat and seat.bet or 0)
    end
    TableScene.ShowPots(TableData.Pots)
end

function Table.OnHole(body)
    begin_hand(tonumber(body.handNo))
    TableData.Hole = {}
    for i, c in ipairs(body.cards or {}) do TableData.Hole[i] = c end
    TableData.DealtIn = #TableData.Hole == 2
    TableView.DrawMyCards()
end

local action_keys = {
    [1] = "TableActFold", [2] = "TableActCheck", [3] = "TableActCall", [4] = "TableActBet", [5] = "TableActRaise",
    [6] = "TableActAllIn", [7] = "TableActSmallBlind", [8] = "TableActBigBlind", [9] = "TableActAnte",
}

function Table.OnAction(body)
    begin_hand(tonumber(body.handNo))
    local seat = TableData.Seats[body.pos]
    if seat == nil then
        seat = { pos = body.pos, uid = 0, chips = 0, bet = 0, state = 1, connected = true, cards = 2 }
        TableData.Seats[body.pos] = seat
    end
    local kind = body.action
    seat.chips = tonumber(body.chips) or seat.chips
    seat.bet = tonumber(body.bet) or seat.bet
    TableData.Pot = tonumber(body.pot) or TableData.Pot
    if kind == Table.FOLD then
        seat.folded = true
        seat.state = 2
    elseif kind == Table.ALLIN or (seat.chips == 0 and kind ~= RETURNED) then
        seat.state = 3
    end
    if kind == RETURNED then
        -- An uncalled bet comes back: the stack grows, the bet shrinks; the last action stays.
    elseif action_keys[kind] then
        local shown = (kind == Table.FOLD or kind == Table.CHECK) and "" or Poker.Format(kind == Table.ALLIN and seat.bet or body.amount)
        if kind == Table.RAISE or kind == Table.BET then shown = Poker.Format(seat.bet) end
        seat.action = Poker.Text(action_keys[kind], shown)
    end
    if body.timeout then seat.action = (seat.action or "") .. " ⏱" end
    if body.pos == TableData.Turn then
        TableData.Turn = 255
        TableData.MyTurn = false
    end
    if body.pos == TableData.YourSeat then TableData.Sent = false end
    TableScene.Bet(body.pos, seat.bet)
    TableView.DrawSeat(body.pos)
    TableView.DrawPot()
    TableView.DrawActions()
    if kind == Table.FOLD and body.pos == TableData.YourSeat then TableView.DrawMyCards() end
    if kind == Table.CHECK then Poker.Sound("check")
    elseif kind == Table.ALLIN then Poker.Sound("allin")
    elseif kind ~= Table.FOLD then Poker.Sound("chip") end
end

function Table.SetTurn(pos, callAmount, minRaiseTo, maxRaiseTo, actions, clockMs)
    TableData.Turn = pos or 255
    TableData.CallAmount = tonumber(callAmount) or 0
    TableData.MinRaiseTo = tonumber(minRaiseTo) or 0
    TableData.MaxRaiseTo = tonumber(maxRaiseTo) or 0
    TableData.Actions = tonumber(actions) or 0
    TableData.ClockEnds = UITools.getCurTime() + (tonumber(clockMs) or 0) / 1000
    TableData.Warned = false
    TableData.MyTurn = TableData.Turn ~= 255 and TableData.Turn == TableData.YourSeat
    TableData.Sent = false
    TableData.LastSlider = nil
    if TableData.MyTurn and TableData.Widgets.Slider then TableData.Widgets.Slider.Value = 0 end
end

function Table.OnTurn(body)
    begin_hand(tonumber(body.handNo))
    local previous = TableData.Turn
    Table.SetTurn(body.pos, body.callAmount, body.minRaiseTo, body.maxRaiseTo, body.actions, body.clockMs)
    if previous ~= 255 and previous ~= body.pos then TableView.DrawClock(previous) end
    TableView.DrawClock(body.pos)
    TableView.DrawActions()
    if TableData.MyTurn then print("Table your turn hand " .. TableData.HandNo .. " call " .. TableData.CallAmount) end
end

-- A new street: the bets go into the pot, then the new cards are turned over.
function Table.OnBoard(body)
    begin_hand(tonumber(body.handNo))
    local before = #TableData.Board
    TableData.Stage = body.stage
    TableData.Board = {}
    for i, c in ipairs(body.cards or {}) do TableData.Board[i] = c end
    Table.CloseRound()
    TableView.TurnBoard(before + 1, #TableData.Board)
    TableView.DrawPot()
end

-- The round's bets are gathered: into one pot for what the client knows (the server splits side pots later).
function Table.CloseRound()
    local any = false
    for _, seat in pairs(TableData.Seats) do
        if (seat.bet or 0) > 0 then any = true end
        seat.bet = 0
        if seat.action and not seat.folded and seat.state ~= 3 then seat.action = nil end
    end
    local gathered = TableData.Pot
    if any then
        local pots = {}
        for i, p in ipairs(TableData.Pots) do pots[i] = p end
        local earlier = 0
        for i = 1, #pots - 1 do earlier = earlier + pots[i] end
        pots[math.max(1, #pots)] = gathered - earlier
        TableData.Pots = pots
        TableScene.Gather(pots)
        Poker.Sound("chip")
    end
    TableView.DrawSeats()
end

function Table.OnShowdown(body)
    begin_hand(tonumber(body.handNo))
    TableData.Stage = 5
    Table.CloseRound()
    for _, h in ipairs(body.hands or {}) do
        local seat = TableData.Seats[h.pos]
        if seat then
            seat.shown = { h.cards[1], h.cards[2] }
            seat.hand = { h.category, h.value }
            seat.cards = 2
            if h.pos == TableData.YourSeat then print("Table your hand " .. Poker.HandName(h.category, h.value)) end
        end
    end
    TableView.DrawSeats()
end

-- Who won what: the pots go to the winners, the win effect plays, the hand is written in the history.
function Table.OnAwards(body)
    begin_hand(tonumber(body.handNo))
    TableData.Turn = 255
    TableData.MyTurn = false
    Table.CloseRound()
    local pots, won = {}, {}
    for i, pot in ipairs(body.pots or {}) do
        pots[i] = tonumber(pot.amount) or 0
        for _, share in ipairs(pot.winners or {}) do
            local seat = TableData.Seats[share.pos]
            local amount = tonumber(share.amount) or 0
            if seat then seat.chips = seat.chips + amount end
            won[share.pos] = (won[share.pos] or 0) + amount
        end
    end
    TableData.Pots = pots
    TableScene.ShowPots(pots)
    TableScene.Push(body.pots or {})
    for pos, amount in pairs(won) do
        TableView.Win(pos, amount)
        local seat = TableData.Seats[pos]
        if seat then seat.won = amount end
    end
    if won[TableData.YourSeat] then Poker.Sound("win") end
    Table.Record(body.handNo, won)
    TableData.HandOver = true
    TableData.Pot = 0
    TableData.Pots = {}
    TableView.DrawSeats()
    TableView.DrawPot()
    TableView.DrawActions()
    -- The client's view of the hand's end, for whoever follows the log (the end-to-end test compares it with
    -- the server's hand history).
    local stacks = {}
    for pos = 0, 8 do
        local seat = TableData.Seats[pos]
        if seat then stacks[#stacks + 1] = pos .. ":" .. seat.chips end
    end
    print("TABLE hand " .. tostring(body.handNo) .. " dealt " .. tostring(TableData.DealtIn) .. " stacks " .. table.concat(stacks, ",") ..
        " pots " .. table.concat(pots, ","))
    if TableData.DealtIn then TableData.HandsDealt = TableData.HandsDealt + 1 end
end

-- One entry of the history panel: the hand, who won how much, with what (written out when drawn, in the
-- language shown then).
function Table.Record(handNo, won)
    local total, with, winners = 0, nil, {}
    for pos = 0, 8 do
        local amount = won[pos]
        if amount then
            total = total + amount
            local seat = TableData.Seats[pos]
            winners[#winners + 1] = { pos = pos, name = TableView.NameOf(seat) }
            if seat and seat.hand then with = seat.hand end
        end
    end
    table.insert(TableData.History, 1, { Hand = handNo, Winners = winners, Total = total, With = with })
    while #TableData.History > 4 do table.remove(TableData.History) end
    TableView.DrawHistory()
end

function Table.OnPlayer(body)
    TableData.Names[tostring(body.uid)] = body.name
    if TableData.Seats[body.pos] then TableView.DrawSeat(body.pos) end
end

function Table.OnRefused(body)
    print("Table refused " .. tostring(body.request) .. " code " .. tostring(body.code) .. ": " .. tostring(body.text))
    Poker.ShowTip(TableData.Widgets.Tip, Poker.Text("TableRefused", body.text or ""))
    -- A refused "I'm back" leaves the player sitting out: the button comes back.
    if body.request == C.TABLE_REQ_SITOUT then
        TableData.SitBackSent = false
        TableView.DrawWaiting()
    end
    -- The turn is still the player's: the bar comes back.
    if TableData.MyTurn then
        TableData.Sent = false
        TableView.DrawActions()
    end
end

-- ---- the player's moves --------------------------------------------------------------------------------

function Table.Can(action)
    return math.floor(TableData.Actions / (2 ^ (action - 1))) % 2 == 1
end

function Table.CanRaise()
    return Table.Can(Table.BET) or Table.Can(Table.RAISE)
end

-- The raise ("raise to") the slider stands at: the server's minimum to its maximum, in big blinds.
function Table.RaiseAmount()
    local lo, hi = TableData.MinRaiseTo, TableData.MaxRaiseTo
    if hi <= lo then return hi end
    local v = TableData.Widgets.Slider and TableData.Widgets.Slider.Value or 0
    local step = math.max(1, TableData.BigBlind)
    local amount = lo + (hi - lo) * v
    amount = math.floor(amount / step + 0.5) * step
    if v >= 0.999 then amount = hi end
    return math.max(lo, math.min(hi, amount))
end

-- Puts the slider at a raise-to amount (kept within the server's bounds).
function Table.SetRaise(amount)
    local lo, hi = TableData.MinRaiseTo, TableData.MaxRaiseTo
    amount = math.max(lo, math.min(hi, amount))
    local slider = TableData.Widgets.Slider
    if slider and hi > lo then slider.Value = (amount - lo) / (hi - lo) end
    TableView.DrawRaise()
end

-- A pot-sized raise: calling first, then the whole pot after the call on top (half of it for ½ pot).
function Table.PotRaise(fraction)
    local mine = TableData.Seats[TableData.YourSeat]
    local myBet = mine and mine.bet or 0
    local call = TableData.CallAmount
    return myBet + call + math.floor((TableData.Pot + call) * fraction)
end

local function send(action, amount)
    if not TableData.MyTurn or TableData.Sent then return false end
    TableData.Sent = true
    UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_ACT), "ibl", { TableData.TableId, action, amount or 0 }, 0)
    TableView.DrawActions()
    print("Table act hand " .. TableData.HandNo .. " action " .. action .. " amount " .. tostring(amount or 0))
    return true
end

function Table.Fold() return send(Table.FOLD, 0) end

function Table.CheckCall()
    if TableData.CallAmount <= 0 then return send(Table.CHECK, 0) end
    local mine = TableData.Seats[TableData.YourSeat]
    if mine and TableData.CallAmount >= mine.chips and Table.Can(Table.ALLIN) and not Table.Can(Table.CALL) then
        return send(Table.ALLIN, mine.chips)
    end
    return send(Table.CALL, TableData.CallAmount)
end

-- A bet or raise to amount (the total of the player's bet on this round), all in at the maximum.
function Table.RaiseTo(amount)
    if not Table.CanRaise() then
        if Table.Can(Table.ALLIN) then return send(Table.ALLIN, TableData.MaxRaiseTo) end
        return false
    end
    amount = math.max(TableData.MinRaiseTo, math.min(TableData.MaxRaiseTo, math.floor(amount)))
    if amount >= TableData.MaxRaiseTo and Table.Can(Table.ALLIN) then return send(Table.ALLIN, amount) end
    return send(Table.Can(Table.BET) and Table.BET or Table.RAISE, amount)
end

function Table.OnFold(self, button) Poker.Sound("click") Table.Fold() end
function Table.OnCall(self, button) Table.CheckCall() end
function Table.OnRaise(self, button) Table.RaiseTo(Table.RaiseAmount()) end
function Table.OnHalfPot(self, button) Table.SetRaise(Table.PotRaise(0.5)) end
function Table.OnPot(self, button) Table.SetRaise(Table.PotRaise(1)) end
function Table.OnAllIn(self, button) Table.SetRaise(TableData.MaxRaiseTo) end

-- "I'm back" after sitting out (the clock ran out, or the player stepped away): dealt in again at the big blind.
function Table.OnSitBack(self, button)
    Poker.Sound("click")
    Table.SitBack()
end

function Table.SitBack()
    local mine = TableData.Seats[TableData.YourSeat]
    if mine == nil or mine.state ~= 4 or TableData.TableId == nil then return false end
    TableData.SitBackSent = true
    UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_SITOUT), "ib", { TableData.TableId, 0 }, 0)
    TableView.DrawWaiting()
    print("Table sit back hand " .. TableData.HandNo)
    return true
end

function Table.OnHistory(self, button)
    local h = TableData.Widgets.History
    h:SetActive(not h.ActiveSelf)
end

function Table.OnSettings(self, button)
    Poker.Sound("click")
    UIManager.Instance:SendNotification("Settings", "SHOW_VIEW", nil, 0)
end

-- Adds chips from the account up to the table's most (between hands, or at the hand's end).
function Table.Rebuy()
    local mine = TableData.Seats[TableData.YourSeat]
    if mine == nil then return false end
    local amount = (TableData.MaxBuyIn or 0) - mine.chips
    if amount <= 0 then return false end
    UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_REBUY), "il", { TableData.TableId, amount }, 0)
    return true
end

-- "Leave": stand up (the hand is folded), stop watching; the lobby's list answers and the lobby opens.
function Table.OnLeave(self, button)
    Poker.Sound("click")
    TableData.Leaving = true
    if WebSocketManager.GetInstance().IsConnected and TableData.TableId then
        UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_LEAVE), "i", { TableData.TableId }, 0)
    else
        Table.OnLeft()
    end
end

function Table.OnLeft()
    TableData.Leaving = false
    TableData.TableId = nil
    TableData.YourSeat = 255
    TableData.Seats = {}
    TableData.HandNo = 0
    UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Table", "CLOSE_VIEW", nil, 0)
end

-- ---- the connection ------------------------------------------------------------------------------------

function Table.OnLink(state)
    if not TableData.Visible then return end
    if state == "up" then
        if TableData.Lost and not TableData.Relogging then
            -- The server is back: a new session, so the login goes out again; the server then sends the table.
            TableData.Relogging = true
            Login.SendLogin()
        end
    elseif not TableData.Lost then
        TableData.Lost = true
        TableData.SeatBeforeLoss = TableData.YourSeat
        TableData.Losses = TableData.Losses + 1
        TableData.MyTurn = false
        TableView.ShowBanner(true)
        TableView.DrawActions()
        print("Table: connection lost, reconnecting")
    end
end

function Table.OnLoginAgain(body)
    if not TableData.Relogging or type(body) ~= "table" then return end
    LobbyData.Chips = tonumber(body.chips) or LobbyData.Chips
    -- The server sends the table of a seat it kept; ask anyway, in case only the watching was lost.
    if TableData.TableId then
        UIManager.Instance:RequestFromServer(tostring(C.TABLE_REQ_JOIN), "i", { TableData.TableId }, 0)
    end
end

-- ---- for tests and tools -------------------------------------------------------------------------------

-- Seats whose bet stands in front of them as a chip stack.
function Table.CountBets()
    local n = 0
    for pos, seat in pairs(TableData.Seats) do
        if (seat.bet or 0) > 0 and UIEffectManager.Instance:GetClips(pos + 1) ~= nil then n = n + 1 end
    end
    return n
end

-- Seats showing their hand's name.
function Table.CountShown()
    local n = 0
    for _, seat in pairs(TableData.Seats) do
        if seat.hand then n = n + 1 end
    end
    return n
end

-- Seats showing what they won.
function Table.CountWins()
    local n = 0
    for _, s in pairs(TableData.SeatWidgets) do
        if s.Win.ActiveSelf then n = n + 1 end
    end
    return n
end
