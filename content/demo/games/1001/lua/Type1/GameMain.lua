-- Dice: a screen assembled from three part bundles (the felt, the board, the buttons) with the build's progress on
-- the loading screen. Roll throws the die, Leave closes the screen and deletes the game's bundles.
GameMain = { gameID = 1001 }

-- The panel description: part 1 is the root (it becomes "DicePanel"); the others go under its named children.
local PARTS = {
    l = 3,
    data = {
        { name = "Dice" },
        { name = "DiceBoard", depend = "Board" },
        { name = "DiceButtons", depend = "Bar" },
    },
}

function GameMain.Roll()
    local value = math.random(1, 6)
    print("dice: rolled " .. value)
    return value
end

-- Opens the screen under uiParent; onLeave(lastValue) runs once the player has left it.
function GameMain.Open(uiParent, onLeave)
    GameMain.onLeave = onLeave
    GameMain.value = nil
    TavroGameResManager.Instance:SetGameParents(uiParent, uiParent)
    local loading = TavroLoadingManager.Instance
    if loading ~= nil then loading:ShowLoading(true, LoadingProgressType.Panel) end
    Skeinwork.TavroPanelManager.Instance:CreateGamePanel(GameMain.gameID, true, GameMain.OnBuilt, GameMain, PARTS)
end

function GameMain.OnBuilt(root)
    local loading = TavroLoadingManager.Instance
    if loading ~= nil then loading:ShowLoading(false, LoadingProgressType.None) end
    print("dice: opened " .. root.name)
end

-- The root's creation call goes to the table named like it.
DicePanel = {}

function DicePanel.Awake(go)
    print("dice: building " .. go.name)
end

-- The root's behaviour calls the rest on GameMain: Start binds the buttons, with the click sound.
function GameMain:Start(behaviour)
    local root = behaviour.sceneObject.transform
    self.result = root:Find("Board/DiceBoard/Result").sceneObject:GetComponent("Label")
    self.die = root:Find("Board/DiceBoard/Die").sceneObject
    behaviour:AddClick(root:Find("Bar/DiceButtons/Roll").sceneObject, GameMain.OnRoll, self)
    behaviour:AddClick(root:Find("Bar/DiceButtons/Close").sceneObject, GameMain.OnLeave, self)
end

function GameMain:OnRoll(go)
    self.value = GameMain.Roll()
    self.result.text = "Rolled " .. self.value
    -- The die turns a sixth per pip.
    TweenLibrary.RotateLocal(self.die, Vector3.New(0, 0, 60 * self.value), 0.4)
end

function GameMain:OnLeave(go)
    Skeinwork.TavroPanelManager.Instance:ClosePanel("Dice")
end

function GameMain:OnDestroy(go)
    TavroGameResManager.Instance:UnLoadAllGameRes()
    print("dice: left")
    local done = GameMain.onLeave
    GameMain.onLeave = nil
    if done ~= nil then done(self.value) end
end

return GameMain
