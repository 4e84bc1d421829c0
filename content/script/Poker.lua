-- What the lobby and the table share: amounts as text, texts of the language table with their values, the chip
-- kinds of a bet, the names of hands, and a short message on screen. Loaded with require "script.Poker".

Poker = Poker or {}

-- The chip kinds, largest first: the pictures "imgs/clips/chip<value>".
Poker.ChipKinds = { 25000, 5000, 1000, 500, 100, 25, 5, 1 }

-- Most chips one stack shows; the smallest kinds are left out beyond it (the label shows the amount).
Poker.MaxChipsPerStack = 20

-- An amount with a comma every three digits: 1250 -> "1,250".
function Poker.Format(n)
    n = math.floor(tonumber(n) or 0)
    local sign = n < 0 and "-" or ""
    local s = tostring(math.abs(n))
    local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    if out:sub(1, 1) == "," then out = out:sub(2) end
    return sign .. out
end

-- The language table's text for key with {0}, {1}, ... replaced by the values.
function Poker.Text(key, ...)
    local text = LocalizationManager.Instance:GetValue(key) or key
    local values = { ... }
    for i = 1, #values do
        text = string.gsub(text, "{" .. (i - 1) .. "}", (string.gsub(tostring(values[i]), "%%", "%%%%")))
    end
    return text
end

-- The chips of an amount, largest kinds first: a list of { kind, count } and the number of chips. At most
-- maxChips chips (Poker.MaxChipsPerStack by default): the smallest kinds are dropped past it.
function Poker.Chips(amount, maxChips)
    maxChips = maxChips or Poker.MaxChipsPerStack
    local left = math.floor(tonumber(amount) or 0)
    local entries, total = {}, 0
    for _, kind in ipairs(Poker.ChipKinds) do
        if left <= 0 or total >= maxChips then break end
        local n = math.floor(left / kind)
        if n > 0 then
            n = math.min(n, maxChips - total)
            entries[#entries + 1] = { kind, n }
            total = total + n
            left = left - n * kind
        end
    end
    return entries, total
end

-- The bet description of UIEffectManager.PlayClipBet for an amount: one group, largest chips at the bottom.
function Poker.ChipBet(amount, maxChips)
    local entries, total = Poker.Chips(amount, maxChips)
    local data = {}
    for i, e in ipairs(entries) do data[i] = { "chip" .. e[1], e[2] } end
    return { { data = data } }, total
end

-- The sprite of a card (0-51: rank * 4 + suit), or of its back.
function Poker.CardSprite(card)
    if card == nil or card < 0 or card > 51 then return "Sprite/card_back" end
    return "Sprite/card_" .. card
end

-- A hand's name from its class and value (the class above bit 20, then five 4-bit ranks, most important first):
-- "Two Pair, Kings and Nines", in the language shown.
function Poker.HandName(category, value)
    category = tonumber(category) or 0
    value = tonumber(value) or 0
    local function rank(i) return math.floor(value / (2 ^ (16 - 4 * i))) % 16 end
    local function one(i) return Poker.Text("Rank" .. rank(i)) end
    local function many(i) return Poker.Text("Ranks" .. rank(i)) end
    if category == 0 then return Poker.Text("HandHighCard", one(0)) end
    if category == 1 then return Poker.Text("HandPair", many(0)) end
    if category == 2 then return Poker.Text("HandTwoPair", many(0), many(1)) end
    if category == 3 then return Poker.Text("HandTrips", many(0)) end
    if category == 4 then return Poker.Text("HandStraight", one(0)) end
    if category == 5 then return Poker.Text("HandFlush", one(0)) end
    if category == 6 then return Poker.Text("HandFullHouse", many(0), many(1)) end
    if category == 7 then return Poker.Text("HandQuads", many(0)) end
    if rank(0) == 12 then return Poker.Text("HandRoyalFlush") end
    return Poker.Text("HandStraightFlush", one(0))
end

-- Shows text on a message object (an object with a label below it) for a few seconds.
function Poker.ShowTip(tip, text, seconds)
    if tip == nil then return end
    tip:SetActive(true)
    local text = UIManager.Instance:GetChildByName(tip, "Text", false)
    local label = text and text:GetComponent("Label")
    if label then label.Text = tostring(text) end
    Poker.TipSerial = (Poker.TipSerial or 0) + 1
    local serial = Poker.TipSerial
    X.Timer.Instance:AddTask(seconds or 3, 1, 1, function()
        if Poker.TipSerial == serial and not tip.IsDestroyed then tip:SetActive(false) end
    end, "PokerTip")
end

-- Plays a sound of the content on the sound effects' channel.
function Poker.Sound(name)
    local audio = Audio.AudioManager.Instance
    if audio then audio:PlaySoundByPath("sound/" .. name, Audio.SoundChannelType.CHANNEL_SKILL) end
end

-- The stored volumes of music and sounds (the audio categories BackGround and Other), put on the audio
-- manager's channels: music on the background channel, sounds on the UI and effect channels.
function Poker.ApplyVolumes()
    local play = AudioPlayManager.GetInstance()
    local audio = Audio.AudioManager
    local music = play:GetChannelState(ChannelType.BackGround) and play:GetChannelVolume(ChannelType.BackGround) or 0
    local sound = play:GetChannelState(ChannelType.Other) and play:GetChannelVolume(ChannelType.Other) or 0
    audio.SetCustomVolume("CHANNEL_BACKGROUND", music)
    audio.SetCustomVolume("CHANNEL_UI", sound)
    audio.SetCustomVolume("CHANNEL_SKILL", sound)
end

-- Starts the background music (once; the channel keeps a clip of the same name playing).
function Poker.Music()
    local audio = Audio.AudioManager.Instance
    if audio == nil then return end
    Poker.ApplyVolumes()
    audio:PlaySoundByPath("sound/music", Audio.SoundChannelType.CHANNEL_BACKGROUND)
end
