-- The lobby: title, the player's greeting, three buttons slid in by "LobbyButtonsIn", the frame-rate label.
local Lobby = {}
local gui = CS.KGui.KGuiManager
local prefs = CS.Engine.PlayerPrefs

local NameKey = "playerName"

local setText = require 'PlainText'

-- The name this installation plays under, made up once and kept in the player prefs.
function Lobby.PlayerName()
    local name = prefs.GetString(NameKey, "")
    if name == "" then
        name = "Sailor" .. math.random(1000, 9999)
        prefs.SetString(NameKey, name)
    end
    return name
end

-- actions: { Start = function, Shop = function, Options = function }, called when the button is clicked.
function Lobby.Open(labels, actions)
    local moudle = gui.GetMoudle(gui.GuiRoot.WindowBase, "LobbyMoudle", "Default", 0)
    setText(moudle:Get("Title"), "Lantern Isles")
    setText(moudle:Get("Greeting"), "Welcome aboard, " .. Lobby.PlayerName())
    CS.GameManager.Inst:RegistFpsShow(moudle:Get("Fps"), 0.5)
    for name, label in pairs(labels) do
        setText(moudle:Get(name .. "Label"), label)
        moudle:Get(name):AddOnClick(function()
            CS.Debugger.Log("lobby: " .. label .. " pressed")
            actions[name]()
        end, nil)
    end
    local buttonsIn = moudle:Get("Buttons").CachedTran:GetKTweener("LobbyButtonsIn")
    buttonsIn:Restore(false)
    buttonsIn:Play()
    CS.Debugger.Log("lobby: open")
    return moudle
end

return Lobby
