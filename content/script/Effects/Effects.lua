-- The module "Effects": a menu of the sample effects over the sample table, for people writing effects. Each
-- button plays one: scene effects through EffectPlayMgr (effect templates under content/effect, placed at the pot
-- or a seat of the table model), the floating number, and UI effects through UIEffectManager (through an effect
-- camera into the panel at the bottom right, or among the UI's objects). Opened from the lobby's "Effects"
-- button; "Back to the lobby" closes it.

Effects = {}

local function V(x, y, z) return GameTools.CreateVector3(x, y, z) end

function Effects_RegisterAllNotification(mediator, flag)
end

function Effects_OnReceiveInfo(name, body)
end

function Effects_OnReceiveServerInfo(id, packet)
end

function Effects_OnInit(moduleName, view)
    local ui = UIManager.Instance
    local root = view.SceneObject
    EffectsData.Root = root
    EffectsData.Menu = ui:GetChildByName(root, "Menu", false)
    EffectsData.Panel = ui:GetChildByName(root, "CameraPanel", false)
    EffectsData.Slot = ui:GetChildByName(root, "CameraPanel/Slot", false)
    EffectsData.HeroSlot = ui:GetChildByName(root, "CameraPanel/HeroSlot", false)
    for _, name in ipairs(EffectsData.Buttons) do
        local button = ui:GetChildByName(root, "Menu/" .. name, false)
        if button then UIEventListener.AddEventListener(button, UIEventType.CLICK, Effects.OnButton, { name = name }) end
    end
end

function Effects_OnShowView()
    EffectsData.Shown = EffectsData.Shown + 1
    Effects.BuildStage()
    print("Effects shown")
end

function Effects_OnCloseView()
    Effects.ClearStage()
end

-- Every frame while the view is up: hands loaded effects to the code waiting for them.
function Effects_OnUpdate()
    local waiting = EffectsData.Waiting
    for i = #waiting, 1, -1 do
        local w = waiting[i]
        if w.item.IsDestroy then
            table.remove(waiting, i)
        elseif w.item.HasInstance then
            table.remove(waiting, i)
            w.fn(w.item.mModel)
        end
    end
end

function Effects.OnButton(self, button)
    Effects.Play(self.name)
end

-- Plays the effect of a button by its name ("ChipBurst", "Ghost", ...).
function Effects.Play(name)
    local play = Effects["Play" .. name]
    if play == nil then
        print("Effects: no effect " .. tostring(name))
        return
    end
    EffectsData.Played[#EffectsData.Played + 1] = name
    play()
end

-- Calls fn with the effect's instance once the object cache or the asset manager has given it.
function Effects.WhenLoaded(item, fn)
    if item.HasInstance then fn(item.mModel) return end
    EffectsData.Waiting[#EffectsData.Waiting + 1] = { item = item, fn = fn }
end

-- ---- the stage: a camera over the sample table, a light ----------------------------------------

function Effects.BuildStage()
    if EffectsData.Stage ~= nil then return end
    local stage = SceneObject("EffectsStage")
    stage.Transform.Position = EffectsData.Origin
    EffectsData.Stage = stage

    local camObject = SceneObject("EffectsCamera")
    camObject.Tag = "MainCamera"
    camObject.Transform:SetParent(stage.Transform, false)
    camObject.Transform.LocalPosition = V(-0.9, 4.4, -5.2)
    camObject.Transform.LocalEulerAngles = V(42, 0, 0)
    local cam = camObject:AddComponent("Camera")
    cam.Orthographic = false
    cam.FieldOfView = 50
    cam.NearClip = 0.1
    cam.FarClip = 60
    cam.Depth = 0
    cam.ClearColor = Color(0.05, 0.06, 0.1, 1)
    cam.CullingMask = RenderLayers.Mask("Default")
    EffectsData.Camera = cam

    local sunObject = SceneObject("EffectsSun")
    sunObject.Transform:SetParent(stage.Transform, false)
    sunObject.Transform.LocalEulerAngles = V(50, -30, 0)
    local sun = sunObject:AddComponent("Light")
    sun.Intensity = 1.1

    EffectsData.Pot = EffectsData.Origin
    X.AssetManager.Instance:LoadAssetAsyncExt("model/table/PokerTable", function(template)
        if EffectsData.Stage == nil then return end
        local model = SceneObject.Instantiate(template, stage.Transform)
        model:SetActive(true)
        EffectsData.Table = model
        -- The model's nodes keep their names, below its root.
        local pot = model.Transform:FindDeep("Pot")
        if pot then EffectsData.Pot = pot.Position end
        for i = 1, 9 do
            local seat = model.Transform:FindDeep("Seat" .. i)
            if seat then EffectsData.Seats[i] = seat.Position end
        end
    end)
end

function Effects.ClearStage()
    EffectPlayMgr.Instance:RemoveEffectByOwnerId(0)
    if EffectsData.Stage ~= nil then SceneObject.Destroy(EffectsData.Stage) end
    EffectsData.Stage = nil
    EffectsData.Camera = nil
    EffectsData.Table = nil
    EffectsData.Ghost = nil
    EffectsData.Waiting = {}
end

local function Seat(i)
    local o = EffectsData.Origin
    return EffectsData.Seats[i] or V(o.X - 2 + i * 0.4, 0, -1.2)
end

-- ---- scene effects -------------------------------------------------------------------------------

-- Chips thrown out of the pot; the effect ends after 2.5 s and its instance goes back to the object cache.
function Effects.PlayChipBurst()
    return EffectPlayMgr.Instance:PlayEffectAt("effect/ChipBurst", EffectsData.Pot, 2.5)
end

-- The winner's glow, seat after seat.
function Effects.PlayWinGlow()
    EffectsData.Seat = EffectsData.Seat % 9 + 1
    return EffectPlayMgr.Instance:PlayEffectAt("effect/WinGlow", Seat(EffectsData.Seat), 3)
end

-- A floating number over a seat: EffectPlayMgr.PlayHurtAni takes a screen point.
function Effects.PlayNumber()
    local at = Seat(2)
    local screen = EffectsData.Camera:WorldToScreenPoint(V(at.X, at.Y + 0.4, at.Z))
    EffectPlayMgr.Instance:PlayHurtAni(screen, math.random(20, 2500), 1.6, false)
end

-- A chain lightning from seat 2 to seat 6: the template's "End" is moved onto the second seat, and its colour
-- is one of its AllSetColor's colours.
function Effects.PlayLightning()
    local from, to = Seat(2), Seat(6)
    local item = EffectPlayMgr.Instance:PlayEffectAt("effect/LightningChain", from, 3)
    Effects.WhenLoaded(item, function(model)
        model.Transform:Find("End").Position = V(to.X, to.Y + 0.25, to.Z)
        local colour = model:GetComponent("AllSetColor")
        if colour then colour:SetColor(#EffectsData.Played % 3) end
    end)
    return item
end

-- A ring round the pot whose copies rise from it (AllSetColor's followers).
function Effects.PlayRing()
    local item = EffectPlayMgr.Instance:PlayEffectAt("effect/Ring", EffectsData.Pot, 4)
    Effects.WhenLoaded(item, function(model)
        local colour = model:GetComponent("AllSetColor")
        if colour then colour:SetColor() end
    end)
    return item
end

-- A stack of chips with a ghost: the first press puts the stack on the table, every press shows its ghost.
function Effects.PlayGhost()
    if EffectsData.Ghost == nil or EffectsData.Ghost.IsDestroy then
        local seat, pot = Seat(8), EffectsData.Pot
        local at = V(pot.X + (seat.X - pot.X) * 0.6, 0.35, pot.Z + (seat.Z - pot.Z) * 0.6)
        EffectsData.Ghost = EffectPlayMgr.Instance:PlayEffectAt("effect/GhostStack", at, -1)
    end
    Effects.WhenLoaded(EffectsData.Ghost, function(model)
        local ghost = model:GetComponent("GhostController")
        if ghost then ghost:Play() end
    end)
    return EffectsData.Ghost
end

-- ---- UI effects ----------------------------------------------------------------------------------

-- A sparkle drawn by its own camera into a render texture that the panel shows, for 4 s.
function Effects.PlayCamera()
    local info = UIEffectCallbackInfo()
    info:Init(function() print("Effects: the camera effect ended") end, 1, nil)
    return UIEffectManager.Instance:PlayUIEffect(EffectsData.Slot, "effect/ui/Sparkle", 0, 0, 0, 4, info, true, 0, 0, 0)
end

-- Sparks among the UI's objects, bursting from the menu's "UI effect" button, without a camera.
function Effects.PlayNoCamera()
    local button = UIManager.Instance:GetChildByName(EffectsData.Menu, "NoCamera", false)
    local info = UIEffectCallbackInfo()
    info:Init(function() print("Effects: the UI effect ended") end, 0, nil)
    return UIEffectManager.Instance:PlayUIEffectNoCamera(button, "effect/ui/Confetti", 0, 0, 0, 1.5, 1, info, true, nil, false, false, true)
end

-- Hero 1 of setting/role_models holding weapon 1, turning slowly in the panel, for 6 s.
function Effects.PlayHero()
    return UIEffectManager.Instance:PlayRoleEffect(EffectsData.HeroSlot, 1, 1, V(0, -0.95, 0), 6, nil, true, V(0, 160, 0),
        function(shown) print("Effects: hero shown as " .. shown.Name) end)
end

-- A rising "+value" in the panel.
function Effects.PlayExp()
    local at = EffectsData.Slot.Transform.Position
    UIEffectManager.Instance:PlayExpAni(EffectsData.Panel.Transform, at.X, at.Y + 0.6, at.Z, tostring(math.random(10, 500)), 1.5)
end

function Effects.PlayBack()
    UIManager.Instance:SendNotification("Effects", "CLOSE_VIEW", nil, 0)
    UIManager.Instance:SendNotification("Lobby", "SHOW_VIEW", nil, 0)
end
