-- The hall's web services corner: the best players with their avatars, the connection's round trip, a switch
-- for the music, and a button that sends today's log to support.
local cjson = require "cjson"

Services = { view = nil }

local MUSIC = "Sounds/HallMusic"
local MUSIC_KEY = Skeinwork.AppConst.AppPrefix .. "BackSound"

local child = HallView.Child

local function label(parent, name, text, size, x, y, w, h)
    return HallView.Label(parent, name, text, size, x, y, w, h, 4)
end

-- A 200 x 46 button; gives its caption's label.
local function button(parent, name, caption, x, y, onClick)
    local _, caption = HallView.Button(parent, name, caption, x, y, 200, 46, onClick, 20, 3)
    return caption
end

-- The host part of the web API's address, when it is an IPv4 address: the machine the probe pings.
local function apiHost()
    local host = string.match(Skeinwork.AppConst.HTTP_URL, "^%a+://([%d%.]+)")
    return host
end

function Services.Start(hallView, token)
    local root = child(hallView.object, "Services")
    local view = { object = root, rows = {} }
    Services.view = view

    -- Ranking, on the left.
    view.rankTitle = label(root, "RankTitle", "Top players", 24, -520, 185, 220, 32)
    Skeinwork.LuaHelper.GetHttpClientManager():StartWebGetRequestWithToken(Skeinwork.AppConst.HTTP_URL .. "/api/rank/list", token, nil, Services.OnRanking)

    -- Round trip, top right above the coin shop.
    view.ping = label(root, "Ping", "Ping: ...", 20, 480, 340, 180, 28)
    local ping = Skeinwork.LuaHelper.GetNetworkPing()
    if apiHost() ~= nil then ping.mPingIP = apiHost() end
    ping.mPingDelayTime = 2
    ping:SetPingFunction(function(ms) if Services.view ~= nil then Services.view.ping.text = "Ping: " .. ms .. " ms" end end)
    ping:SendPing()

    -- Music and log, on the right below the coin shop's products.
    local sound = Skeinwork.TavroSoundManager.Instance
    view.music = button(root, "Music", "", 480, 0, Services.ToggleMusic)
    if sound ~= nil then sound:PlayBacksound(MUSIC, sound:CanPlayBackSound()) end
    Services.ShowMusic()

    local logs = Skeinwork.LuaHelper.GetTavroLogManager()
    logs.LOG_URL = Skeinwork.AppConst.HTTP_URL
    logs.IsOpenUploadLog = true
    button(root, "UploadLog", "Send log", 480, -56, Services.UploadLog)
    view.logStatus = label(root, "LogStatus", "", 18, 480, -100, 240, 26)
    UpdateBeat:Add(Services.Tick)
end

function Services.OnRanking(text)
    local view = Services.view
    if view == nil then return end
    local ok, answer = pcall(cjson.decode, text)
    if not ok or type(answer) ~= "table" or answer.code ~= 200 or type(answer.data) ~= "table" then
        print("demo hall: no ranking: " .. tostring(ok and answer.msg or answer))
        view.rankTitle.text = "No ranking"
        return
    end
    local heads = TavroHeadManager.Instance
    for i, p in ipairs(answer.data.players) do
        local y = 145 - (i - 1) * 40
        local avatar = child(view.object, "Avatar" .. i, -600, y):AddComponent("Texture")
        avatar:SetSize(34, 34)
        avatar.depth = 4
        local row = label(view.object, "Player" .. i, p.rank .. ". " .. p.name .. "  " .. p.score, 18, -490, y, 180, 26)
        view.rows[#view.rows + 1] = row
        if heads ~= nil then heads:AddRankHeadInfo(p.avatar, avatar.sceneObject) end
    end
    if heads ~= nil then heads:BeginLoadRankHead() end
end

function Services.ShowMusic()
    local sound = Skeinwork.TavroSoundManager.Instance
    local on = sound ~= nil and sound:CanPlayBackSound()
    Services.view.music.text = on and "Music: on" or "Music: off"
end

function Services.ToggleMusic()
    local sound = Skeinwork.TavroSoundManager.Instance
    if sound == nil then return end
    local on = not sound:CanPlayBackSound()
    KeyValueStore.SetInt(MUSIC_KEY, on and 1 or 0)
    sound:PlayBacksound(MUSIC, on)
    print("demo hall: music " .. (on and "on" or "off"))
    Services.ShowMusic()
end

function Services.UploadLog()
    Skeinwork.LuaHelper.GetTavroLogManager():UploadCurLog()
end

function Services.Tick()
    local view = Services.view
    if view == nil then return end
    local logs = Skeinwork.LuaHelper.GetTavroLogManager()
    if logs.mUploadCount > 0 then
        view.logStatus.text = "Log sent " .. logs.mCurCal .. "/" .. logs.mUploadCount
    end
end

function Services.Stop()
    UpdateBeat:Remove(Services.Tick)
    Skeinwork.LuaHelper.GetNetworkPing():StopPing()
    local heads = TavroHeadManager.Instance
    if heads ~= nil then
        heads:StopCoroutines()
        heads:UnLoad()
    end
    Services.view = nil
end

return Services
