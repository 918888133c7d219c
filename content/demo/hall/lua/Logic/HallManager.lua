-- The demo hall: log in to the web API, learn the sub-games and their content versions, show a tile per game,
-- and bring a game up to date when the player taps its tile; once current, the game's own script runs.
local cjson = require "cjson"

HallManager = { token = "", games = {}, view = nil }

local TITLE = "Skeinwork"
local GREETING = "أهلاً بكم في القاعة"

local function api(path)
    return Skeinwork.AppConst.HTTP_URL .. path
end

local function gameManager()
    return Skeinwork.LuaHelper.GetTavroGameManager()
end

local function status(text)
    if HallManager.view ~= nil then HallManager.view.status.text = text end
end

-- A JSON answer of the web API: its "data" when the code is 200, else nil and a reason.
local function answerOf(req)
    if req.error ~= nil then return nil, req.error end
    local ok, answer = pcall(cjson.decode, req.text)
    if not ok or type(answer) ~= "table" then return nil, "not JSON (HTTP " .. req.statusCode .. ")" end
    if answer.code ~= 200 then return nil, tostring(answer.msg) end
    return answer.data
end

HallManager.AnswerOf = answerOf

function HallManager.Start()
    require "Logic.HallView"
    HallManager.view = HallView.Build(TITLE, GREETING)
    HallManager.ShowFps(KeyValueStore.GetInt(HallManager.FpsKey, 0) == 1)
    UpdateBeat:Add(HallManager.Keys)
    HallManager.LoadClickSound()
    HallManager.Login()
end

-- The frame-rate readout: F1 switches it on and off, and the choice is kept for the next start.
HallManager.FpsKey = "demo.showFps"

function HallManager.ShowFps(on)
    if on and HallManager.fps == nil then
        local o = SceneObject.New("FrameRate")
        o:MarkKeepAcrossScenes()
        HallManager.fps = o:AddComponent("ShowFPS")
    elseif not on and HallManager.fps ~= nil then
        HallManager.fps.sceneObject:Destroy()
        HallManager.fps = nil
    end
    KeyValueStore.SetInt(HallManager.FpsKey, on and 1 or 0)
end

function HallManager.Keys()
    if InputSystem.GetKeyDown(KeyCode.F1) then HallManager.ShowFps(HallManager.fps == nil) end
end

-- The buttons' click sound: the scene's Audios/buttonClickAudio plays the hall's click.
function HallManager.LoadClickSound()
    local speaker = SceneObject.Find("Audios/buttonClickAudio")
    if speaker == nil then return end
    Skeinwork.TavroResourceManager.Instance:LoadAudioClipRes("hall/click", function(asset)
        if asset ~= nil then speaker:GetComponent("AudioSource").clip = AudioSystem.LoadClip(asset) end
    end, false)
end

function HallManager.Login()
    status("Connecting...")
    local req = WebRequest.Post(api("/api/user/login"), cjson.encode({ account = "demo" }), "application/json")
    req:Send(HallManager.OnLogin)
end

function HallManager.OnLogin(req)
    local data, why = answerOf(req)
    if data == nil or type(data.token) ~= "string" then
        print("demo hall: login refused: " .. tostring(why))
        status("Login failed: " .. tostring(why))
        return
    end
    HallManager.token = data.token
    local list = WebRequest.Get(api("/api/game/list"))
    list:SetRequestHeader("Token", HallManager.token)
    list:Send(HallManager.OnGameList)
end

function HallManager.OnGameList(req)
    require "Logic.CoinShop"
    CoinShop.Start(HallManager.view, HallManager.token)
    -- The ranking, the round trip, the music and the log corner start once the game list has been asked for.
    require "Logic.Services"
    if Services.view == nil then Services.Start(HallManager.view, HallManager.token) end
    require "Logic.Social"
    if Social.view == nil then Social.Start(HallManager.view) end
    local data, why = answerOf(req)
    if data == nil or type(data.games) ~= "table" then
        print("demo hall: no game list: " .. tostring(why))
        status("No game list: " .. tostring(why))
        return
    end
    local gm = gameManager()
    gm:ResetEngineGameList()
    HallManager.games = data.games
    for _, g in ipairs(HallManager.games) do
        gm:AddEngineGameList(tostring(g.kindId or g.resId), g.resourceVersion)
        print("demo hall: " .. g.name .. " version " .. g.resourceVersion)
        local tile = HallView.AddTile(HallManager.view, g.resId, g.name, HallManager.EnterGame)
        HallManager.Watch(tile)
        -- An installed game's bar shows it whole, as it did when its download ended.
        local installed = gm:CheckResIsInstall(g.resId)
        tile.status.text = installed and "Installed" or "Tap to download"
        tile.bar.value = installed and 1 or 0
    end
    status(#HallManager.games .. (#HallManager.games == 1 and " game" or " games"))
    -- The operator names its game server when it runs one: the hall joins its lobby.
    if type(data.room) == "table" then
        require "Logic.Lobby"
        Lobby.Start(HallView.AddLobby(HallManager.view), data.room, "player" .. (os.time() % 1000))
    end
end

-- Brings a sub-game's content up to date; the tile's progress component shows it and calls the tile's steps.
function HallManager.EnterGame(resId)
    local tile = HallManager.Tile(resId)
    if tile == nil or tile.busy then return end
    tile.busy = true
    tile.status.text = "Checking..."
    tile.item:SetIsDownload(true)
    gameManager():OnUpdateGameAction(resId)
end

function HallManager.Tile(resId)
    return HallManager.view ~= nil and HallManager.view.tiles[resId] or nil
end

-- The steps of a tile's content flows, called by its progress component with the tile and an empty list.
local TileSteps = {}

function TileSteps.DownloadBegin(tile) tile.status.text = "Downloading..." end

function TileSteps.DownloadFail(tile) HallManager.Settle(tile, "Download failed") end

function TileSteps.DownloadComplete(tile) tile.status.text = "Unpacking..." end

-- The component runs the bar out and then starts the incremental update for the rest.
function TileSteps.ExtractCompleted(tile) tile.status.text = "Unpacked" end

function TileSteps.UpdateStart(tile) tile.status.text = "Updating..." end

function TileSteps.UpdateIng(tile) end

function TileSteps.UpdateFailed(tile) HallManager.Settle(tile, "Update failed") end

function TileSteps.UpdateCompleted(tile)
    HallManager.Settle(tile, "Up to date")
    tile.bar.value = 1
    HallManager.PlayGame(tile)
end

-- A tile's flow has ended: its bar stops following and a tap starts again.
function HallManager.Settle(tile, text)
    tile.busy = false
    tile.item:SetIsDownload(false)
    tile.status.text = text
end

-- Gives the tile its progress component, for its game's resource number, with the steps above.
function HallManager.Watch(tile)
    for name, step in pairs(TileSteps) do tile[name] = step end
    tile.item = tile.object:AddComponent("GameSelectItem")
    tile.item:SetGameID(tile.resId)
    tile.item:SetLuaTable(tile)
end

-- Runs the game's own script from its folder: the dice game opens over the hall until its Back button (or the
-- Back key) closes it; the tile shows the last score.
function HallManager.PlayGame(tile)
    tile.busy = true
    local ok, err = pcall(function()
        Skeinwork.LuaHelper.GetTavroLuaManager():GameLuaSearchPathHandler(true, 1, tile.resId)
        local game = require "GameMain"
        HallManager.game = game
        tile.status.text = "Playing"
        if HallManager.view ~= nil then HallManager.view.object:SetActive(false) end
        game.Start({
            onScore = function(text) tile.status.text = text end,
            onClose = function()
                HallManager.game = nil
                tile.busy = false
                if HallManager.view ~= nil then HallManager.view.object:SetActive(true) end
            end,
        })
    end)
    if not ok then
        print("demo hall: the game failed: " .. tostring(err))
        tile.busy = false
        tile.status.text = "Game failed"
        if HallManager.view ~= nil then HallManager.view.object:SetActive(true) end
    end
end

-- Escape: closes the game when one is open; in the hall it asks before quitting (Escape again keeps playing).
function HallManager.EscapeAction()
    if HallManager.confirm ~= nil then
        HallManager.CloseConfirm()
        return
    end
    if HallManager.game ~= nil then
        HallManager.game.Close()
        return
    end
    print("demo hall: escape")
    HallManager.AskToQuit()
end

-- A modal dialog over everything: Quit ends the client, Stay (or Escape) closes the dialog.
function HallManager.AskToQuit()
    local root = SceneObject.Find("UI Root")
    if root == nil then
        Application.Quit()
        return
    end
    local dialog = HallView.Child(root, "QuitDialog", 0, 0)
    local panel = dialog:AddComponent("Panel")
    panel.depth = 100
    panel.modal = true
    HallView.Solid("dialog_shade", 0, 0, 0, 0.55)
    HallView.Solid("dialog_fill", 0.08, 0.11, 0.17)
    HallView.Image(dialog, "dialog_shade", 4000, 2000, 0)
    HallView.Image(dialog, "dialog_fill", 460, 220, 1)
    HallView.Label(dialog, "Question", "Quit the hall?", 30, 0, 50, 420, 44, 2)
    HallView.Button(dialog, "Quit", "Quit", -100, -50, 160, 50, function()
        print("demo hall: quit")
        Application.Quit()
    end, 22, 3)
    HallView.Button(dialog, "Stay", "Stay", 100, -50, 160, 50, HallManager.CloseConfirm, 22, 3)
    HallManager.confirm = dialog
    print("demo hall: asked whether to quit")
end

function HallManager.CloseConfirm()
    if HallManager.confirm == nil then return end
    SceneObject.Destroy(HallManager.confirm)
    HallManager.confirm = nil
    print("demo hall: staying")
end

function HallManager.OnResume()
end

function HallManager.OnDestroy()
    UpdateBeat:Remove(HallManager.Keys)
    if Lobby ~= nil then Lobby.Stop() end
    if CoinShop ~= nil then CoinShop.Stop() end
    if Services ~= nil then Services.Stop() end
    if Social ~= nil and Social.view ~= nil then Social.Stop() end
    if HallManager.view ~= nil then HallView.Destroy(HallManager.view) end
    HallManager.view = nil
    if HallManager.confirm ~= nil then SceneObject.Destroy(HallManager.confirm) end
    HallManager.confirm = nil
    print("demo hall: closed")
end
