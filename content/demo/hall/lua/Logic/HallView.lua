-- The hall's screen, built from widgets: a background, a title, an Arabic greeting, a tile per sub-game with
-- its progress bar, and a status line.
HallView = {}

local DESIGN_HEIGHT = 720
-- The background's size (wider and taller than any screen shape) and its pattern's tile.
local BG_WIDTH, BG_HEIGHT, BG_TILE = 4000, 4000, 64
local TILE_W, TILE_H = 240, 180

local function solid(name, r, g, b, a)
    local t = UiAssets.Texture(name)
    if t == nil then
        t = Texture.Solid(name, 4, 4, Color.New(r, g, b, a or 1))
        UiAssets.AddTexture(t)
    end
    return t
end

local function child(parent, name, x, y)
    local o = SceneObject.New(name)
    o.layer = parent.layer
    o.transform:SetParent(parent.transform, false)
    o.transform.localPosition = Vector3.New(x or 0, y or 0, 0)
    return o
end

local function label(parent, name, text, size, x, y, w, h, depth)
    local l = child(parent, name, x, y):AddComponent("Label")
    l:SetSize(w, h)
    l.fontSize = size
    l.text = text
    l.depth = depth or 2
    return l
end

local function image(obj, textureName, w, h, depth)
    local t = obj:AddComponent("Texture")
    t.textureName = textureName
    t:SetSize(w, h)
    t.depth = depth or 0
    return t
end

-- The loading screen's root when the first scene has one; otherwise a root, camera and event system of our own.
local function uiRoot()
    local root = SceneObject.Find("UI Root")
    if root ~= nil then return root end
    root = SceneObject.New("UI Root")
    local ui = root:AddComponent("UIRoot")
    ui.manualHeight = DESIGN_HEIGHT
    ui.manualWidth = 1280
    root:AddComponent("Panel")
    local cam = child(root, "Camera")
    local camera = cam:AddComponent("Camera")
    camera.nearClipPlane = -10
    camera.backgroundColor = Color.New(0.06, 0.08, 0.11, 1)
    cam:AddComponent("EventSystem")
    return root
end

function HallView.Build(title, greeting)
    solid("hall_fill", 0.09, 0.13, 0.2)
    solid("tile_fill", 0.18, 0.36, 0.55)
    solid("bar_back", 0.05, 0.07, 0.1)
    solid("bar_fill", 0.35, 0.8, 0.45)

    local root = uiRoot()
    local view = { tiles = {} }
    view.object = child(root, "HallPanel")
    view.object:AddComponent("Panel").depth = 5
    -- Larger than any screen shape: the fill reaches the edges from portrait to 21:9 and beyond.
    view.background = image(view.object, "hall_fill", BG_WIDTH, BG_HEIGHT, 0)
    HallView.LoadBackground(view)
    view.title = label(view.object, "Title", title, 56, 0, 280, 900, 70)
    view.greeting = label(view.object, "Greeting", UIPersianUtils.ToALBPersian(greeting), 30, 0, 215, 900, 44)
    view.greeting.color = Color.New(0.85, 0.9, 1, 1)
    view.status = label(view.object, "Status", "", 22, 0, -300, 1000, 32)
    view.status.color = Color.New(0.8, 0.8, 0.8, 1)

    local grid = child(view.object, "GameGrid", 0, 20)
    view.grid = grid:AddComponent("Grid")
    view.grid.cellWidth = TILE_W + 30
    view.grid.cellHeight = TILE_H + 30
    view.grid.maxPerLine = 4
    HallView.current = view
    return view
end

-- The hall's patterned background: the tile repeats across the fill and drifts slowly.
function HallView.LoadBackground(view)
    local resources = Skeinwork.TavroResourceManager.Instance
    if resources == nil then return end
    resources:LoadTextureRes("hall/hall_bg", function(texture)
        local bg = view.background
        if texture == nil or bg == nil or bg.sceneObject.isDestroyed then return end
        bg.mainTexture = texture
        bg.uvRect = Vector4.New(0, 0, BG_WIDTH / BG_TILE, BG_HEIGHT / BG_TILE)
        local drift = bg.sceneObject:AddComponent("UVTextureMove")
        drift.speedX = 0.05
        drift.speedY = 0.025
        view.drift = drift
    end)
end

function HallView.SetStatus(view, text)
    view.status.text = text
end

-- One tile: a button showing the game's name, a status line and the content's progress.
function HallView.AddTile(view, resId, name, onClick)
    local obj = child(view.grid.sceneObject, "Tile_" .. resId)
    image(obj, "tile_fill", TILE_W, TILE_H, 1)
    local button = obj:AddComponent("Button")
    button:AddOnClick(function() onClick(resId) end)

    local tile = { resId = resId, object = obj, button = button }
    tile.name = label(obj, "Name", name, 30, 0, 40, TILE_W - 20, 40, 3)
    tile.status = label(obj, "Status", "", 18, 0, -10, TILE_W - 20, 26, 3)

    -- The progress component of the tile finds its bar at this path.
    local barObj = child(child(obj, "Download_Team"), "Download Bar", 0, -55)
    image(barObj, "bar_back", TILE_W - 40, 14, 2)
    image(child(barObj, "Foreground"), "bar_fill", TILE_W - 40, 14, 3)
    tile.bar = barObj:AddComponent("ProgressBar")
    tile.bar.value = 0

    view.tiles[resId] = tile
    view.grid:Reposition()
    -- Tiles pop in: from a smaller size to their own, overshooting a little.
    obj.transform.localScale = Vector3.New(0.6, 0.6, 1)
    TweenLibrary.Scale(obj, Vector3.New(1, 1, 1), 0.3, EaseType.OutBack)
    return tile
end

-- The lobby's corner: who is in the room, the last lines said, and a button to say hello.
function HallView.AddLobby(view)
    solid("lobby_fill", 0.12, 0.17, 0.26)
    local obj = child(view.object, "Lobby", 0, -200)
    image(obj, "lobby_fill", 1100, 150, 1)
    local lobby = { object = obj }
    lobby.members = label(obj, "Members", "", 20, -120, 50, 820, 30, 3)
    lobby.lines = label(obj, "Lines", "", 18, -120, -15, 820, 100, 3)
    local sayObj = child(obj, "Say", 440, 0)
    image(sayObj, "tile_fill", 180, 60, 2)
    lobby.say = sayObj:AddComponent("Button")
    label(sayObj, "Caption", "Say hello", 22, 0, 0, 170, 40, 3)
    view.lobby = lobby
    return lobby
end

-- The building blocks, for the hall's other panels.
-- A button: a tile-coloured plate with its caption on top; gives the button and the caption's label.
local function button(parent, name, caption, x, y, w, h, onClick, fontSize, depth)
    depth = depth or 2
    local obj = child(parent, name, x, y)
    image(obj, "tile_fill", w, h, depth)
    local b = obj:AddComponent("Button")
    b:AddOnClick(onClick)
    return b, label(obj, "Caption", caption, fontSize or 20, 0, 0, w - 10, h - 10, depth + 1)
end

HallView.Child, HallView.Label, HallView.Image, HallView.Solid, HallView.Button = child, label, image, solid, button

function HallView.Destroy(view)
    if view.object ~= nil then SceneObject.Destroy(view.object) end
    view.tiles = {}
    if HallView.current == view then HallView.current = nil end
end

return HallView
