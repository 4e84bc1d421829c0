-- The state of the module "Table": the table as the server last described it and as its messages changed it since,
-- the widgets of the view, and what is moving on screen.

TableData = {
    TableId = nil, Info = nil, Visible = false, Shown = 0,
    -- The table: stage (0 between hands, 1 preflop ... 5 showdown), hand number, button, seats by position (from 0).
    Stage = 0, HandNo = 0, SeatCount = 6, Button = 255, YourSeat = 255, SmallBlind = 0, BigBlind = 0, Ante = 0,
    Seats = {}, Names = {}, Board = {}, Hole = {},
    -- Chips in the middle: Pot is everything (this round's bets too), Pots the pots gathered so far (main first).
    Pot = 0, Pots = {},
    -- Whose turn, what they may do and the clock (game seconds).
    Turn = 255, CallAmount = 0, MinRaiseTo = 0, MaxRaiseTo = 0, Actions = 0, ClockEnds = 0, ClockTotal = 20, Warned = false,
    MyTurn = false, Sent = false,
    -- The hands of this visit: the last few for the history panel, how many the player was dealt into.
    History = {}, HandsDealt = 0, DealtIn = false,
    -- The connection: lost, and logging in again.
    Lost = false, Relogging = false, Losses = 0, Restored = 0, Redraws = 0,
    -- Widgets and the 3D scene.
    View = nil, Widgets = {}, SeatWidgets = {}, BetLabels = {}, Scene = nil, Layout = nil, CardSprites = {}, AvatarSprites = {},
    Animations = {}, ScreenW = 0, ScreenH = 0,
}
