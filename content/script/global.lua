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
