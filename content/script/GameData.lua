-- Fifth start-up script: the game configuration ("setting/gameconfig"), handed over entry by entry.

GameConfigData = {}

-- Called by the shell once per key==value entry of the configuration text, in text order.
function GameData_ParseData(key, value)
    if key == nil or key == "" then return end
    GameConfigData[key] = value
end

-- A configuration value as text, or the default when the key is missing.
function GameConfigData_Get(key, default)
    local v = GameConfigData[key]
    if v == nil then return default end
    return v
end

-- A configuration value as a number, or the default when it is missing or not a number.
function GameConfigData_GetNumber(key, default)
    local v = tonumber(GameConfigData[key])
    if v == nil then return default end
    return v
end
