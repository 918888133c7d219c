-- Dice: two dice thrown onto a felt table. They bounce off the table and its rim, and when both rest the faces
-- that point up are the score. A click on a die throws that die again; "Roll" throws both.
GameMain = {}

-- The dice and the table are on one layer, the rim with its tall invisible walls on the next: a click looks for
-- dice through the walls.
local DICE_LAYER = 8
local RIM_LAYER = 9
local REST_FRAMES = 20
-- The face value of each of a die's own axes pointing up.
local FACES = { ["+x"] = 2, ["-x"] = 5, ["+y"] = 1, ["-y"] = 6, ["+z"] = 3, ["-z"] = 4 }

local game = nil

local function child(parent, name, x, y)
    local o = SceneObject.New(name)
    o.layer = parent.layer
    o.transform:SetParent(parent.transform, false)
    o.transform.localPosition = Vector3.New(x or 0, y or 0, 0)
    return o
end

local function solid(name, r, g, b, a)
    local t = UiAssets.Texture(name)
    if t == nil then
        t = Texture.Solid(name, 4, 4, Color.New(r, g, b, a or 1))
        UiAssets.AddTexture(t)
    end
    return name
end

local function label(parent, name, text, size, x, y, w, h)
    local l = child(parent, name, x, y):AddComponent("Label")
    l:SetSize(w, h)
    l.fontSize = size
    l.text = text
    l.depth = 3
    return l
end

local function button(parent, name, caption, x, y, onClick)
    local o = child(parent, name, x, y)
    local bg = o:AddComponent("Texture")
    bg.textureName = solid("dice_button", 0.18, 0.36, 0.55)
    bg:SetSize(160, 54)
    bg.depth = 2
    label(o, "Caption", caption, 24, 0, 0, 150, 40)
    o:AddComponent("Button"):AddOnClick(onClick)
    return o
end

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
    if game == nil then return end
    for _, die in ipairs(game.dice) do throw(die) end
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
        show("Dice: " .. a .. " + " .. b .. " = " .. (a + b))
    end
end

-- Opens the game over the hall: the table in 3D, the score and two buttons in the UI.
function GameMain.Start(options)
    if game ~= nil then return end
    options = options or {}
    game = { onScore = options.onScore, onClose = options.onClose, rolling = false }
    local root = SceneObject.Find("UI Root")
    game.uiCamera = Camera.main
    if game.uiCamera ~= nil then
        -- The UI draws over the table instead of clearing it, and leaves the table's layer to the table's camera.
        game.savedClear, game.savedMask = game.uiCamera.clearFlags, game.uiCamera.cullingMask
        game.uiCamera.clearFlags = CameraClear.Nothing
        game.uiCamera.cullingMask = bit.band(game.savedMask, bit.bnot(bit.bor(bit.lshift(1, DICE_LAYER), bit.lshift(1, RIM_LAYER))))
    end
    if root ~= nil then
        game.panel = child(root, "DicePanel")
        game.panel:AddComponent("Panel").depth = 20
        game.score = label(game.panel, "Score", "Loading the table...", 40, 0, 300, 900, 56)
        button(game.panel, "Roll", "Roll", -100, -300, GameMain.RollAll)
        button(game.panel, "Back", "Back", 100, -300, GameMain.Close)
    end
    UpdateBeat:Add(GameMain.Tick)
    local resources = Skeinwork.TavroResourceManager.Instance
    if resources == nil then
        show("The table cannot be loaded here")
        return
    end
    resources:LoadSceneObjectRes("Game_1001/DiceTable", function(table)
        if game == nil then
            SceneObject.Destroy(table)
            return
        end
        game.table = table
        game.camera = table.transform:Find("DiceCamera").sceneObject:GetComponent("Camera")
        game.dice = {}
        for i = 1, 2 do
            local o = table.transform:Find("Die" .. i).sceneObject
            game.dice[i] = { index = i, object = o, body = o:GetComponent("Rigidbody"), still = 0 }
        end
        GameMain.RollAll()
    end)
end

function GameMain.Close()
    if game == nil then return end
    UpdateBeat:Remove(GameMain.Tick)
    if game.table ~= nil then SceneObject.Destroy(game.table) end
    if game.panel ~= nil then SceneObject.Destroy(game.panel) end
    if game.uiCamera ~= nil then
        game.uiCamera.clearFlags = game.savedClear
        game.uiCamera.cullingMask = game.savedMask
    end
    local onClose = game.onClose
    game = nil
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
