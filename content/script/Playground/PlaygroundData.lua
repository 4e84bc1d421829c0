-- The state of the module "Playground": the scene it built and what happened in it.

PlaygroundData = {
    View = nil, QualityLabel = nil,
    Root = nil, Ground = nil, Regions = nil, MapRender = nil,
    Elements = {}, Walker = nil, WalkDir = 1, Attached = {},
    Balls = {}, BallMesh = nil, BallMaterials = {}, Effects = {}, Additive = nil,
    BackTo = nil, -- the module to show on "Back" (Login when nil)
    Holes = 0, Dropped = 0, Clicks = 0, RegionsLoaded = 0, EffectsAttached = 0,
}
