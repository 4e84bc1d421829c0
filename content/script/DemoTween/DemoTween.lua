-- The module "DemoTween": each stage's button starts its animation through the tween helpers' tables, the
-- Bezier flights or the progress bar; the badge's stage bobs and glows on its own. "Next" opens "DemoList".

DemoTween = {}

function DemoTween_RegisterAllNotification(mediator, flag)
end

function DemoTween_OnReceiveInfo(name, body)
end

function DemoTween_OnReceiveServerInfo(id, packet)
end

local function child(root, path)
    return UIManager.Instance:GetChildByName(root, path, false)
end

function DemoTween_OnInit(moduleName, view)
    local root = view.SceneObject
    local stages = child(root, "Stages")
    DemoTween.root = root
    DemoTween.stages = stages
    for _, name in ipairs({ "Move", "Scale", "Fade", "Shake", "Path", "Fly", "Fill", "Spin" }) do
        UIEventListener.AddEventListener(child(stages, name .. "/Go"), UIEventType.CLICK, DemoTween["On" .. name], DemoTween)
    end
    UIEventListener.AddEventListener(child(root, "Next"), UIEventType.CLICK, DemoTween.OnNext, DemoTween)
    DemoTween.bar = UITools.GetComponent(child(stages, "Fill/Bar"), "ProgressAnimation")
    DemoTween.sweep = UITools.GetComponent(child(stages, "Fill/Bar"), "ColorFade")
end

function DemoTween_OnShowView()
    print("DemoTween shown")
end

function DemoTween_OnCloseView()
end

local function played(name)
    DemoTweenData.Played[#DemoTweenData.Played + 1] = name
    print("DemoTween " .. name)
end

local function tween(go, params)
    TweenerManager.GetInstance():AddTweener(go, params)
end

function DemoTween.OnMove(self, go)
    local chip = child(self.stages, "Move/Chip")
    local back = chip.Transform.LocalPosition.X > 0
    tween(chip, { position = { x = back and -90 or 90, y = 0, z = 0, time = 0.7, islocal = true, Method = "OutBack",
        OnComplete = function() DemoTweenData.Moved = DemoTweenData.Moved + 1 end } })
    played("move")
end

function DemoTween.OnScale(self, go)
    local chip = child(self.stages, "Scale/Chip")
    tween(chip, { scale = { scaleX = 1.8, scaleY = 1.8, scaleZ = 1, time = 0.35, Method = "OutQuad",
        OnComplete = function(c) tween(c, { scale = { scaleX = 1, scaleY = 1, scaleZ = 1, time = 0.35, Method = "InQuad" } }) end } })
    played("scale")
end

function DemoTween.OnFade(self, go)
    local card = child(self.stages, "Fade/Card")
    tween(card, { alpha = { alpha = 0.1, time = 0.5,
        OnComplete = function(c) tween(c, { alpha = { alpha = 1, time = 0.5 } }) end } })
    played("fade")
end

function DemoTween.OnShake(self, go)
    tween(child(self.stages, "Shake/Card"), { shake = { duaration = 0.6, strength = 14, vibrato = 25 } })
    played("shake")
end

function DemoTween.OnPath(self, go)
    local chip = child(self.stages, "Path/Chip")
    local stage = child(self.stages, "Path").Transform
    local function at(x, y)
        local p = stage:TransformPoint(UITools.GetVector3(x, y, 0))
        return { p.X, p.Y, p.Z }
    end
    chip.Transform.LocalPosition = UITools.GetVector3(-100, -30, 0)
    tween(chip, { path = { duaration = 1.2, pathType = 1, paths = { at(-40, 60), at(30, -50), at(100, 40) }, Method = "InOutSine" } })
    played("path")
end

function DemoTween.OnFly(self, go)
    local fly = child(self.stages, "Fly")
    for i = 0, 4 do
        local chip = child(fly, "Chip" .. i)
        chip:SetActive(true)
        chip.Transform.LocalPosition = UITools.GetVector3(-90, 30, 0)
        BezierAnimation.AddBezierAnimation(chip, {
            startPos = { x = -90, y = 30, z = 0 }, centerPos = { x = 0, y = 150 - i * 12, z = 0 }, endPos = { x = 90, y = 30 + i * 6, z = 0 },
            speed = 1.4, delay = i * 0.12, isLocal = true, isCache = false,
            OnComplete = function() DemoTweenData.Landed = DemoTweenData.Landed + 1 end,
        }, "DemoTween")
    end
    played("fly")
end

function DemoTween.OnFill(self, go)
    self.bar:SetProgress(1, true)
    self.sweep:StartColor()
    played("fill")
end

function DemoTween.OnSpin(self, go)
    local badge = child(self.stages, "Spin/Badge")
    local z = badge.Transform.LocalEulerAngles.Z
    tween(badge, { rotation = { rotationZ = (z + 179) % 360, time = 0.6, islocal = true, Method = "InOutCubic" } })
    played("rotate")
end

function DemoTween.OnNext(self, go)
    BezierAnimation.KillBezierByTag("DemoTween", false)
    local ui = UIManager.Instance
    ui:SendNotification("DemoTween", "CLOSE_VIEW", nil, 0)
    ui:SendNotification("DemoList", "SHOW_VIEW", nil, 0)
end
