-- The state of the module "Login".

LoginData = { Shown = 0, Sent = 0, Wanted = false, Answered = false, Visible = false, Status = nil, StatusKey = nil }

-- The game server of the backend that server discovery chose ("http://host:port" becomes
-- "ws://host:port/connector/ws"); nil without one (offline).
function LoginData.GameServerUrl()
    local config = X.Config.Instance
    local base = config and config.BetterIp or ""
    if base == "" then return nil end
    local scheme, rest = string.match(base, "^(https?)://([^/]+)")
    if scheme == nil then return nil end
    return (scheme == "https" and "wss://" or "ws://") .. rest .. "/connector/ws"
end

-- The guest account: one per device, named by a digest of the device id so the id itself never shows.
function LoginData.Account()
    return "guest-" .. string.sub(GameTools.MD5Encrypt("guest:" .. SDKManager.GetInstance():GetDeviceId()), 1, 8)
end
