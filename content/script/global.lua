-- First start-up script: shared modules and helpers, and the functions the shell calls by name.

cjson = require "cjson"
cjson_safe = require "cjson.safe"

-- A fresh table for the message decoder; every decoded message and nested record is one.
function Global_GetTable()
    return {}
end

-- Called once when the application quits, before the script state closes.
function OnApplicationQuit()
    if TipsMgr and TipsMgr.Clear then
        TipsMgr.Clear()
    end
end

-- Shallow copy of a table (nil stays nil).
function table_copy(t)
    if t == nil then return nil end
    local copy = {}
    for k, v in pairs(t) do copy[k] = v end
    return copy
end

-- Splits a text at every occurrence of a plain separator; empty parts are kept.
function string_split(text, sep)
    local parts = {}
    local from = 1
    while true do
        local at = string.find(text, sep, from, true)
        if not at then
            parts[#parts + 1] = string.sub(text, from)
            return parts
        end
        parts[#parts + 1] = string.sub(text, from, at - 1)
        from = at + #sep
    end
end

-- The connection to the game server that the screens share. GameLink.Open(url) connects; from then on the
-- link is looked at once a second, and whenever a screen passes on a session notification (GameLink.Look):
-- a session that is gone is opened again after a growing wait (1, 2, 4 s, then every 5 s) until the server
-- is back. Each wait starts when the last try has failed, however long that try took, and ends on time (a
-- timer of its own). Screens follow it with GameLink.Watch(fn): fn(state), state "connecting", "up" or "down".
GameLink = { Url = nil, State = nil, Delay = 0, WaitId = nil, Task = nil, Watchers = {}, Tries = 0, Trying = false }
GameLink.FirstDelay = 1
GameLink.MaxDelay = 5

local function link_set(state)
    if GameLink.State == state then return end
    GameLink.State = state
    print("game server link: " .. state)
    for _, fn in ipairs(GameLink.Watchers) do
        local ok, err = pcall(fn, state)
        if not ok then print("game server link watcher failed: " .. tostring(err)) end
    end
end

-- Adds a watcher (once) and tells it the state there is now, if any.
function GameLink.Watch(fn)
    for _, f in ipairs(GameLink.Watchers) do
        if f == fn then return end
    end
    GameLink.Watchers[#GameLink.Watchers + 1] = fn
    if GameLink.State then fn(GameLink.State) end
end

function GameLink.Unwatch(fn)
    for i, f in ipairs(GameLink.Watchers) do
        if f == fn then
            table.remove(GameLink.Watchers, i)
            return
        end
    end
end

-- Connects to the game server at url (a session already open or opening there is kept).
function GameLink.Open(url)
    GameLink.Url = url
    local session = WebSocketManager.GetInstance()
    if not session.IsConnected and not session.HasClient then
        GameLink.Tries = GameLink.Tries + 1
        session:Init(url)
    end
    if GameLink.Task == nil then
        GameLink.Task = X.Timer.Instance:AddTask(1, 1, -1, GameLink.Look, "GameLink")
    end
    GameLink.Look()
end

function GameLink.IsUp()
    return GameLink.State == "up"
end

-- Looks at the session: up, an opening under way, or nothing (then, once the wait is over, one more try).
function GameLink.Look()
    if GameLink.Url == nil then return end
    local session = WebSocketManager.GetInstance()
    if session.IsConnected then
        GameLink.Delay = 0
        GameLink.Trying = false
        GameLink.StopWait()
        link_set("up")
        return
    end
    if session.HasClient then
        if GameLink.State ~= "down" then
            link_set("connecting")
        else
            -- A try under way, the link's own or the session's one reconnect: when it fails, the next wait starts.
            GameLink.Trying = true
        end
        return
    end
    if GameLink.State ~= "down" then
        -- Just lost (or never reached): the first wait starts now.
        GameLink.Trying = false
        GameLink.Wait(GameLink.FirstDelay)
        link_set("down")
        return
    end
    if GameLink.Trying then
        -- The last try has failed: a longer wait starts now.
        GameLink.Trying = false
        GameLink.Wait(math.min(GameLink.Delay * 2, GameLink.MaxDelay))
        return
    end
    if GameLink.WaitId ~= nil then return end
    GameLink.Trying = true
    GameLink.Tries = GameLink.Tries + 1
    session:Connect(true, GameLink.Url)
end

-- Waits seconds before the next try: the wait is over when its timer runs, and the link looks again then.
function GameLink.Wait(seconds)
    GameLink.StopWait()
    GameLink.Delay = seconds
    GameLink.WaitId = X.Timer.Instance:AddTask(seconds, 1, 1, GameLink.WaitOver, "GameLinkWait")
end

function GameLink.WaitOver()
    GameLink.WaitId = nil
    GameLink.Look()
end

function GameLink.StopWait()
    if GameLink.WaitId == nil then return end
    X.Timer.Instance:DeleteTask(GameLink.WaitId)
    GameLink.WaitId = nil
end
