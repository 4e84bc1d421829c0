-- Third start-up script: the protocol codes of the game-server messages (see setting/sprotoS2C).

GameCMDS = {
    HEARTBEAT = 1000,
    LOGIN = 10001,
    ROLE_INFO = 10200,
    TABLE_STATE = 10300,
}

-- The notification name of a protocol code: the code in decimal.
function GameCMDS.Name(code)
    return tostring(code)
end
