-- The state of the module "Effects": its view's parts, the 3D stage it makes, and what was played.

EffectsData = {
    -- The menu's buttons, in order; each plays Effects.Play<Name>.
    Buttons = { "ChipBurst", "WinGlow", "Number", "Lightning", "Ring", "Ghost", "Camera", "NoCamera", "Hero", "Exp", "Back" },
    Root = nil, Panel = nil, Slot = nil, HeroSlot = nil, Menu = nil,
    Stage = nil, Camera = nil, Table = nil, Ghost = nil,
    -- Where things are on the table (world positions), once the table is there.
    Pot = nil, Seats = {},
    Seat = 0, Played = {}, Waiting = {}, Shown = 0,
    -- The stage stands away from the world's origin: the UI camera (which also sees the layer "Default") looks at
    -- the origin, and must not draw the table and its effects a second time.
    Origin = GameTools.CreateVector3(-100, 0, 0),
}
