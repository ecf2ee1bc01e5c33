-- The video window: a short clip of the package's streaming folder plays in a window of its own until Close.
local Video = {}
local gui = CS.KGui.KGuiManager

local Clip = "Harbour.mp4"
local ClipWidth, ClipHeight = 320, 180

local setText = require 'PlainText'

function Video.Open()
    -- The window has a canvas of its own, sorted above the lobby.
    local window = gui.GetMoudle(gui.GuiRoot.WindowBase, "VideoMoudle", "Default", 10)
    setText(window:Get("Caption"), "The harbour at night")
    setText(window:Get("CloseLabel"), "Close")
    local movie = CS.KGui.KGuiMovie.PlayMovie(window:Get("Screen"), Clip, ClipWidth, ClipHeight, 0, 0, function()
        CS.Debugger.Log("video: played to the end")
    end)
    window:Get("Close"):AddOnClick(function()
        if movie then movie:Stop() end
        window:Destroy()
        CS.Debugger.Log("video: closed")
    end, nil)
    if movie then
        CS.Debugger.Log("video: playing " .. Clip)
    end
end

return Video
