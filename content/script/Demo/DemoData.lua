-- The state of the module "Demo".

DemoData = { Clicks = 0, Shown = 0, Received = {} }

-- Keeps the notifications the module got, as "name" or "name:body".
function DemoData.Record(name, body)
    local entry = name
    if type(body) == "string" then entry = name .. ":" .. body end
    DemoData.Received[#DemoData.Received + 1] = entry
end
