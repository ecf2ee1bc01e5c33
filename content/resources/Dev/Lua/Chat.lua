-- Chat through the game gateway: a line typed (or a greeting) goes out as a chat packet, and every chat packet that
-- comes back, from this player or another, is shown as rich text. Names and lines from the network are escaped, so
-- they can never add tags of their own.
local Chat = {}
local gui = CS.KGui.KGuiManager
local net = CS.Net.LuaConnect
local json = require 'rapidjson'

Chat.SysId = 60
Chat.LineCmd = 1
local KeyReceived = 1004
local ShownLines = 6

local lines = {}
local senders = {}
local commands = {}
local log, input, playerName

-- The gateway's address from the SDK parameters.
local function gatewayAddress()
    local param = json.decode(CS.GameManager.Inst:GetJsonParam())
    local sdk = param.sdkParam or {}
    return sdk.gatewayHost or "127.0.0.1", tonumber(sdk.gatewayPort) or 8644
end

local function show()
    log.Text = table.concat(lines, "\n", math.max(1, #lines - ShownLines + 1))
    for i = math.max(1, #lines - ShownLines + 1), #lines do
        local runs = log:Get("who" .. i)
        if runs then
            for r = 0, runs.Count - 1 do
                local name = senders[i]
                runs[r]:AddOnClick(function()
                    input.Text = "@" .. name .. " "
                    CS.Debugger.Log("chat: replying to " .. name)
                end, nil)
            end
        end
    end
end

local function received(body)
    local name, line = tostring(body):match("^([^\n]*)\n(.*)$")
    if not name then
        CS.Debugger.LogWarning("chat: a packet without a name was dropped")
        return
    end
    local escape = CS.KGui.KGuiImageText.Escape
    local index = #lines + 1
    senders[index] = name
    lines[index] = "<sp>star</sp> <event=who" .. index .. "><color=#FFCC00FF>" .. escape(name) .. "</color></event>: "
        .. escape(line)
    CS.Debugger.Log("chat: received from " .. name)
    show()
end

-- Registers a handler for packets of other commands of the chat system (the voice messages).
function Chat.OnCommand(cmd, handler)
    commands[cmd] = handler
end

function Chat.Open(parent, name)
    playerName = name
    log = gui.CreateImageText(parent, "ChatLog")
    log.Width = 680
    log.Height = 300
    log.FontSize = 26
    log.LocalPosition = CS.Engine.Vector2(0, -380)
    input = gui.CreateInput(parent, "ChatInput")
    input.SizeDelta = CS.Engine.Vector2(680, 64)
    input.LocalPosition = CS.Engine.Vector2(0, -600)
    input.SpriteName = "panel"
    input.Color = CS.Engine.Color(0.86, 0.89, 0.92, 1)
    net.RegistDispatcher(function(sys, cmd, body)
        if sys ~= Chat.SysId then return end
        if cmd == Chat.LineCmd then
            received(body)
        elseif commands[cmd] then
            commands[cmd](body)
        end
    end)
    net.RegisterEventListener(KeyReceived, function()
        CS.Debugger.Log("chat: connected to the gateway")
    end)
    local host, port = gatewayAddress()
    net.Connect(host, port)
    net.AutoReconnect = true
end

-- Sends what is typed, or a greeting when nothing is.
function Chat.Send()
    local line = input.Text
    if line == "" then line = "Hello from " .. playerName .. "!" end
    input.Text = ""
    net.Send(Chat.SysId, Chat.LineCmd, playerName .. "\n" .. line)
    CS.Debugger.Log("chat: sent a line")
end

return Chat
