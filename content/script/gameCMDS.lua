-- Third start-up script: the protocol codes of the game-server messages (see setting/sprotoS2C).

GameCMDS = {
    HEART = 0,          -- the heartbeat the client sends (TCP: also its answer, with the server time)
    HEART_RESP = 10,    -- the WebSocket server's answer to the heartbeat
    ECHO = 9000,        -- the development server sends the body back
    LOGIN_ROLE = 10133, -- the login, answered with the role record
    HEARTBEAT = 1000,
    LOGIN = 10001,
    ROLE_INFO = 10200,
    TABLE_STATE = 10300,
}

-- The notification name of a protocol code: the code in decimal.
function GameCMDS.Name(code)
    return tostring(code)
end
