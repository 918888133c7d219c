-- The hall's lobby: a chat room on the operator's game server, reached over the encrypted game connection.
-- Shows who is in the room and the last lines said; a button says hello.
Lobby = { members = {}, lines = {}, joined = false }

local KEY, KEY_OK = 100, 101
local JOIN, WELCOME, JOINED, SAY, SAID, LEAVE, LEFT, REFUSED = 1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008
-- Substitution with its check byte; the running mask is for one connection per process, so it stays off here.
local MAP = 2
local MAX_LINES = 6

local function buffer() return Skeinwork.ByteBuffer.New() end

local function send(id, b) Lobby.socket:EncryptAndSendCMD(id, b, MAP) end

local function show()
    if Lobby.view == nil then return end
    local names = {}
    for _, n in pairs(Lobby.members) do names[#names + 1] = n end
    table.sort(names)
    Lobby.view.members.text = #names .. " in the lobby: " .. table.concat(names, ", ")
    Lobby.view.lines.text = table.concat(Lobby.lines, "\n")
end

local function said(line)
    Lobby.lines[#Lobby.lines + 1] = line
    while #Lobby.lines > MAX_LINES do table.remove(Lobby.lines, 1) end
    show()
end

-- view: labels and a button the hall made; room: { host, port } from the web API.
function Lobby.Start(view, room, name)
    Lobby.view, Lobby.name = view, name
    local o = SceneObject.New("LobbySocket")
    o:MarkKeepAcrossScenes()
    Lobby.socket = o:AddComponent("SocketClient")
    Lobby.socket:SetLuaScriptName("Lobby")
    view.say:AddOnClick(function() Lobby.Say("مرحبا! hello from " .. Lobby.name) end)
    view.members.text = "Connecting to the lobby..."
    Lobby.socket:ConnectSocket(room.host, room.port)
end

function Lobby.Say(text)
    if not Lobby.joined then return end
    local b = buffer()
    b:WriteString(text)
    send(SAY, b)
end

-- Connection events of the socket client.
function Lobby.IsConnected()
    -- A fresh key pair for this connection, sent RSA-encrypted before anything that uses it.
    local b = buffer()
    b:WriteString(Lobby.socket:GetRasValidateKeyStr())
    send(KEY, b)
end

function Lobby.ConnectFail()
    if Lobby.view ~= nil then Lobby.view.members.text = "The lobby is not reachable" end
end

function Lobby.OnDisConnect(byScript)
    Lobby.joined, Lobby.members = false, {}
    if Lobby.view ~= nil then Lobby.view.members.text = "Left the lobby" end
end

function Lobby.DataHandler(id, nobody, body)
    local b = (not nobody) and Skeinwork.ByteBuffer.New(body) or nil
    if id == KEY_OK then
        local j = buffer()
        j:WriteString(Lobby.name)
        send(JOIN, j)
    elseif id == WELCOME then
        Lobby.joined, Lobby.members = true, {}
        b:ReadUInt32()
        for _ = 1, b:ReadUInt16() do
            local member = b:ReadUInt32()
            Lobby.members[member] = b:ReadString()
        end
        show()
    elseif id == JOINED then
        local member = b:ReadUInt32()
        Lobby.members[member] = b:ReadString()
        said(Lobby.members[member] .. " came in")
    elseif id == SAID then
        b:ReadUInt32()
        local who = b:ReadString()
        local text = b:ReadString()
        if UIPersianUtils.ContainsArabic(text) then text = UIPersianUtils.ToALBPersian(text) end
        said(who .. ": " .. text)
    elseif id == LEFT then
        local member = b:ReadUInt32()
        local who = b:ReadString()
        Lobby.members[member] = nil
        said(who .. " left")
    elseif id == REFUSED then
        said("refused: " .. b:ReadUInt16() .. " " .. b:ReadString())
    end
end

function Lobby.Stop()
    if Lobby.socket ~= nil and Lobby.joined then send(LEAVE, buffer()) end
    if Lobby.socket ~= nil then Lobby.socket:CloseServerSocket(true) end
    Lobby.joined, Lobby.view = false, nil
end

return Lobby
