-- The demo game: takes over from the loading screen, opens the lobby and answers every call the host makes.
GameSetting = {}

local reload = require 'reload'
reload.watch('Game')
local Lobby = reload.require 'Lobby'
local Chat = reload.require 'Chat'
local Heroes = reload.require 'Heroes'
local Voice = reload.require 'Voice'
local Video = reload.require 'Video'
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
-- The host's calls above keep working even when the demo's windows cannot open (a content tree without its packaged
-- modules, say): the failure is logged instead of stopping the game script.
local function openLobby()
    local lobby = Lobby.Open({ Start = "Heroes", Shop = "Chat", Options = "Voice", Movie = "Video" }, {
        Start = function() Heroes.Open() end,
        Shop = function() Chat.Send() end,
        Options = function() Voice.Toggle() end,
        Movie = function() Video.Open() end,
    })
    Chat.Open(lobby.SelfRect, Lobby.PlayerName())
    Voice.Open(lobby:Get("OptionsLabel"), Chat.SysId)
    Chat.OnCommand(Voice.Cmd, Voice.Play)
end
local opened, failure = xpcall(openLobby, debug.traceback)
if not opened then
    CS.Debugger.LogError("the lobby did not open: " .. tostring(failure))
end
