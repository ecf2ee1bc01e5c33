-- Voice messages: the Voice button starts a recording and stops it on the next press; the message goes through the
-- gateway as a chat-system packet, and each one that comes back is played. The button's label is the level meter.
local Voice = {}
local net = CS.Net.LuaConnect
local recorder = CS.Speaker.VoiceChat.Inst

Voice.Cmd = 2
local recording = false
local shownSeconds = -1
local label, idleText

local function meter(level, seconds)
    local bars = math.max(0, math.min(10, math.floor(level * 10 + 0.5)))
    label._Text.Content = "Stop " .. seconds .. " s " .. string.rep("|", bars)
    if seconds ~= shownSeconds then
        shownSeconds = seconds
        CS.Debugger.Log("voice: recorded " .. seconds .. " s")
    end
end

local function stopped(seconds, message)
    recording = false
    label._Text.Content = idleText
    if message == nil then
        CS.Debugger.Log("voice: " .. seconds .. " s is too short to send")
        return
    end
    net.Send(Voice.SysId, Voice.Cmd, message)
    CS.Debugger.Log("voice: sent " .. seconds .. " s in " .. #message .. " bytes")
end

-- Plays a message that came back through the gateway.
function Voice.Play(message)
    local clip = recorder:BytesToAudioClip(message)
    if clip == nil then
        CS.Debugger.LogWarning("voice: a message that does not decode was dropped")
        return
    end
    local source = CS.AudioSourcePool.Inst:Pop(nil)
    source.Clip = clip
    source:Play()
    CS.Debugger.Log("voice: playing a message of " .. clip.Samples .. " samples")
end

function Voice.Open(buttonLabel, sysId)
    label = buttonLabel
    idleText = label._Text.Content
    Voice.SysId = sysId
    recorder:SetVolumeShow(meter)
    recorder:SetRecordStopCall(stopped)
end

function Voice.Toggle()
    if recording then
        recorder:StopRecord()
    else
        recording = true
        shownSeconds = -1
        recorder:StartRecord()
        CS.Debugger.Log("voice: recording")
    end
end

return Voice
