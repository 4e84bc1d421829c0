-- The 3D side of the table: the felt table model under a fixed camera (ui/TableScene), where its seats and its
-- middle are seen on screen, and the chips: each seat's bet and each pot as a chip stack of UIEffectManager,
-- gathered into the pot when a betting round ends and pushed to the winner.

TableScene = {}

-- Chip stacks by player id: a seat's bet is its position + 1, a pot 100 + its index.
TableScene.PotId = 100

-- The felt's layer, drawn by the table's own camera before the main camera draws the chips over it.
TableScene.FeltLayer = 20
TableScene.DropHeight = 0.22

-- How far the seats' panels sit outside the felt's seat points, and the bets on the way to the middle.
TableScene.SeatOut = 0.5
TableScene.BetIn = 0.45
TableScene.FarBetIn = 0.26
TableScene.NearBetIn = 0.3
TableScene.BaseFov = 34
TableScene.FarPush = 0.45
TableScene.NearPush = 0.22

-- Puts an object and everything below it on a layer.
local function set_layer(go, layer)
    go.Layer = layer
    local t = go.Transform
    for i = 0, t.ChildCount - 1 do set_layer(t:GetChild(i).SceneObject, layer) end
end

-- The physics step while the table shows: a column of twenty thin chips comes apart at the world's 1/50 s, and stays
-- standing at 1/100 s. The world's own step comes back when the table goes.
TableScene.PhysicsStep = 0.01

local function short_physics_steps(on)
    if on then
        if TableScene.SavedStep == nil then TableScene.SavedStep = Physics.FixedTimeStep end
        Physics.FixedTimeStep = TableScene.PhysicsStep
    elseif TableScene.SavedStep ~= nil then
        Physics.FixedTimeStep = TableScene.SavedStep
        TableScene.SavedStep = nil
    end
end

-- Makes the scene once (the model arrives a few frames later) and shows it.
function TableScene.Show()
    short_physics_steps(true)
    local scene = TableData.Scene
    if scene == nil then
        X.AssetManager.Instance:LoadAssetAsyncExt("ui/TableScene", function(template)
            if TableData.Scene ~= nil then return end
            scene = SceneObject.Instantiate(template)
            scene.Name = "TableScene"
            scene.SurvivesSceneChange = true
            TableData.Scene = scene
            TableData.Cameras = {
                scene.Transform:Find("TableCamera").SceneObject:GetComponent("Camera"),
                scene.Transform:Find("Main Camera").SceneObject:GetComponent("Camera"),
            }
            X.AssetManager.Instance:LoadAssetAsyncExt("model/table/PokerTable", function(model)
                local felt = scene.Transform:Find("Felt").SceneObject
                local table = SceneObject.Instantiate(model, felt.Transform)
                set_layer(table, TableScene.FeltLayer)
                TableData.Felt = table
                TableData.Layout = nil
                TableScene.Layout()
                print("Table scene ready")
            end)
            scene:SetActive(TableData.Visible)
        end)
        return
    end
    scene:SetActive(true)
    TableData.Layout = nil
end

function TableScene.Hide()
    short_physics_steps(false)
    TableScene.ClearAll()
    if TableData.Scene then TableData.Scene:SetActive(false) end
end

-- The UI point (world units of the UI) where a point of the table is seen.
local function ui_point(p)
    return UIManager.Instance:MainCameraPosToUICameraPos(p.X, p.Y, p.Z)
end

local function node(name)
    return UIManager.Instance:GetChildByName(TableData.Felt, name, true).Transform.Position
end

-- Where everything goes on screen for this window size and number of seats: each seat's panel and bet (the
-- seats spread evenly round the rail, the player's own at the bottom, the next ones clockwise), the board, the
-- pot, the deck. The camera widens its view in a narrow window so that the whole table stays in it.
function TableScene.Layout()
    if TableData.Felt == nil then return false end
    local w, h = Screen.Width, Screen.Height
    local n = math.max(2, math.min(9, TableData.SeatCount or 6))
    if TableData.Layout and TableData.ScreenW == w and TableData.ScreenH == h and TableData.Layout.Count == n then return true end
    TableData.ScreenW, TableData.ScreenH = w, h
    local aspect = (h > 0) and w / h or 1.78
    local half = math.tan(math.rad(TableScene.BaseFov / 2)) * (1334 / 750)
    local fov = math.max(TableScene.BaseFov, math.deg(2 * math.atan(half / aspect)))
    for _, cam in ipairs(TableData.Cameras) do cam.FieldOfView = fov end

    local pot = node("Pot")
    local nodes = {}
    for k = 1, 9 do nodes[k] = node("Seat" .. k) end
    -- The rail's seats run one way round; the next seat is to the left of the player's own on screen.
    local dir = (ui_point(nodes[2]).X < ui_point(nodes[1]).X) and 1 or -1
    local layout = { Count = n, Seats = {}, Bets = {} }
    for i = 0, n - 1 do
        local f = (dir * i * 9 / n) % 9
        local a = math.floor(f)
        local t = f - a
        local p1, p2 = nodes[a + 1], nodes[(a + 1) % 9 + 1]
        local p = Vector3(p1.X + (p2.X - p1.X) * t, p1.Y, p1.Z + (p2.Z - p1.Z) * t)
        local dx, dz = p.X - pot.X, p.Z - pot.Z
        local len = math.sqrt(dx * dx + dz * dz)
        local ox, oz = dx / len, dz / len
        layout.Seats[i + 1] = ui_point(Vector3(p.X + ox * TableScene.SeatOut, p.Y, p.Z + oz * TableScene.SeatOut))
        -- Bets nearer the seat on the far side, where the board is close on screen.
        local inward = (oz >= 0) and TableScene.BetIn - (TableScene.BetIn - TableScene.FarBetIn) * oz or TableScene.BetIn - (TableScene.BetIn - TableScene.NearBetIn) * -oz
        layout.Bets[i + 1] = ui_point(Vector3(p.X - ox * inward, p.Y, p.Z - oz * inward))
    end
    layout.Board = ui_point(Vector3(pot.X, pot.Y, pot.Z - 0.4))
    -- The pots' chips stand left of the board.
    local b = layout.Board
    layout.PotChips = Vector3(b.X - 2.95, b.Y - 0.1, b.Z)
    layout.Deck = ui_point(Vector3(pot.X, pot.Y, pot.Z + 1.0))
    -- On screen the far side is narrower: the panels there move out a little more, clear of the board.
    for i = 1, n do
        local s, b = layout.Seats[i], layout.Board
        local dx, dy = s.X - b.X, s.Y - b.Y
        local len = math.sqrt(dx * dx + dy * dy)
        if len > 0 then
            local push = (dy > 0) and TableScene.FarPush or TableScene.NearPush
            layout.Seats[i] = Vector3(s.X + dx / len * push, s.Y + dy / len * push, s.Z)
        end
    end
    TableData.Layout = layout
    TableView.Place()
    return true
end

-- The place (1..seat count) of a seat position: the player's own first, then clockwise.
function TableScene.NodeOf(pos)
    local n = math.max(2, math.min(9, TableData.SeatCount or 6))
    local mine = TableData.YourSeat
    local i = (mine ~= 255) and ((pos - mine) % n) or (pos % n)
    return i + 1
end

-- ---- chips -------------------------------------------------------------------------------------------

local function stack_at(id, amount, at, tag)
    local fx = UIEffectManager.Instance
    if amount <= 0 or at == nil then
        fx:ClearClips(id)
        return
    end
    local bet = Poker.ChipBet(amount)
    fx:PlayClipBet(id, bet, TableScene.DropHeight, at.X, at.Y, 0, tag, true)
end

-- A seat's bet on this round as a stack in front of it (none for 0).
function TableScene.Bet(pos, amount)
    local layout = TableData.Layout
    if layout == nil then return end
    local k = TableScene.NodeOf(pos)
    stack_at(pos + 1, amount, layout.Bets[k], k)
end

-- The pots in the middle, side by side, main pot first.
function TableScene.ShowPots(pots)
    local layout = TableData.Layout
    local fx = UIEffectManager.Instance
    for i = 1, 6 do fx:ClearClips(TableScene.PotId + i) end
    if layout == nil then return end
    local n = #pots
    for i, amount in ipairs(pots) do
        local at = layout.PotChips
        local shifted = Vector3(at.X - (i - 1) * 0.7, at.Y, at.Z)
        stack_at(TableScene.PotId + i, amount, shifted, 1)
    end
end

-- Every stack of the table back to the pool.
function TableScene.ClearAll()
    TableScene.Forget()
    local fx = UIEffectManager.Instance
    for pos = 0, 8 do fx:ClearClips(pos + 1) end
    for i = 1, 6 do fx:ClearClips(TableScene.PotId + i) end
end

-- The plane of a player's stack moves to a world point over the time, then goes back to the pool and done runs.
-- A stack built for the player meanwhile (the next round's bet) is another plane: it is neither moved nor cleared.
local function slide(id, to, seconds, done)
    local fx = UIEffectManager.Instance
    local plane = fx:GetClips(id)
    if plane == nil then
        if done then done() end
        return
    end
    local from = plane.Transform.Position
    TableView.Animate(seconds, function(t)
        if fx:GetClips(id) ~= plane then return end
        local e = 1 - (1 - t) * (1 - t)
        plane.Transform.Position = Vector3(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e, from.Z + (to.Z - from.Z) * e)
    end, function()
        if fx:GetClips(id) == plane then fx:ClearClips(id) end
        if done then done() end
    end)
end

local function world_of_ui(p)
    return UIManager.Instance:UIPositionTo3DWorldPosition(p.X, p.Y, 0)
end

-- The bets of the round slide into the middle; then the pots show what was gathered (unless the hand has moved on
-- meanwhile: a later gathering, the awards or a new hand draw the pots themselves).
function TableScene.Gather(pots)
    local layout = TableData.Layout
    TableScene.Serial = (TableScene.Serial or 0) + 1
    local serial = TableScene.Serial
    local function show()
        if TableScene.Serial == serial then TableScene.ShowPots(pots) end
    end
    if layout == nil then
        show()
        return
    end
    local target = world_of_ui(layout.PotChips)
    local moving = 0
    for pos = 0, 8 do
        if UIEffectManager.Instance:GetClips(pos + 1) ~= nil then
            moving = moving + 1
            slide(pos + 1, target, 0.35, function()
                moving = moving - 1
                if moving == 0 then show() end
            end)
        end
    end
    if moving == 0 then show() end
end

-- Whatever a running gathering was going to show is not shown.
function TableScene.Forget()
    TableScene.Serial = (TableScene.Serial or 0) + 1
end

-- Each pot slides to its first winner's seat.
function TableScene.Push(awards)
    TableScene.Forget()
    local layout = TableData.Layout
    if layout == nil then return end
    for i, pot in ipairs(awards) do
        local winner = pot.winners and pot.winners[1]
        if winner then
            local k = TableScene.NodeOf(winner.pos)
            slide(TableScene.PotId + i, world_of_ui(layout.Bets[k]), 0.55, nil)
        else
            UIEffectManager.Instance:ClearClips(TableScene.PotId + i)
        end
    end
end
