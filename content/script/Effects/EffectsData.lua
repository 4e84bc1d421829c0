-- The state of the module "Effects": its view's parts, the 3D stage it makes, and what was played.

EffectsData = {
    -- The menu's buttons, in order; each plays Effects.Play<Name>.
    Buttons = { "ChipBurst", "WinGlow", "Number", "Lightning", "Ring", "Ghost", "Camera", "NoCamera", "Hero", "Exp", "Back" },
    Root = nil, Panel = nil, Slot = nil, HeroSlot = nil, Menu = nil,
    Stage = nil, Camera = nil, Table = nil, Ghost = nil,
    -- Where things are on the table (world positions), once the table is there.
    Pot = nil, Seats = {},
    Seat = 0, Played = {}, Waiting = {}, Shown = 0,
    -- Where the stage stands.
    Origin = GameTools.CreateVector3(0, 0, 0),
}
