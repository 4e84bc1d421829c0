-- The widgets of the table: a panel per seat (avatar, name, stack, clock ring, cards, last action, hand name, win
-- glow), the bets' amounts, the board and the pot, the player's cards, the action bar with the raise panel, the
-- hand history, and the little animations that move them (dealing, turning cards over, the win glow).

TableView = {}

local function child(parent, path) return UIManager.Instance:GetChildByName(parent, path, false) end
-- The label of an object, or of its child "Text" (found whether or not they are active).
local function label_of(go)
    local own = go:GetComponent("Label")
    if own then return own end
    local text = UIManager.Instance:GetChildByName(go, "Text", false)
    return text and text:GetComponent("Label")
end
local function image_of(go) return go:GetComponent("Image") end

-- ---- animations ----------------------------------------------------------------------------------------

-- Runs step(t) every frame for t from 0 to 1 over the seconds (after delay), then done().
function TableView.Animate(seconds, step, done, delay)
    local list = TableData.Animations
    list[#list + 1] = { T = -(delay or 0), Seconds = math.max(seconds, 0.001), Step = step, Done = done }
end

function TableView.Update(dt)
    local list = TableData.Animations
    if #list == 0 then return end
    local i = 1
    while i <= #list do
        local a = list[i]
        a.T = a.T + dt
        if a.T >= 0 then
            local t = math.min(1, a.T / a.Seconds)
            local ok, err = pcall(a.Step, t)
            if not ok then print("table animation failed: " .. tostring(err)) t = 1 end
            if t >= 1 then
                table.remove(list, i)
                if a.Done then
                    local ok2, err2 = pcall(a.Done)
                    if not ok2 then print("table animation end failed: " .. tostring(err2)) end
                end
            else
                i = i + 1
            end
        else
            i = i + 1
        end
    end
end

-- Ends every animation at once (their ends run).
function TableView.FinishAnimations()
    local list = TableData.Animations
    TableData.Animations = {}
    for _, a in ipairs(list) do
        pcall(a.Step, 1)
        if a.Done then pcall(a.Done) end
    end
end

-- ---- the view ------------------------------------------------------------------------------------------

-- True once the view has loaded (messages can come before it).
function TableView.Ready() return TableData.Widgets.Root ~= nil end

function TableView.Init(view)
    local root = view.SceneObject
    local w = {}
    w.Root = root
    w.Seats = child(root, "Seats")
    w.Bets = child(root, "Bets")
    w.SeatTemplate = child(root, "SeatTemplate")
    w.BetTemplate = child(root, "BetTemplate")
    w.Board = child(root, "Board")
    w.BoardCards = {}
    for i = 1, 5 do w.BoardCards[i] = child(w.Board, "Card" .. i) end
    w.Pot = child(w.Board, "Pot")
    w.SidePots = child(w.Board, "SidePots")
    w.MyCards = child(root, "MyCards")
    w.MyCard = { child(w.MyCards, "Card1"), child(w.MyCards, "Card2") }
    w.Deck = child(root, "Deck")
    w.Info = label_of(child(root, "Info"))
    w.History = child(root, "History")
    w.HistoryLines, w.HistorySubs = {}, {}
    for i = 1, 4 do
        w.HistoryLines[i] = label_of(child(w.History, "Line" .. i))
        w.HistorySubs[i] = label_of(child(w.History, "Sub" .. i))
    end
    w.ActionBar = child(root, "ActionBar")
    w.Fold = child(w.ActionBar, "Fold")
    w.Call = child(w.ActionBar, "Call")
    w.Raise = child(w.ActionBar, "Raise")
    w.CallText = label_of(w.Call)
    w.RaiseText = label_of(w.Raise)
    w.RaisePanel = child(root, "RaisePanel")
    w.Slider = child(w.RaisePanel, "Slider"):GetComponent("Slider")
    w.Amount = label_of(child(w.RaisePanel, "Amount"))
    w.Waiting = child(root, "Waiting")
    w.SitBack = child(root, "SitBack")
    w.Banner = child(root, "Banner")
    w.Tip = child(root, "Tip")
    TableData.Widgets = w

    local L = UIEventListener
    L.AddEventListener(w.Fold, UIEventType.CLICK, Table.OnFold, Table)
    L.AddEventListener(w.Call, UIEventType.CLICK, Table.OnCall, Table)
    L.AddEventListener(w.Raise, UIEventType.CLICK, Table.OnRaise, Table)
    L.AddEventListener(child(w.RaisePanel, "Half"), UIEventType.CLICK, Table.OnHalfPot, Table)
    L.AddEventListener(child(w.RaisePanel, "Pot"), UIEventType.CLICK, Table.OnPot, Table)
    L.AddEventListener(child(w.RaisePanel, "AllIn"), UIEventType.CLICK, Table.OnAllIn, Table)
    L.AddEventListener(child(root, "Leave"), UIEventType.CLICK, Table.OnLeave, Table)
    L.AddEventListener(child(root, "Settings"), UIEventType.CLICK, Table.OnSettings, Table)
    L.AddEventListener(child(root, "HistoryBtn"), UIEventType.CLICK, Table.OnHistory, Table)
    L.AddEventListener(w.SitBack, UIEventType.CLICK, Table.OnSitBack, Table)

    for c = 0, 51 do TableView.LoadSprite(TableData.CardSprites, c, "Sprite/card_" .. c) end
    TableView.LoadSprite(TableData.CardSprites, -1, "Sprite/card_back")
    for a = 0, 7 do TableView.LoadSprite(TableData.AvatarSprites, a, "Sprite/avatar_" .. a) end
end

function TableView.LoadSprite(into, key, path)
    X.AssetManager.Instance:LoadAssetAsyncExt(path, function(sprite) into[key] = sprite end)
end

local function card_sprite(card)
    return TableData.CardSprites[(card ~= nil and card >= 0 and card <= 51) and card or -1]
end

-- Shows a card's face (or its back for nil) on an image object.
function TableView.SetCard(go, card)
    local sprite = card_sprite(card)
    if sprite then image_of(go).Sprite = sprite end
end

-- The panel of a seat position, made from the template the first time.
function TableView.Seat(pos)
    local s = TableData.SeatWidgets[pos]
    if s then return s end
    local w = TableData.Widgets
    local go = SceneObject.Instantiate(w.SeatTemplate, w.Seats.Transform)
    go.Name = "Seat" .. pos
    s = {
        Object = go,
        Ring = child(go, "Ring"), Avatar = child(go, "Avatar"),
        Cards = child(go, "Cards"), Dealer = child(go, "Dealer"),
        Name = label_of(child(go, "Panel/Name")), Stack = label_of(child(go, "Panel/Stack")),
        Action = child(go, "Action"), HandName = child(go, "HandName"), Win = child(go, "Win"),
    }
    s.Card = { child(s.Cards, "Card1"), child(s.Cards, "Card2") }
    s.RingImage = image_of(s.Ring)
    s.ActionText = label_of(s.Action)
    s.HandText = label_of(s.HandName)
    s.WinText = label_of(s.Win)
    local bet = SceneObject.Instantiate(w.BetTemplate, w.Bets.Transform)
    bet.Name = "Bet" .. pos
    s.Bet = bet
    s.BetText = label_of(bet)
    TableData.SeatWidgets[pos] = s
    TableView.PlaceSeat(pos)
    return s
end

local function set_world(go, p)
    local z = go.Transform.Position.Z
    go.Transform.Position = Vector3(p.X, p.Y, z)
end

-- Puts a seat's panel and its bet's amount where the seat is seen (nothing for a seat beyond the table's count).
function TableView.PlaceSeat(pos)
    local layout = TableData.Layout
    local s = TableData.SeatWidgets[pos]
    if layout == nil or s == nil then return end
    local k = TableScene.NodeOf(pos)
    if layout.Seats[k] == nil then return end
    set_world(s.Object, layout.Seats[k])
    set_world(s.Bet, layout.Bets[k])
    -- The amount sits just below its chips.
    local p = s.Bet.Transform.LocalPosition
    s.Bet.Transform.LocalPosition = Vector3(p.X, p.Y - 40, p.Z)
    -- The player's own seat has its cards apart: its last action goes beside the avatar, clear of the bet.
    local a = s.Action.Transform.LocalPosition
    local at = (k == 1) and Vector3(168, 24, a.Z) or Vector3(0, 92, a.Z)
    s.Action.Transform.LocalPosition = at
    -- At the showdown the hand's name takes the last action's place.
    s.HandName.Transform.LocalPosition = (k == 1) and Vector3(200, 24, a.Z) or at
end

-- Puts every widget where the table is seen now.
function TableView.Place()
    if TableData.Widgets.Root == nil then return end
    local layout = TableData.Layout
    local w = TableData.Widgets
    if layout == nil or w.Root == nil then return end
    for pos = 0, 8 do TableView.PlaceSeat(pos) end
    set_world(w.Board, layout.Board)
    set_world(w.Deck, layout.Deck)
    local mine = TableData.YourSeat
    local k = TableScene.NodeOf(mine ~= 255 and mine or 0)
    set_world(w.MyCards, layout.Seats[k])
    local p = w.MyCards.Transform.LocalPosition
    w.MyCards.Transform.LocalPosition = Vector3(p.X - 172, p.Y + 4, p.Z)
    -- The seats' chips follow the new places.
    for pos, seat in pairs(TableData.Seats) do TableScene.Bet(pos, seat.bet or 0) end
    TableScene.ShowPots(TableData.Pots)
end

-- ---- seats ---------------------------------------------------------------------------------------------

function TableView.NameOf(seat)
    if seat == nil then return "" end
    if seat.pos == TableData.YourSeat then return Poker.Text("TableYou") end
    return TableData.Names[tostring(seat.uid)] or ("#" .. tostring(seat.uid))
end

local state_keys = { [4] = "TableSittingOut", [5] = "TableWaitingBigBlind" }

-- Redraws one seat from TableData.Seats (hidden when nobody sits there).
function TableView.DrawSeat(pos)
    if TableData.Widgets.Root == nil then return end
    local seat = TableData.Seats[pos]
    local s = TableView.Seat(pos)
    if seat == nil then
        s.Object:SetActive(false)
        s.Bet:SetActive(false)
        return
    end
    s.Object:SetActive(true)
    s.Name.Text = TableView.NameOf(seat)
    s.Stack.Text = (seat.state == 3) and Poker.Text("TableAllIn") or Poker.Format(seat.chips)
    local look = math.abs(tonumber(seat.uid) or pos) % 8
    local avatar = TableData.AvatarSprites[look]
    if avatar then image_of(s.Avatar).Sprite = avatar end
    GameTools.SetGraphicAlpha(s.Avatar, (seat.state == 2 or seat.folded or seat.state == 4 or not seat.connected) and 0.45 or 1)
    local inHand = TableData.Stage > 0 or TableData.HandOver
    s.Dealer:SetActive(pos == TableData.Button and inHand)
    -- Other players' cards: backs while they hold them, faces once shown (until the next hand).
    local holding = ((seat.cards or 0) > 0 or (seat.shown ~= nil and inHand)) and not seat.folded and pos ~= TableData.YourSeat
    s.Cards:SetActive(holding)
    if holding then
        TableView.SetCard(s.Card[1], seat.shown and seat.shown[1] or nil)
        TableView.SetCard(s.Card[2], seat.shown and seat.shown[2] or nil)
    end
    local note = seat.action
    if seat.hand then note = nil
    elseif note == nil and state_keys[seat.state] then note = Poker.Text(state_keys[seat.state]) end
    if note == nil and not seat.hand and not seat.connected and not seat.bot then note = Poker.Text("TableAway") end
    s.Action:SetActive(note ~= nil)
    if note then s.ActionText.Text = note end
    s.HandName:SetActive(seat.hand ~= nil)
    if seat.hand then s.HandText.Text = Poker.HandName(seat.hand[1], seat.hand[2]) end
    -- The bet's amount is in the seat's last action; its chips stand in front of the seat.
    s.Bet:SetActive(false)
    TableView.DrawClock(pos)
end

function TableView.DrawSeats()
    if TableData.Widgets.Root == nil then return end
    for pos = 0, 8 do TableView.DrawSeat(pos) end
end

-- The clock ring of the seat to act: it empties as the time runs out, green to red.
function TableView.DrawClock(pos)
    if TableData.Widgets.Root == nil then return end
    local s = TableData.SeatWidgets[pos]
    if s == nil then return end
    local acting = TableData.Turn == pos and TableData.Stage > 0 and TableData.Stage < 5
    if s.Ring.ActiveSelf ~= acting then s.Ring:SetActive(acting) end
    if not acting then return end
    local left = math.max(0, TableData.ClockEnds - UITools.getCurTime())
    local f = math.min(1, left / math.max(0.1, TableData.ClockTotal))
    s.RingImage.FillAmount = f
    local r, g = 0.37 + (1 - f) * 0.6, 0.88 - (1 - f) * 0.6
    GameTools.SetGraphicColor(s.Ring, r, g, 0.3, 1)
end

-- ---- board, pot, own cards -----------------------------------------------------------------------------

function TableView.DrawBoard()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    for i = 1, 5 do
        local card = TableData.Board[i]
        w.BoardCards[i]:SetActive(card ~= nil)
        if card ~= nil then TableView.SetCard(w.BoardCards[i], card) end
    end
end

-- Turns the new board cards over one after another: each narrows to nothing, shows its face and widens again.
function TableView.TurnBoard(from, to)
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    for i = from, to do
        local go = w.BoardCards[i]
        local card = TableData.Board[i]
        go:SetActive(true)
        TableView.SetCard(go, nil)
        local delay = (i - from) * 0.16
        TableView.Animate(0.12, function(t) go.Transform.LocalScale = Vector3(math.max(0.02, 1 - t), 1, 1) end, function()
            TableView.SetCard(go, card)
            TableView.Animate(0.12, function(t) go.Transform.LocalScale = Vector3(math.max(0.02, t), 1, 1) end)
        end, delay)
        if i == from then Poker.Sound("deal") end
    end
end

function TableView.DrawPot()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local shown = TableData.Pot > 0 and TableData.Stage > 0
    w.Pot:SetActive(shown)
    if shown then label_of(w.Pot).Text = Poker.Text("TablePot", Poker.Format(TableData.Pot)) end
    local pots = TableData.Pots
    w.SidePots:SetActive(#pots > 1)
    if #pots > 1 then
        local parts = { Poker.Text("TableMainPot", Poker.Format(pots[1])) }
        for i = 2, #pots do parts[#parts + 1] = Poker.Text("TableSidePot", Poker.Format(pots[i])) end
        w.SidePots:GetComponent("Label").Text = table.concat(parts, "   ")
    end
end

function TableView.DrawMyCards()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local mine = TableData.Seats[TableData.YourSeat]
    local shown = #TableData.Hole == 2 and mine ~= nil and not mine.folded and (TableData.Stage > 0 or TableData.HandOver)
    w.MyCards:SetActive(shown)
    if shown then
        TableView.SetCard(w.MyCard[1], TableData.Hole[1])
        TableView.SetCard(w.MyCard[2], TableData.Hole[2])
    end
    GameTools.SetGraphicAlpha(w.MyCard[1], 1)
end

-- Cards fly from the deck in the middle to each player in the hand, two rounds clockwise; the player's own
-- land face up.
function TableView.Deal(order)
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local layout = TableData.Layout
    if layout == nil then
        TableView.DrawSeats()
        TableView.DrawMyCards()
        return
    end
    local from = w.Deck.Transform.Position
    local n = 0
    for round = 1, 2 do
        for _, pos in ipairs(order) do
            local target
            if pos == TableData.YourSeat then target = w.MyCard[round] else target = TableView.Seat(pos).Card[round] end
            local flying = SceneObject.Instantiate(w.Deck, w.Root.Transform)
            flying:SetActive(true)
            local to = target.Transform.Position
            local z = flying.Transform.Position.Z
            n = n + 1
            TableView.Animate(0.22, function(t)
                local e = 1 - (1 - t) * (1 - t)
                flying.Transform.Position = Vector3(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e, z)
            end, function()
                SceneObject.Destroy(flying)
                if pos == TableData.YourSeat then TableView.DrawMyCards() else TableView.DrawSeat(pos) end
            end, (n - 1) * 0.07)
        end
    end
    Poker.Sound("deal")
end

-- ---- action bar ----------------------------------------------------------------------------------------

-- The bar shows while it is the player's turn and nothing has been sent for it yet.
function TableView.DrawActions()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local show = TableData.MyTurn and not TableData.Sent
    w.ActionBar:SetActive(show)
    local canRaise = show and Table.CanRaise()
    w.RaisePanel:SetActive(canRaise)
    if not show then return end
    local call = TableData.CallAmount
    local mine = TableData.Seats[TableData.YourSeat]
    local stack = mine and mine.chips or 0
    if call <= 0 then w.CallText.Text = Poker.Text("TableCheck")
    elseif call >= stack then w.CallText.Text = Poker.Text("TableAllIn") .. " " .. Poker.Format(stack)
    else w.CallText.Text = Poker.Text("TableCall", Poker.Format(call)) end
    w.Raise:SetActive(canRaise or Table.Can(6))
    TableView.DrawRaise()
end

function TableView.DrawRaise()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local amount = Table.RaiseAmount()
    w.Amount.Text = Poker.Format(amount)
    if not Table.CanRaise() then
        w.RaiseText.Text = Poker.Text("TableAllIn")
    elseif amount >= TableData.MaxRaiseTo and Table.Can(6) then
        w.RaiseText.Text = Poker.Text("TableAllIn")
    elseif Table.Can(4) then
        w.RaiseText.Text = Poker.Text("TableBet", Poker.Format(amount))
    else
        w.RaiseText.Text = Poker.Text("TableRaise", Poker.Format(amount))
    end
end

-- ---- history, banner, waiting line, win ----------------------------------------------------------------

function TableView.DrawHistory()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local list = TableData.History
    for i = 1, 4 do
        local e = list[i]
        if e == nil then
            w.HistoryLines[i].Text = (i == 1) and Poker.Text("TableHistoryEmpty") or ""
            w.HistorySubs[i].Text = ""
        else
            local names = {}
            for j, who in ipairs(e.Winners) do names[j] = who.pos == TableData.YourSeat and Poker.Text("TableYou") or who.name end
            w.HistoryLines[i].Text = Poker.Text("TableHistoryLine", tostring(e.Hand), table.concat(names, ", "), Poker.Format(e.Total))
            w.HistorySubs[i].Text = e.With and Poker.HandName(e.With[1], e.With[2]) or ""
        end
    end
end

function TableView.DrawWaiting()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    local text = nil
    local mine = TableData.Seats[TableData.YourSeat]
    local out = mine ~= nil and mine.state == 4
    if TableData.YourSeat == 255 then text = Poker.Text("TableWatching")
    elseif out then text = Poker.Text("TableYouSitOut")
    elseif mine and (mine.state == 5 or (mine.state == 0 and TableData.Stage > 0)) then text = Poker.Text("TableWaitNextHand") end
    w.Waiting:SetActive(text ~= nil)
    w.SitBack:SetActive(out and not TableData.SitBackSent)
    if text then w.Waiting:GetComponent("Label").Text = text end
end

function TableView.DrawInfo()
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    if w.Info then
        w.Info.Text = Poker.Text("TableBlinds", tostring(TableData.TableId or ""), Poker.Format(TableData.SmallBlind), Poker.Format(TableData.BigBlind))
    end
end

function TableView.ShowBanner(shown)
    if TableData.Widgets.Root == nil then return end
    local w = TableData.Widgets
    if w.Banner then w.Banner:SetActive(shown) end
end

-- The win effect on a seat: the sample effect "effect/WinSparkle" (sparkles round the avatar, a glow, a badge)
-- where the seat is seen, and the amount over the avatar, for two seconds.
TableView.WinEffect = "effect/WinSparkle"
TableView.WinSeconds = 2

function TableView.Win(pos, amount)
    if TableData.Widgets.Root == nil then return end
    local s = TableView.Seat(pos)
    s.Win:SetActive(true)
    s.WinText.Text = "+" .. Poker.Format(amount)
    local at = s.Avatar.Transform.Position
    local world = UIManager.Instance:UIPositionTo3DWorldPosition(at.X, at.Y, 0)
    EffectPlayMgr.Instance:PlayEffectAt(TableView.WinEffect, world, TableView.WinSeconds)
    s.WinSerial = (s.WinSerial or 0) + 1
    local serial = s.WinSerial
    X.Timer.Instance:AddTask(TableView.WinSeconds, 1, 1, function()
        if s.WinSerial == serial and not s.Win.IsDestroyed then s.Win:SetActive(false) end
    end, "TableWin")
end

-- Everything that belongs to one hand goes: glows, hand names, shown cards.
function TableView.ClearHand()
    if TableData.Widgets.Root == nil then return end
    for pos, s in pairs(TableData.SeatWidgets) do
        s.Win:SetActive(false)
        s.HandName:SetActive(false)
    end
end
