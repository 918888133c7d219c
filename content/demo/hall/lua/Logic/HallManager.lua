-- The demo hall: log in to the web API, learn the sub-games and their content versions, and bring one up to
-- date when the player picks it.
local cjson = require "cjson"

HallManager = { token = "", games = {} }

local function api(path)
    return Skeinwork.AppConst.HTTP_URL .. path
end

local function http()
    return Skeinwork.LuaHelper.GetHttpClientManager()
end

local function gameManager()
    return Skeinwork.LuaHelper.GetTavroGameManager()
end

function HallManager.Start()
    local body = cjson.encode({ account = "demo" })
    http():StartWebPostRequestWithToken(api("/api/user/login"), "", body, HallManager.OnLogin)
end

function HallManager.OnLogin(text)
    local ok, answer = pcall(cjson.decode, text)
    if not ok or answer.code ~= 200 then
        print("demo hall: login refused: " .. tostring(text))
        return
    end
    HallManager.token = answer.data.token
    http():StartWebGetRequestWithToken(api("/api/game/list"), HallManager.token, "", HallManager.OnGameList)
end

function HallManager.OnGameList(text)
    local ok, answer = pcall(cjson.decode, text)
    if not ok or answer.code ~= 200 then
        print("demo hall: no game list: " .. tostring(text))
        return
    end
    local gm = gameManager()
    gm:ResetEngineGameList()
    HallManager.games = answer.data.games
    for _, g in ipairs(HallManager.games) do
        gm:AddEngineGameList(tostring(g.resId), g.resourceVersion)
        print("demo hall: " .. g.name .. " version " .. g.resourceVersion)
    end
end

-- Brings a sub-game's content up to date; its scripts start from "Type1/GameMain".
function HallManager.EnterGame(resId)
    gameManager():OnUpdateGameAction(resId)
end

function HallManager.EscapeAction()
    print("demo hall: escape")
end

function HallManager.OnResume()
end

function HallManager.OnDestroy()
    print("demo hall: closed")
end
