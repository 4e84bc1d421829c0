-- The module "Playground": a small map scene built by script on the shell's scene gameplay. A ground that dents
-- where it is clicked (GroundManager) with balls rolling into the dents (physics on the ground's mesh), regions
-- loaded from a region text and drawn (RegionRoot, RegionOutline), two scene elements with effects on their
-- anchors (IElement), and the render quality switch (MapRanderModel) that changes what is drawn: the light,
-- the glow, the far clipping distance, the map's shaders and the objects of each quality.
-- Open it with the notification "SHOW_VIEW" to "Playground" (a --run-script can send it, see the README).

Playground = {}

local SCENE_LAYER = 20 -- "Scene": drawn by the playground's camera only
local SCENE_MASK = 1048576 -- 1 << 20
local GROUND_X, GROUND_Z = -5, 0 -- the 10 x 10 ground covers x -5..5, z 0..10
local BALL_RADIUS = 0.25
local HOLE_RADIUS = 0.75

local function v3(x, y, z) return GameTools.CreateVector3(x, y, z) end

local function child(root, path) return UIManager.Instance:GetChildByName(root, path, false) end

-- Puts an object and everything under it on the playground's layer.
local function setLayer(obj, layer)
    obj.Layer = layer
    local t = obj.Transform
    for i = 0, t.ChildCount - 1 do setLayer(t:GetChild(i).SceneObject, layer) end
end

local function makeObject(name, parent)
    local obj = SceneObject(name)
    obj.Layer = SCENE_LAYER
    if parent then obj.Transform:SetParent(parent.Transform, false) end
    return obj
end

local function material(shader, r, g, b, a)
    local m = Material(Shader.Find(shader))
    m.Color = Color(r, g, b, a or 1)
    return m
end

-- An object drawing a mesh with one material for every sub-mesh (a cylinder's side and caps).
local function shape(name, parent, mesh, mat, x, y, z)
    local obj = makeObject(name, parent)
    obj.Transform.Position = v3(x, y, z)
    obj:AddComponent(MeshFilter).SharedMesh = mesh
    local materials = {}
    for i = 1, mesh.SubMeshCount do materials[i] = mat end
    obj:AddComponent(MeshRenderer).SharedMaterials = materials
    return obj
end

function Playground_RegisterAllNotification(mediator, flag)
end

function Playground_OnReceiveInfo(name, body)
end

function Playground_OnReceiveServerInfo(id, packet)
end

function Playground_OnInit(moduleName, view)
    local root = view.SceneObject
    PlaygroundData.View = root
    PlaygroundData.QualityLabel = GameTools.GetComponentInChildren(child(root, "Quality"), "Label")
    UIEventListener.AddEventListener(child(root, "Catcher"), UIEventType.CLICK, Playground.OnGroundClick, Playground)
    UIEventListener.AddEventListener(child(root, "High"), UIEventType.CLICK, function() Playground.SetQuality(X.RenderModel.HEIGHT) end, nil)
    UIEventListener.AddEventListener(child(root, "Medium"), UIEventType.CLICK, function() Playground.SetQuality(X.RenderModel.MEDIUM) end, nil)
    UIEventListener.AddEventListener(child(root, "Low"), UIEventType.CLICK, function() Playground.SetQuality(X.RenderModel.LOW) end, nil)
    UIEventListener.AddEventListener(child(root, "Balls"), UIEventType.CLICK, Playground.OnDropBalls, Playground)
    UIEventListener.AddEventListener(child(root, "Clear"), UIEventType.CLICK, Playground.OnFlatten, Playground)
    UIEventListener.AddEventListener(child(root, "Back"), UIEventType.CLICK, Playground.OnBack, Playground)
end

function Playground_OnShowView()
    Playground.Build()
    print("Playground shown")
end

function Playground_OnCloseView()
    Playground.Teardown()
end

-- ---- the scene --------------------------------------------------------------------------------------

function Playground.Build()
    if PlaygroundData.Root then return end
    local root = makeObject("Playground")
    PlaygroundData.Root = root
    SceneGraphics.For(root.World).AmbientLight = Color(0.36, 0.38, 0.43, 1)

    -- The camera looks over the ground towards the far towers; its glow is switched by the quality.
    local cam = makeObject("Main Camera", root)
    cam.Tag = "MainCamera"
    cam.Transform.Position = v3(0, 5, -6.5)
    cam.Transform.LocalEulerAngles = v3(15, 0, 0)
    local camera = cam:AddComponent(Camera)
    camera.Orthographic = false
    camera.FieldOfView = 52
    camera.NearClip = 0.3
    camera.FarClip = 300
    camera.ClearColor = Color(0.47, 0.62, 0.8, 1)
    camera.CullingMask = SCENE_MASK
    camera.Depth = -1
    local bloom = cam:AddComponent(Bloom)
    bloom.Threshold = 0.8
    bloom.Intensity = 1.2

    local sun = makeObject("Sun", root)
    sun.Transform.LocalEulerAngles = v3(48, -35, 0)
    local light = sun:AddComponent(Light)
    light.Type = LightType.Directional
    light.Color = Color(1, 0.96, 0.88, 1)
    light.Intensity = 1.05
    light.Shadows = LightShadows.Soft
    light.CullingMask = SCENE_MASK

    -- The ground: its mesh is shared with its collider, so the balls fall into the dents.
    local ground = makeObject("Ground", root)
    ground.Transform.Position = v3(GROUND_X, 0, GROUND_Z)
    ground:AddComponent(MeshFilter)
    ground:AddComponent(MeshRenderer).SharedMaterial = material("ZornShader/MapShader_FW01", 0.52, 0.68, 0.36)
    ground:AddComponent(MeshCollider)
    PlaygroundData.Ground = ground:AddComponent(GroundManager)

    -- The map's objects, each with one of the shaders the quality swaps.
    local map = makeObject("Map", root)
    local water = shape("Pond", map, MeshShapes.Cylinder(1.3, 0.02, 40), material("Quarn/Shui01", 0.25, 0.55, 0.95, 0.55), -2.4, 0.04, 3.4)
    local rune = shape("Rune", map, MeshShapes.Box(v3(3, 0.02, 1.6)), material("ZornShader/FuWenAdd", 1, 0.55, 0.15), 2.6, 0.03, 7.2)
    rune.Transform.LocalEulerAngles = v3(0, 0.45 * 57.29578, 0)
    for i = 1, 4 do
        shape("Drop" .. i, map, MeshShapes.Sphere(0.12, 12), material("Quarn/ShuiDi01", 0.7, 0.85, 1, 0.5), -2.9 + i * 0.3, 0.5 + (i % 2) * 0.35, 3.2 + (i % 3) * 0.2)
    end
    local path = shape("Path", map, MeshShapes.Box(v3(0.8, 0.02, 10)), material("ZornShader/Map_HunHe_01", 0.72, 0.62, 0.45), 4.4, 0.01, 5)
    local grass = {}
    for i = 1, 6 do
        grass[i] = shape("Grass" .. i, map, MeshShapes.Box(v3(0.18, 0.35, 0.18)), material("ZornShader/CaoAniRD", 0.3, 0.6, 0.2), -4.5 + i * 1.4, 0.17, 9.4 - (i % 2) * 0.5)
    end

    -- Trees at the back (hidden at low quality), a painted backdrop standing in for the towers (hidden at high),
    -- and towers far away that the far clipping distance of each quality cuts.
    local trees = makeObject("Trees", root)
    for i = 0, 5 do
        local x = -4.5 + i * 1.8
        shape("Trunk" .. i, trees, MeshShapes.Cylinder(0.12, 1.2, 10), material("Mobile/Diffuse", 0.45, 0.3, 0.18), x, 0.6, 11.2)
        shape("Crown" .. i, trees, MeshShapes.Sphere(0.6, 14), material("Mobile/Diffuse", 0.2, 0.5, 0.22), x, 1.55, 11.2)
    end
    local backdrop = shape("Backdrop", root, MeshShapes.Box(v3(160, 18, 1)), material("Engine/Unlit", 0.55, 0.6, 0.72), 0, 4, 140)
    shape("Land", root, MeshShapes.Box(v3(700, 0.2, 700)), material("Mobile/Diffuse", 0.36, 0.5, 0.3), 0, -1.3, 300)
    local towers = makeObject("Towers", root)
    local spots = { { -26, 95 }, { 22, 160 }, { -14, 215 }, { 9, 270 } }
    for i, s in ipairs(spots) do
        shape("Tower" .. i, towers, MeshShapes.Box(v3(6, 12, 6)), material("Mobile/Diffuse", 0.42, 0.44, 0.55), s[1], 4.8, s[2])
    end

    local quality = makeObject("MapRender", root)
    local model = quality:AddComponent(MapRanderModel)
    model.m_Light = sun
    model.m_L:Add(trees)
    model.m_H:Add(backdrop)
    for _, o in ipairs({ ground, water, rune, path, map }) do model.m_MapShaderObj:Add(o) end
    PlaygroundData.MapRender = model

    Playground.LoadRegions(root)
    Playground.MakeElements()

    -- A few holes to begin with, each with a ball dropped beside its centre; two balls on flat ground.
    PlaygroundData.BallMesh = MeshShapes.Sphere(BALL_RADIUS, 20)
    PlaygroundData.BallMaterials = {
        material("Mobile/Diffuse", 0.9, 0.2, 0.2), material("Mobile/Diffuse", 0.95, 0.95, 0.95),
        material("Mobile/Diffuse", 0.2, 0.45, 0.95), material("Mobile/Diffuse", 0.95, 0.8, 0.15),
    }
    for _, h in ipairs({ { 0.6, 4.6, 1.0 }, { 3.1, 2.3, 0.85 }, { -3.3, 6.4, 0.9 } }) do
        Playground.MakeHole(v3(h[1], 0, h[2]), h[3])
        Playground.DropBall(h[1] + 0.2, 1.5, h[2] + 0.1)
    end
    Playground.DropBall(-0.8, 1.2, 1.6)
    Playground.DropBall(1.8, 1.2, 8.2)
    Playground.ShowQuality()
end

function Playground.LoadRegions(root)
    local regions = makeObject("Regions", root)
    local regionRoot = regions:AddComponent(X.RegionRoot)
    PlaygroundData.Regions = regionRoot
    X.AssetManager.Instance:LoadAssetAsyncExt("scene/playground/regions", function(asset)
        if PlaygroundData.Regions ~= regionRoot then return end
        local ok, err = pcall(function() regionRoot:LoadRegionFromString(asset.Text) end)
        if not ok then print("Playground: regions: " .. tostring(err)) return end
        local t = regions.Transform
        for i = 0, t.ChildCount - 1 do
            local region = t:GetChild(i).SceneObject
            setLayer(region, SCENE_LAYER)
            region:AddComponent(X.RegionOutline)
            Playground.GiveParticlesMaterial(region)
        end
        PlaygroundData.RegionsLoaded = t.ChildCount
        print("Playground: " .. t.ChildCount .. " regions")
    end)
end

-- ---- scene elements with effects on their anchors -------------------------------------------------

function Playground.MakeElements()
    local function element(id, x, facing)
        local config = ElementConfig()
        config.id = id
        config.resourcePath = "model/figure/Figure"
        config.position = v3(x, 0, 0)
        config.scale = v3(1, 1, 1)
        local e = IElement()
        e:Init(config)
        e.MoveDir = facing
        GameApp.Instance:AddUpdate(e)
        PlaygroundData.Elements[#PlaygroundData.Elements + 1] = e
        return e
    end

    PlaygroundData.Walker = element(101, -3.6, v3(1, 0, 0))
    element(102, 3.4, v3(0, 0, -1))
end

-- The model comes through the object cache or the asset manager; once it is there its anchors exist.
function Playground.AttachEffects(e)
    if PlaygroundData.Attached[e] or e.Model == nil then return end
    PlaygroundData.Attached[e] = true
    setLayer(e.CacheObject, SCENE_LAYER)
    local id = e.ElementConfig.id
    local head = e:AddAchor(ModelAnchorName.BODY_HEAD)
    local centre = e:GetAnchorByID(3) -- BODY_CENTER
    Playground.PlayEffect("effect/playground/Spark", head, 0.25)
    Playground.PlayEffect(id == 101 and "effect/playground/Orbit" or "effect/playground/Spark", centre, 0)
end

function Playground.PlayEffect(path, anchor, lift)
    X.AssetManager.Instance:LoadAssetAsyncExt(path, function(template)
        if anchor == nil or PlaygroundData.Root == nil then return end
        local fx = GameTools.AddChild(anchor.SceneObject, template)
        if fx == nil then return end
        fx.Transform.LocalPosition = v3(0, lift, 0)
        setLayer(fx, SCENE_LAYER)
        Playground.GiveParticlesMaterial(fx)
        PlaygroundData.Effects[#PlaygroundData.Effects + 1] = fx
        PlaygroundData.EffectsAttached = PlaygroundData.EffectsAttached + 1
    end)
end

-- A soft round dot, made once, for the particles' additive material.
local function softDot()
    local size = 32
    local tex = Texture2D(size, size)
    for y = 0, size - 1 do
        for x = 0, size - 1 do
            local dx, dy = (x + 0.5) / size * 2 - 1, (y + 0.5) / size * 2 - 1
            local a = math.max(0, 1 - math.sqrt(dx * dx + dy * dy))
            tex:SetPixel(x, y, Color(1, 1, 1, a * a))
        end
    end
    return tex
end

function Playground.GiveParticlesMaterial(obj)
    if PlaygroundData.Additive == nil then
        PlaygroundData.Additive = material("Engine/Additive", 1, 1, 1)
        PlaygroundData.Additive.MainTexture = softDot()
    end
    local renderers = GameTools.GetComponentsInChildren(obj, "ParticleSystemRenderer")
    for i = 0, renderers.Length - 1 do renderers[i].SharedMaterial = PlaygroundData.Additive end
end

-- ---- holes and balls ------------------------------------------------------------------------------

function Playground.MakeHole(point, radius)
    PlaygroundData.Ground:CreateHole(point, radius)
    PlaygroundData.Holes = PlaygroundData.Holes + 1
end

function Playground.DropBall(x, y, z)
    local n = #PlaygroundData.BallMaterials
    local ball = shape("Ball", PlaygroundData.Root, PlaygroundData.BallMesh, PlaygroundData.BallMaterials[PlaygroundData.Dropped % n + 1], x, y, z)
    ball:AddComponent(SphereCollider).Radius = BALL_RADIUS
    ball:AddComponent(Rigidbody).Mass = 0.2
    PlaygroundData.Balls[#PlaygroundData.Balls + 1] = ball
    PlaygroundData.Dropped = PlaygroundData.Dropped + 1
    return ball
end

-- A click on the ground makes a hole where the ray from the camera meets it, and drops a ball beside it.
function Playground.OnGroundClick(self, go)
    local ui = UIManager.Instance
    local hit = ui:Get3DObjectFormCurTouchPos("Scene")
    if hit == nil or hit.SceneObject.Name ~= "Ground" then return end
    local p = ui:Get3DPosFormCurTouchPos("Scene")
    PlaygroundData.Clicks = PlaygroundData.Clicks + 1
    Playground.MakeHole(p, HOLE_RADIUS)
    Playground.DropBall(p.X + 0.15, p.Y + 2.2, p.Z + 0.1)
    print(string.format("Playground: hole at %.2f %.2f %.2f", p.X, p.Y, p.Z))
end

function Playground.OnDropBalls(self, go)
    for i = 1, 5 do Playground.DropBall(math.random() * 9 - 4.5, 2.5 + i * 0.3, math.random() * 9 + 0.5) end
end

function Playground.OnFlatten(self, go)
    PlaygroundData.Ground:ClearHoles()
    PlaygroundData.Holes = 0
end

-- Back to the screen that opened the playground: the lobby's button says so, a run script opening it over Login does not.
function Playground.OnBack(self, go)
    local to = PlaygroundData.BackTo or "Login"
    PlaygroundData.BackTo = nil
    UIManager.Instance:SendNotification("Playground", "CLOSE_VIEW", nil, 0)
    UIManager.Instance:SendNotification(to, "SHOW_VIEW", nil, 0)
end

-- ---- quality ----------------------------------------------------------------------------------------

local QUALITY_NAMES = { [0] = "High", [1] = "Medium", [2] = "Low" }

function Playground.SetQuality(quality)
    GlobalConfig.GameRenderModel = quality
    Playground.ShowQuality()
end

function Playground.ShowQuality()
    local label = PlaygroundData.QualityLabel
    if label then label.Text = "Quality: " .. (QUALITY_NAMES[GlobalConfig.GameRenderModel] or "?") end
end

-- ---- every frame ------------------------------------------------------------------------------------

function Playground_OnUpdate(dt)
    if PlaygroundData.Root == nil then return end
    PlaygroundData.Frames = (PlaygroundData.Frames or 0) + 1
    if PlaygroundData.Frames == 200 then
        print(string.format("Playground: %d holes, %d balls, %d regions, %d effects, %d vertices", PlaygroundData.Holes, #PlaygroundData.Balls,
            PlaygroundData.RegionsLoaded, PlaygroundData.EffectsAttached, PlaygroundData.Ground.mMesh.VertexCount))
    end
    for _, e in ipairs(PlaygroundData.Elements) do Playground.AttachEffects(e) end

    -- The walker goes to and fro along the front edge and turns towards where it goes.
    local w = PlaygroundData.Walker
    if w then
        local x = w.Position.X + PlaygroundData.WalkDir * 1.1 * dt
        if x > 1.8 then PlaygroundData.WalkDir = -1 elseif x < -3.8 then PlaygroundData.WalkDir = 1 end
        w.Position = v3(x, 0, 0)
        w.MoveDir = v3(PlaygroundData.WalkDir, 0, 0)
    end

    -- Balls that rolled off the ground are taken away.
    local kept = {}
    for _, ball in ipairs(PlaygroundData.Balls) do
        if ball.IsDestroyed then
        elseif ball.Transform.Position.Y < -8 then SceneObject.Destroy(ball)
        else kept[#kept + 1] = ball end
    end
    PlaygroundData.Balls = kept
end

function Playground.Teardown()
    for _, e in ipairs(PlaygroundData.Elements) do
        GameApp.Instance:RemoveUpdate(e)
        e:Dispose()
    end
    if PlaygroundData.Root then SceneObject.Destroy(PlaygroundData.Root) end
    PlaygroundData.Root, PlaygroundData.Ground, PlaygroundData.Regions, PlaygroundData.MapRender, PlaygroundData.Walker = nil, nil, nil, nil, nil
    PlaygroundData.Elements, PlaygroundData.Attached, PlaygroundData.Balls, PlaygroundData.Effects = {}, {}, {}, {}
end
