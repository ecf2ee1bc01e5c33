-- The hero list: a scroll view over the rows of the "Hero" table (an icon from the atlas, escaped rich text, a slider
-- showing the hero's power, a button), and the detail window with the skeletal hero and sparks over a blurred snapshot
-- of the list set to gray.
local Heroes = {}
local gui = CS.KGui.KGuiManager
local escape = CS.KGui.KGuiImageText.Escape
local Vector2 = CS.Engine.Vector2

local RowHeight = 110
local MaxPower = 1000

local setText = require 'PlainText'

-- The table's rows by id; a row's fields are read from the table the first time one of them is asked for.
local function readTable()
    local rows = {}
    local lazy = {
        __index = function(row, field)
            CS.CsvUnserialize.GetLine("Hero", rawget(row, "_tmp_str_id"), row)
            return rawget(row, field)
        end,
    }
    CS.CsvUnserialize.GetKeys("Hero", rows, lazy)
    return rows
end

local heroes

local function openDetail(list, hero)
    local root = gui.GuiRoot
    list.SelfRect.IsGroupGray = true
    root:SetCameraTexure("gray", true, true)
    -- The window has a canvas of its own, sorted above the root canvas that shows the snapshot.
    local detail = gui.GetMoudle(root.WindowBase, "HeroDetailMoudle", "Default", 10)
    setText(detail:Get("Name"), hero.name)
    setText(detail:Get("Title"), hero.title .. " · power " .. hero.power)
    setText(detail:Get("CloseLabel"), "Close")
    local stage = detail:Get("Stage")
    local figure = gui.CreateActor(stage, "Figure")
    figure.LocalPosition = Vector2(0, -200)
    figure:LoadEffect("Hero", 0, 1)
    local sparks = gui.CreateActor(stage, "Sparks")
    sparks.LocalPosition = Vector2(0, -230)
    sparks:LoadEffect("Sparks", 0, 1)
    detail:Get("Close"):AddOnClick(function()
        CS.Debugger.Log("heroes: detail closed")
        detail:Destroy()
        root:SetCameraTexure("gray", false, false)
        list.SelfRect.IsGroupGray = false
    end, nil)
    CS.Debugger.Log("heroes: detail of " .. hero.name)
end

local function addRow(list, content, index, hero)
    local row = gui.CreateRect(content, "Row" .. index)
    row:SetAnchor(gui.AnchorType.Top)
    row.SizeDelta = Vector2(680, RowHeight - 10)
    row.LocalPosition = Vector2(0, -RowHeight / 2 - (index - 1) * RowHeight)
    local icon = gui.CreateImage(row, "Icon")
    icon.SpriteName = hero.icon
    icon.SizeDelta = Vector2(80, 80)
    icon.LocalPosition = Vector2(-290, 0)
    local info = gui.CreateImageText(row, "Info")
    info.Pivot = Vector2(0, 0.5)
    info.LocalPosition = Vector2(-230, 0)
    info.Width = 300
    info.Height = 90
    info.FontSize = 28
    info.Text = "<color=#FFD86BFF>" .. escape(hero.name) .. "</color>\n<size=22>" .. escape(hero.title) .. "</size>"
    local power = gui.CreateSlider(row, "Power")
    power.SizeDelta = Vector2(160, 24)
    power.LocalPosition = Vector2(150, 0)
    power.NormalizedValue = hero.power / MaxPower
    local open = gui.CreateImage(row, "Open")
    open.SpriteName = "shield"
    open.SizeDelta = Vector2(72, 72)
    open.LocalPosition = Vector2(290, 0)
    open:AddOnClick(function() openDetail(list, hero) end, nil)
end

function Heroes.Open()
    heroes = heroes or readTable()
    local list = gui.GetMoudle(gui.GuiRoot.WindowBase, "HeroListMoudle", "Default", 0)
    setText(list:Get("Caption"), "Heroes")
    setText(list:Get("BackLabel"), "Back")
    list:Get("Back"):AddOnClick(function()
        CS.Debugger.Log("heroes: list closed")
        list:Destroy()
    end, nil)
    local view = gui.CreateScrollView(list.SelfRect, "List")
    view.SizeDelta = Vector2(700, 1100)
    view.LocalPosition = Vector2(0, -60)
    view.Horizontal = false
    local count = #heroes
    view.ContentWidget.SizeDelta = Vector2(0, count * RowHeight)
    for index = 1, count do
        addRow(list, view.ContentWidget, index, heroes[index])
    end
    CS.Debugger.Log("heroes: list of " .. count)
end

return Heroes
