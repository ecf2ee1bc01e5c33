-- The demo game: takes over from the loading screen, opens the lobby and answers every call the host makes.
GameSetting = {}

local reload = require 'reload'
reload.watch('Game')
local Lobby = reload.require 'Lobby'
local Chat = reload.require 'Chat'
local gameTime = 0

function GameSetting.OnSecondUpdate(time)
    gameTime = time
    -- Started from a content tree (./run), an edited script is loaded again within two seconds.
    if CS.HotUp.ContentTree and math.floor(time) % 2 == 0 then
        reload.check()
    end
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
local lobby = Lobby.Open({ Start = "Heroes", Shop = "Chat", Options = "Voice" }, {
    Start = function() end,
    Shop = function() Chat.Send() end,
    Options = function() end,
})
Chat.Open(lobby.SelfRect, Lobby.PlayerName())
