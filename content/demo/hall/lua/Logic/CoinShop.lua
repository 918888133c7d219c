-- The hall's coin shop and "about" panel. The shop lists the store's products; a tap opens the store's
-- confirmation, and a completed purchase is credited by the web API and then consumed. Purchases an earlier run
-- left unconsumed are replenished at the start.
local cjson = require "cjson"
require "Logic.PayManager"

CoinShop = { token = "", buttons = {} }

local X = 480

local function api(path) return Skeinwork.AppConst.HTTP_URL .. path end

local function sdk() return Skeinwork.LuaHelper.GetTavroSDKLoginManager() end

local function answerOf(req) return HallManager.AnswerOf(req) end

local function say(text)
    if CoinShop.note ~= nil then CoinShop.note.text = text end
end

local function showCoins(n)
    CoinShop.coins = n
    if CoinShop.coinLabel ~= nil then CoinShop.coinLabel.text = "Coins: " .. tostring(n) end
end

local function button(parent, name, caption, x, y, w, h, onClick)
    return HallView.Button(parent, name, caption, x, y, w, h, onClick)
end

-- The shop's note sits between the coin count and the products, clear of the music and log buttons below them.
-- view: the hall's screen; token: the web API's access token of the logged-in player.
function CoinShop.Start(view, token)
    CoinShop.token = token
    CoinShop.root = HallView.Child(view.object, "CoinShop", 0, 0)
    CoinShop.coinLabel = HallView.Label(CoinShop.root, "Coins", "Coins: ...", 26, X, 300, 260, 36)
    CoinShop.note = HallView.Label(CoinShop.root, "ShopNote", "", 16, X, 245, 280, 40)
    button(CoinShop.root, "About", "About", -560, 310, 120, 44, CoinShop.ToggleAbout)

    local iap = Skeinwork.LuaHelper.GetTavroIAPManager()
    -- Purchases belong to the logged-in account: the store lists and consumes them only with its token.
    iap.accountToken = token
    iap.lua_purchaseFailed = function(text)
        print("demo hall: " .. text)
        say("The purchase did not go through")
    end
    sdk():InitGooglePay()
    sdk():CheckReplenishment()

    local coins = WebRequest.Get(api("/api/user/coins"))
    coins:SetRequestHeader("Token", token)
    coins:Send(function(req)
        local data = answerOf(req)
        if data ~= nil then showCoins(data.coins) end
    end)
    WebRequest.Get(api("/api/store/products")):Send(CoinShop.OnProducts)
end

function CoinShop.OnProducts(req)
    local data, why = answerOf(req)
    if data == nil or type(data.products) ~= "table" then
        say("The shop is closed: " .. tostring(why))
        return
    end
    for i, p in ipairs(data.products) do
        Skeinwork.LuaHelper.GetTavroIAPManager():AddProductID(p.productId)
        local caption = p.title .. "  " .. p.price
        CoinShop.buttons[p.productId] = button(CoinShop.root, "Buy_" .. p.productId, caption, X, 250 - i * 60, 260, 50, function()
            say("Waiting for the store...")
            sdk():SearchAndPurchaseById(p.productId)
        end)
    end
end

-- Credits a purchase through the web API, then lets the store consume it.
function CoinShop.Redeem(purchaseToken)
    local req = WebRequest.Post(api("/api/store/redeem"), cjson.encode({ purchaseToken = purchaseToken }), "application/json")
    req:SetRequestHeader("Token", CoinShop.token)
    req:Send(function(r)
        local data, why = answerOf(r)
        if data == nil then
            say("The purchase could not be credited: " .. tostring(why))
            return
        end
        showCoins(data.coins)
        say(data.credited and "Thank you!" or "Already credited")
        sdk():HandlePurchaseClose()
    end)
end

-- The about panel: the package, version, channel and launch data this copy runs with.
function CoinShop.ToggleAbout()
    if CoinShop.about ~= nil then
        SceneObject.Destroy(CoinShop.about)
        CoinShop.about = nil
        return
    end
    local java = Skeinwork.LuaHelper.GetTavroJavaManager()
    local launch = java:GetLaunchData()
    -- The bridge answers "code|name" (e.g. "1|1.0.1"): the player reads the name, the code in brackets.
    local info = java:GetVersionInfo(java:GetPackagerName())
    local code, name = string.match(info, "^([^|]*)|(.*)$")
    local lines = {
        "Package: " .. java:GetPackagerName(),
        "Version: " .. (name ~= nil and (name .. " (" .. code .. ")") or info),
        "Channel: " .. java:InitChannel(),
        "Launch data: " .. (launch ~= "" and launch or "(none)"),
    }
    local panel = HallView.Child(CoinShop.root, "AboutPanel", 0, 0)
    -- Modal: while it is open, clicks reach only the panel, not the buttons and the tile below it.
    local about = panel:AddComponent("Panel")
    about.depth = 20
    about.modal = true
    HallView.Solid("about_fill", 0.05, 0.07, 0.12, 0.96)
    HallView.Image(panel, "about_fill", 700, 300, 0)
    HallView.Label(panel, "Heading", "About this hall", 30, 0, 110, 640, 40, 2)
    HallView.Label(panel, "Lines", table.concat(lines, "\n"), 22, 0, -10, 640, 180, 2)
    button(panel, "Close", "Close", 0, -115, 140, 44, CoinShop.ToggleAbout)
    CoinShop.about = panel
end

function CoinShop.Stop()
    local iap = Skeinwork.LuaHelper.GetTavroIAPManager()
    if iap ~= nil then iap.lua_purchaseFailed = nil end
    CoinShop.root, CoinShop.coinLabel, CoinShop.note, CoinShop.about = nil, nil, nil, nil
end

return CoinShop
