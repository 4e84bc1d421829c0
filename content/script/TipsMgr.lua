-- Fourth start-up script: short messages for the player, kept in order until shown.

TipsMgr = { queue = {} }

function TipsMgr.Show(text)
    if text == nil or text == "" then return end
    local q = TipsMgr.queue
    q[#q + 1] = tostring(text)
end

-- The oldest waiting message, removed from the queue; nil when there is none.
function TipsMgr.Next()
    return table.remove(TipsMgr.queue, 1)
end

function TipsMgr.Count()
    return #TipsMgr.queue
end

function TipsMgr.Clear()
    TipsMgr.queue = {}
end
