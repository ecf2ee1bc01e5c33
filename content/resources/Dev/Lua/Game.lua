-- The demo game: takes over from the loading screen and answers every call the host makes.
GameSetting = {}

local gameTime = 0

function GameSetting.OnSecondUpdate(time)
    gameTime = time
end

function GameSetting.OnEscapePress()
    CS.Debugger.Log("Escape pressed at " .. gameTime .. " s, quitting")
    CS.Engine.Application.Quit()
end

function GameSetting.OnMarkDownPoint(x, y) end
function GameSetting.OnApplicationFocus(focused) end
function GameSetting.OnApplicationPause(paused) end

function GameSetting.OnApplicationQuit()
    CS.Debugger.Log("Game over after " .. gameTime .. " s")
end

CS.Debugger.Log("Game started")
