-- The 3D side of the table: the felt table model under a fixed camera (ui/TableScene), where its seats and its
-- middle are seen on screen, and the chips: each seat's bet and each pot as a chip stack of UIEffectManager,
-- gathered into the pot when a betting round ends and pushed to the winner.

TableScene = {}

-- Chip stacks by player id: a seat's bet is its position + 1, a pot 100 + its index.
TableScene.PotId = 100
TableScene.DropHeight = 0.22

-- How far the seats' panels sit outside the felt's seat points, and the bets on the way to the middle.
TableScene.SeatOut = 0.62
TableScene.BetIn = 0.42
TableScene.BaseFov = 30

-- Makes the scene once (the model arrives a few frames later) and shows it.
function TableScene.Show()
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
                GameTools.SetChildsLayer(table, 20)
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

-- Where everything goes on screen for this window size: each felt seat's panel and bet, the board, the pot, the
-- deck. The camera widens its view in a narrow window so that the whole table stays in it.
function TableScene.Layout()
    if TableData.Felt == nil then return false end
    local w, h = Screen.Width, Screen.Height
    if TableData.Layout and TableData.ScreenW == w and TableData.ScreenH == h then return true end
    TableData.ScreenW, TableData.ScreenH = w, h
    local aspect = (h > 0) and w / h or 1.78
    local half = math.tan(math.rad(TableScene.BaseFov / 2)) * (1334 / 750)
    local fov = math.max(TableScene.BaseFov, math.deg(2 * math.atan(half / aspect)))
    for _, cam in ipairs(TableData.Cameras) do cam.FieldOfView = fov end

    local pot = node("Pot")
    local layout = { Seats = {}, Bets = {}, Felt = {} }
    for k = 1, 9 do
        local p = node("Seat" .. k)
        local dx, dz = p.X - pot.X, p.Z - pot.Z
        local len = math.sqrt(dx * dx + dz * dz)
        local ox, oz = dx / len, dz / len
        layout.Felt[k] = p
        layout.Seats[k] = ui_point(Vector3(p.X + ox * TableScene.SeatOut, p.Y, p.Z + oz * TableScene.SeatOut))
        layout.Bets[k] = ui_point(Vector3(p.X - ox * TableScene.BetIn, p.Y, p.Z - oz * TableScene.BetIn))
    end
    layout.Board = ui_point(Vector3(pot.X, pot.Y, pot.Z - 0.05))
    layout.PotChips = ui_point(Vector3(pot.X, pot.Y, pot.Z + 0.62))
    layout.Deck = ui_point(Vector3(pot.X, pot.Y, pot.Z + 0.9))

    -- The node nearest the bottom of the screen is the player's own place.
    local home, lowest = 1, nil
    for k = 1, 9 do
        local y = layout.Seats[k].Y + math.abs(layout.Seats[k].X) * 0.05
        if lowest == nil or y < lowest then home, lowest = k, y end
    end
    layout.Home = home
    TableData.Layout = layout
    TableView.Place()
    return true
end

-- The felt node (1..9) of a seat position: n seats spread evenly round the nine, the player's own at the bottom.
function TableScene.NodeOf(pos)
    local n = math.max(2, math.min(9, TableData.SeatCount))
    local mine = TableData.YourSeat
    local i = (mine ~= 255) and ((pos - mine) % n) or pos
    local home = TableData.Layout and TableData.Layout.Home or 1
    return (home - 1 + math.floor(i * 9 / n + 0.5)) % 9 + 1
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
        local shifted = Vector3(at.X + (i - (n + 1) / 2) * 0.7, at.Y, at.Z)
        stack_at(TableScene.PotId + i, amount, shifted, 1)
    end
end

-- Every stack of the table back to the pool.
function TableScene.ClearAll()
    local fx = UIEffectManager.Instance
    for pos = 0, 8 do fx:ClearClips(pos + 1) end
    for i = 1, 6 do fx:ClearClips(TableScene.PotId + i) end
end

-- The planes of a player's stacks move to a world point over the time, then the stacks go back to the pool and
-- done runs.
local function slide(id, to, seconds, done)
    local plane = UIEffectManager.Instance:GetClips(id)
    if plane == nil then
        if done then done() end
        return
    end
    local from = plane.Transform.Position
    TableView.Animate(seconds, function(t)
        if plane.IsDestroyed then return end
        local e = 1 - (1 - t) * (1 - t)
        plane.Transform.Position = Vector3(from.X + (to.X - from.X) * e, from.Y + (to.Y - from.Y) * e, from.Z + (to.Z - from.Z) * e)
    end, function()
        UIEffectManager.Instance:ClearClips(id)
        if done then done() end
    end)
end

local function world_of_ui(p)
    return UIManager.Instance:UIPositionTo3DWorldPosition(p.X, p.Y, 0)
end

-- The bets of the round slide into the middle; then the pots show what was gathered.
function TableScene.Gather(pots)
    local layout = TableData.Layout
    if layout == nil then
        TableScene.ShowPots(pots)
        return
    end
    local target = world_of_ui(layout.PotChips)
    local moving = 0
    for pos = 0, 8 do
        if UIEffectManager.Instance:GetClips(pos + 1) ~= nil then
            moving = moving + 1
            slide(pos + 1, target, 0.35, function()
                moving = moving - 1
                if moving == 0 then TableScene.ShowPots(pots) end
            end)
        end
    end
    if moving == 0 then TableScene.ShowPots(pots) end
end

-- Each pot slides to its first winner's seat.
function TableScene.Push(awards)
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
