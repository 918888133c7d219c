-- The hall's social corner, between the ranking and the games: log in with the social account, an invitation
-- as a QR code, sharing the invitation, and the event page in the web view, whose "Play now" opens the game.
-- Push messages show in its status line; the attribution services hear of logins and page visits.
Social = { view = nil }

local GAME = 1001

local child = HallView.Child

local function label(parent, name, text, size, x, y, w, h)
    return HallView.Label(parent, name, text, size, x, y, w, h, 4)
end

-- A 200 x 40 button; gives its caption's label.
local function button(parent, name, caption, x, y, onClick)
    local _, caption = HallView.Button(parent, name, caption, x, y, 200, 40, onClick, 18, 3)
    return caption
end

local function status(text)
    if Social.view ~= nil then Social.view.status.text = text end
    print("demo hall: " .. text)
end

local function invitation()
    return Skeinwork.AppConst.HTTP_URL .. "/api/web/event?game=" .. GAME
end

function Social.Start(hallView)
    local root = child(hallView.object, "Social", -270, 0)
    local view = { object = root }
    Social.view = view
    button(root, "Login", "Log in", 0, 150, Social.Login)
    view.profile = label(root, "Profile", "Not logged in", 16, 0, 112, 220, 24)
    button(root, "Invite", "Invitation QR", 0, 72, Social.Invite)
    button(root, "Share", "Share invitation", 0, 24, Social.Share)
    button(root, "Event", "Event page", 0, -24, Social.OpenEvent)
    view.status = label(root, "SocialStatus", "", 14, 0, -64, 230, 40)

    local fm = Singleton_FirebaseManager.Instance
    fm.OnMessageReceived = function(topic, title, body) status("Message: " .. title .. " - " .. body) end
    fm:LogMessage("the hall opened")
    fm:SetCustomKey("hall", "demo")
    Singleton_AdjustManager.Instance:Init("demoapptoken", 0, true, 3)
    Singleton_AppsFlyerManager.Instance:InitAppsFlyerSDK("")
end

function Social.Login()
    status("Log in in the browser...")
    -- The host says why a login did not finish: "cancelled" when the player said no, else what went wrong.
    Singleton_TavroFacebookManager.Instance:Login(Social.OnLogin, function(why)
        if why == nil or why == "cancelled" then status("Login cancelled") else status("Login: " .. why) end
    end)
end

function Social.OnLogin()
    local me = Singleton_TavroMyUserInfo.Instance
    if Social.view ~= nil then Social.view.profile.text = "Hello, " .. me.sdkInfo_nickname end
    status("Logged in")
    Singleton_FirebaseManager.Instance:SetUserId(me.sdkInfo_unionid)
    Singleton_AppsFlyerManager.Instance:SetAFUserId(me.sdkInfo_unionid)
    Singleton_AppsFlyerManager.Instance:SendAFNormalEvent("af_login", '{"method": "social"}')
end

function Social.Invite()
    local view = Social.view
    if view.qr == nil then
        local obj = child(view.object, "InviteQR", 505, 100)
        view.qr = obj:AddComponent("Texture")
        view.qr:SetSize(128, 128)
        view.qr.depth = 4
    end
    view.qr.mainTexture = Singleton_TavroQRCodeManager.Instance:ShowQRCode(invitation(), 128, 128)
    status("Scan to join")
end

function Social.Share()
    Singleton_ShareManager.Instance:Share("Skeinwork", "Join me in the hall", invitation(), Skeinwork.AppConst.HTTP_URL .. "/avatar/1.png",
        function() status("Shared: the invitation is on the clipboard") end, function() status("Not shared") end)
end

function Social.OpenEvent()
    local wv = Singleton_WebViewManager.Instance
    wv.OnWebViewVisibilityChanged = function(shown) print("demo hall: event page " .. (shown and "shown" or "hidden")) end
    wv:OpenWebPage(invitation(), GAME, Social.OnPageMessage, false)
    Singleton_AdjustManager.Instance:SendAdjustNormalEvent("event_page", '{"game": "' .. GAME .. '"}')
end

function Social.OnPageMessage(path)
    local wv = Singleton_WebViewManager.Instance
    if path == "OpenGame" then
        local game = wv.GameID
        wv:DestroyWebView()
        status("The event page opens game " .. game)
        HallManager.EnterGame(game)
    elseif path == "ExitGame" then
        wv:DestroyWebView()
        status("Event page closed")
    end
end

function Social.Stop()
    Singleton_WebViewManager.Instance:DestroyWebView()
    Social.view = nil
end

return Social
