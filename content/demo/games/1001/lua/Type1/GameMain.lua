-- Dice: two dice thrown onto a felt table. They bounce off the table and its rim, and when both rest the faces
-- that point up are the score. A click on a die throws that die again; "Roll" throws both.
-- The screen over the table is assembled from three part bundles (its frame, the score line, the buttons), with the
-- build's progress on the loading screen; the buttons are bound through the panel's behaviour, with the click
-- sound. Leaving closes the panel and deletes every bundle the game loaded.
GameMain = { gameID = 1001 }

-- The dice and the table are on one layer, the rim with its tall invisible walls on the next: a click looks for
-- dice through the walls.
local DICE_LAYER = 8
local RIM_LAYER = 9
local REST_FRAMES = 20
-- The face value of each of a die's own axes pointing up.
local FACES = { ["+x"] = 2, ["-x"] = 5, ["+y"] = 1, ["-y"] = 6, ["+z"] = 3, ["-z"] = 4 }

-- The panel: part 1 is the root (it becomes "DicePanel"); the others go under its named children.
local PARTS = {
    l = 3,
    data = {
        { name = "Dice" },
        { name = "DiceScore", depend = "Top" },
        { name = "DiceButtons", depend = "Bar" },
    },
}

local game = nil

-- The table the panel's behaviour calls: Start, Update and OnDestroy of the screen.
local View = {}

-- Which face of a die points up: the die's own axis nearest to the world's up.
function GameMain.TopFace(die)
    local t = die.transform
    local p = t.position
    local up = t:InverseTransformPoint(Vector3.New(p.x, p.y + 1, p.z))
    local ax, ay, az = math.abs(up.x), math.abs(up.y), math.abs(up.z)
    if ax >= ay and ax >= az then return FACES[up.x > 0 and "+x" or "-x"] end
    if ay >= az then return FACES[up.y > 0 and "+y" or "-y"] end
    return FACES[up.z > 0 and "+z" or "-z"]
end

local function show(text)
    if game == nil then return end
    if game.score ~= nil then game.score.text = text end
    if game.onScore ~= nil then game.onScore(text) end
end

-- Throws one die from above the table's near edge towards the middle, turning.
local function throw(die)
    local body = die.body
    local side = die.index == 1 and -1 or 1
    body.position = Vector3.New(side * (0.8 + math.random() * 1.2), 1.6 + math.random(), -1.8)
    body.rotation = Quaternion.Euler(math.random(0, 359), math.random(0, 359), math.random(0, 359))
    body.velocity = Vector3.New(0, 0, 0)
    body.angularVelocity = Vector3.New(0, 0, 0)
    body:AddForce(Vector3.New(-side * (0.3 + math.random() * 0.5), 0.8, 1.6 + math.random() * 1.4), ForceMode.Impulse)
    body:AddTorque(Vector3.New(math.random() * 8 - 4, math.random() * 8 - 4, math.random() * 8 - 4), ForceMode.VelocityChange)
    body:WakeUp()
    die.still = 0
    game.rolling = true
    show("Rolling...")
end

local function atRest(die)
    local body = die.body
    if body.isSleeping then return true end
    return body.velocity:Magnitude() < 0.05 and body.angularVelocity:Magnitude() < 0.08
end

function GameMain.RollAll()
    if game == nil or game.dice == nil then return end
    for _, die in ipairs(game.dice) do throw(die) end
end

-- The screen's shape decides the layout: the score sits at the top edge and the buttons at the bottom edge, and
-- on a screen narrower than 4:3 the table's camera backs away along its view so the whole table stays in sight.
local EDGE_MARGIN = 60
local NARROWEST = 4 / 3
-- The point on the felt the table's camera looks at.
local LOOK_X, LOOK_Y, LOOK_Z = 0, 0, -0.16

function GameMain.FitScreen()
    if game == nil then return end
    local w, h = Screen.width, Screen.height
    if w <= 0 or h <= 0 then return end
    if game.uiRoot ~= nil and game.top ~= nil then
        local top, bottom = game.uiRoot.top - EDGE_MARGIN, game.uiRoot.bottom + EDGE_MARGIN
        if game.fitTop ~= top or game.fitBottom ~= bottom then
            game.top.localPosition = Vector3.New(0, top, 0)
            game.bar.localPosition = Vector3.New(0, bottom, 0)
            game.fitTop, game.fitBottom = top, bottom
        end
    end
    if game.camera ~= nil then
        local aspect = w / h
        if game.fitAspect ~= aspect then
            game.fitAspect = aspect
            local back = aspect < NARROWEST and NARROWEST / aspect or 1
            local p = game.cameraHome
            local t = game.camera.sceneObject.transform
            t.position = Vector3.New(LOOK_X + (p.x - LOOK_X) * back, LOOK_Y + (p.y - LOOK_Y) * back, LOOK_Z + (p.z - LOOK_Z) * back)
        end
    end
end

-- The screen rectangle (pixels from the bottom left) a widget covers, from its corners through the UI camera.
local function widgetRect(widget)
    local t = widget.sceneObject.transform
    local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
    for _, c in ipairs({ { -0.5, -0.5 }, { 0.5, 0.5 } }) do
        local p = game.uiCamera:WorldToScreenPoint(t:TransformPoint(Vector3.New(c[1] * widget.width, c[2] * widget.height, 0)))
        x0, y0, x1, y1 = math.min(x0, p.x), math.min(y0, p.y), math.max(x1, p.x), math.max(y1, p.y)
    end
    return x0, y0, x1, y1
end

-- The screen rectangle a die covers: its box's eight corners through the table's camera.
local function dieRect(die)
    local t = die.object.transform
    local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
    for i = 0, 7 do
        local corner = Vector3.New(bit.band(i, 1) == 0 and -0.5 or 0.5, bit.band(i, 2) == 0 and -0.5 or 0.5, bit.band(i, 4) == 0 and -0.5 or 0.5)
        local p = game.camera:WorldToScreenPoint(t:TransformPoint(corner))
        x0, y0, x1, y1 = math.min(x0, p.x), math.min(y0, p.y), math.max(x1, p.x), math.max(y1, p.y)
    end
    return x0, y0, x1, y1
end

-- One line per part of the screen with the rectangle it covers, so a look at the log shows where everything went.
function GameMain.LogLayout()
    if game == nil or game.uiCamera == nil then return end
    local parts = {}
    for _, p in ipairs(game.widgets or {}) do parts[#parts + 1] = { p[1], widgetRect(p[2]) } end
    if game.dice ~= nil and game.camera ~= nil then
        for _, die in ipairs(game.dice) do parts[#parts + 1] = { "Die" .. die.index, dieRect(die) } end
    end
    for _, p in ipairs(parts) do
        print(string.format("dice: layout %s %d %d %d %d of %d %d", p[1], p[2], p[3], p[4], p[5], Screen.width, Screen.height))
    end
end

function GameMain.Tick()
    if game == nil or game.dice == nil then return end
    if InputSystem.GetMouseButtonDown(0) then
        local mouse = InputSystem.mousePosition
        if not UiEventSystem.IsOverUi(mouse) then
            local hit = Physics.ScreenRaycast(game.camera, mouse, 100, bit.lshift(1, DICE_LAYER))
            if hit ~= nil then
                for _, die in ipairs(game.dice) do
                    if hit.collider.sceneObject == die.object then throw(die) end
                end
            end
        end
    end
    if not game.rolling then return end
    local resting = true
    for _, die in ipairs(game.dice) do
        if atRest(die) then die.still = die.still + 1 else die.still = 0 end
        if die.still < REST_FRAMES then resting = false end
    end
    if resting then
        game.rolling = false
        local a, b = GameMain.TopFace(game.dice[1].object), GameMain.TopFace(game.dice[2].object)
        game.total = a + b
        print("dice: rolled " .. a .. " and " .. b)
        print("dice: " .. game.knocks .. " knocks, the sound " .. (game.knock.clip ~= nil and "loaded" or "missing"))
        show("Dice: " .. a .. " + " .. b .. " = " .. (a + b))
        GameMain.LogLayout()
    end
end

-- Opens the game over the hall: the panel from its part bundles, then the table in 3D.
function GameMain.Start(options)
    if game ~= nil then return end
    options = options or {}
    game = { onScore = options.onScore, onClose = options.onClose, rolling = false }
    game.uiCamera = Camera.main
    if game.uiCamera ~= nil then
        -- The UI draws over the table instead of clearing it, and leaves the table's layer to the table's camera.
        game.savedClear, game.savedMask = game.uiCamera.clearFlags, game.uiCamera.cullingMask
        game.uiCamera.clearFlags = CameraClear.Nothing
        game.uiCamera.cullingMask = bit.band(game.savedMask, bit.bnot(bit.bor(bit.lshift(1, DICE_LAYER), bit.lshift(1, RIM_LAYER))))
    end
    local root = SceneObject.Find("UI Root")
    local res, panels = TavroGameResManager.Instance, Skeinwork.TavroPanelManager.Instance
    if res == nil or panels == nil then
        -- A host without the game's resource or panel manager cannot build the screen: the game stays closed.
        print("dice: no resource or panel manager, the table cannot open")
        local onClose = game.onClose
        game = nil
        if onClose ~= nil then onClose() end
        return
    end
    if root ~= nil then res:SetGameParents(root.transform, root.transform) end
    local loading = TavroLoadingManager.Instance
    if loading ~= nil then loading:ShowLoading(true, LoadingProgressType.Panel) end
    panels:CreateGamePanel(GameMain.gameID, true, GameMain.OnBuilt, View, PARTS)
end

function GameMain.OnBuilt(panel)
    local loading = TavroLoadingManager.Instance
    if loading ~= nil then loading:ShowLoading(false, LoadingProgressType.None) end
    print("dice: opened " .. panel.name)
end

-- The root's creation call goes to the table named like it.
DicePanel = {}

function DicePanel.Awake(go)
    print("dice: building " .. go.name)
end

function View:Start(behaviour)
    if game == nil then return end
    local root = behaviour.sceneObject.transform
    game.panel = behaviour.sceneObject
    game.score = root:Find("Top/DiceScore/Score").sceneObject:GetComponent("Label")
    game.top, game.bar = root:Find("Top"), root:Find("Bar")
    local uiRoot = SceneObject.Find("UI Root")
    game.uiRoot = uiRoot ~= nil and uiRoot:GetComponent("UIRoot") or nil
    game.widgets = {
        { "Score", root:Find("Top/DiceScore").sceneObject:GetComponent("Texture") },
        { "Roll", root:Find("Bar/DiceButtons/Roll").sceneObject:GetComponent("Texture") },
        { "Back", root:Find("Bar/DiceButtons/Back").sceneObject:GetComponent("Texture") },
    }
    GameMain.FitScreen()
    behaviour:AddClick(root:Find("Bar/DiceButtons/Roll").sceneObject, GameMain.RollAll)
    behaviour:AddClick(root:Find("Bar/DiceButtons/Back").sceneObject, GameMain.Close)
    TavroGameResManager.Instance:LoadGameSceneObject(GameMain.gameID, "DiceTable", function(table)
        if game == nil then
            SceneObject.Destroy(table)
            return
        end
        game.table = table
        game.camera = table.transform:Find("DiceCamera").sceneObject:GetComponent("Camera")
        game.cameraHome = game.camera.sceneObject.transform.position
        GameMain.FitScreen()
        game.dice = {}
        game.knock = table:AddComponent("AudioSource")
        game.knocks = 0
        TavroGameResManager.Instance:LoadGameAudioClip(GameMain.gameID, "roll", function(asset)
            if asset ~= nil and game ~= nil and game.knock ~= nil then game.knock.clip = AudioSystem.LoadClip(asset) end
        end)
        for i = 1, 2 do
            local o = table.transform:Find("Die" .. i).sceneObject
            local die = { index = i, object = o, body = o:GetComponent("Rigidbody"), still = 0, OnCollisionEnter = GameMain.OnDieHit }
            game.dice[i] = die
            -- Each die hears its own contacts: a hard enough hit on the felt, the rim or the other die knocks.
            o:AddComponent("LuaCollideListener"):SetLuaTable(die)
        end
        GameMain.RollAll()
    end)
end

-- The knock's loudness follows the speed of the hit; soft touches while settling stay quiet.
local KNOCK_SPEED = 0.6

function GameMain.OnDieHit(die, collision)
    if game == nil or game.knock == nil then return end
    local speed = collision.relativeVelocity:Magnitude()
    if speed < KNOCK_SPEED then return end
    game.knocks = game.knocks + 1
    local clip = game.knock.clip
    if clip ~= nil then game.knock:PlayOneShot(clip, math.min(1, speed / 6)) end
end

-- How many knocks the dice made since the table opened.
function GameMain.Knocks()
    return game ~= nil and game.knocks or 0
end

function View:Update()
    GameMain.FitScreen()
    GameMain.Tick()
end

-- The panel is gone (Back, the Back key or the scene): the table goes, and the game's bundles with it.
function View:OnDestroy()
    GameMain.Finish()
end

function GameMain.Close()
    if game == nil then return end
    if game.panel ~= nil then
        Skeinwork.TavroPanelManager.Instance:ClosePanel("Dice")
    else
        GameMain.Finish()
    end
end

function GameMain.Finish()
    if game == nil then return end
    if game.table ~= nil then SceneObject.Destroy(game.table) end
    if game.uiCamera ~= nil then
        game.uiCamera.clearFlags = game.savedClear
        game.uiCamera.cullingMask = game.savedMask
    end
    local onClose = game.onClose
    game = nil
    TavroGameResManager.Instance:UnLoadAllGameRes()
    print("dice: left")
    if onClose ~= nil then onClose() end
end

function GameMain.IsOpen()
    return game ~= nil
end

-- The score of the last throw once both dice rested, else nil.
function GameMain.Total()
    return game ~= nil and not game.rolling and game.total or nil
end

return GameMain
