-- The host calls LuaStart.Init() once the hall's content is up to date.
LuaStart = {}

function LuaStart.Init()
    require "Logic.HallManager"
    HallManager.Start()
end
