-- Third start-up script: the protocol codes of the game-server messages (see setting/sprotoS2C).

GameCMDS = {
    HEART = 0,          -- the heartbeat the client sends (TCP: also its answer, with the server time)
    HEART_RESP = 10,    -- the WebSocket server's answer to the heartbeat
    ECHO = 9000,        -- the development server sends the body back
    LOGIN_ROLE = 10133, -- the login, answered with the role record
    HEARTBEAT = 1000,
    LOGIN = 10001,
    ROLE_INFO = 10200,
    -- The poker tables (docs/table-protocol.md). Messages from the server:
    TABLE_STATE = 10300,    -- the whole table as this client may see it
    TABLE_LOBBY = 10301,    -- the list of tables
    TABLE_HOLE = 10302,     -- this client's two cards
    TABLE_ACTION = 10303,   -- an action as it happens
    TABLE_TURN = 10304,     -- who is to act, what they may do, the clock
    TABLE_BOARD = 10305,    -- the board so far
    TABLE_SHOWDOWN = 10306, -- the hands shown
    TABLE_AWARDS = 10307,   -- the pots and their winners
    TABLE_PLAYER = 10308,   -- a seated player's name
    TABLE_ERROR = 10309,    -- a refused request: code, request, table, text
    -- Requests (code, format): the fields in order.
    TABLE_REQ_LOBBY = 10320,  -- ""
    TABLE_REQ_JOIN = 10321,   -- "i" tableId
    TABLE_REQ_LEAVE = 10322,  -- "i" tableId
    TABLE_REQ_SIT = 10323,    -- "ibl" tableId, seat (255: any), buyIn
    TABLE_REQ_STAND = 10324,  -- "i" tableId
    TABLE_REQ_ACT = 10325,    -- "ibl" tableId, action (1 fold 2 check 3 call 4 bet 5 raise 6 all in), amount (bet/raise: the street total)
    TABLE_REQ_SITOUT = 10326, -- "ib" tableId, 1 to sit out, 0 to come back
    TABLE_REQ_REBUY = 10327,  -- "il" tableId, amount
    TABLE_REQ_STATE = 10328,  -- "i" tableId
}

-- The notification name of a protocol code: the code in decimal.
function GameCMDS.Name(code)
    return tostring(code)
end
