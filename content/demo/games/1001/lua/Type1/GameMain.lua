-- Dice: one roll per tap.
GameMain = {}

function GameMain.Roll()
    local value = math.random(1, 6)
    print("dice: rolled " .. value)
    return value
end

return GameMain
