-- The hero list: a scroll view over the rows of the "Hero" table (an icon from the atlas, escaped rich text, a slider
-- showing the hero's power, a button), and the detail window with the skeletal hero, sparks and the 3D walking figure on
-- a stage that pinches to zoom, over a blurred snapshot of the list set to gray.
local Heroes = {}
local gui = CS.KGui.KGuiManager
local escape = CS.KGui.KGuiImageText.Escape
local Vector2 = CS.Engine.Vector2

local RowHeight = 110
local MaxPower = 1000
local MaxZoom = 3
local SliderHeight = 28
-- The walking figure is about 1.8 units tall: this makes it as tall as the skeletal hero.
local ModelScale = 100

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

-- A scroll view over the whole stage that does not scroll but zooms what stands on it: two fingers pinch, and on the
-- desktop the wheel with Control held.
local function showStage(stage)
    local view = gui.CreateScrollView(stage, "Zoom")
    view.SizeDelta = stage.SizeDelta
    view.Horizontal = false
    view.Vertical = false
    view:CanPinch(true)
    view:SetPinch(1, MaxZoom, 10)
    view.ContentWidget.SizeDelta = Vector2(0, stage.SizeDelta.Y)
    -- Zooming scales the content about its pivot, which this puts at the stage's centre.
    view:ResetZoom()
    return view.ContentWidget
end

local function openDetail(list, hero)
    local root = gui.GuiRoot
    list.SelfRect.IsGroupGray = true
    root:SetCameraTexure("gray", true, true)
    -- The window has a canvas of its own, sorted above the root canvas that shows the snapshot.
    local detail = gui.GetMoudle(root.WindowBase, "HeroDetailMoudle", "Default", 10)
    setText(detail:Get("Name"), hero.name)
    setText(detail:Get("Title"), hero.title .. " · power " .. hero.power)
    setText(detail:Get("CloseLabel"), "Close")
    local stage = showStage(detail:Get("Stage"))
    local figure = gui.CreateActor(stage, "Figure")
    figure.LocalPosition = Vector2(-100, -200)
    figure:LoadEffect("Hero", 0, 1)
    local sparks = gui.CreateActor(stage, "Sparks")
    sparks.LocalPosition = Vector2(-100, -230)
    sparks:LoadEffect("Sparks", 0, 1)
    local model = gui.CreateModel(stage.CachedTran, "Model")
    model.LocalPosition = Vector2(110, -230)
    model.LocalScale = CS.Engine.Vector3(ModelScale, ModelScale, ModelScale)
    -- Turned three quarters towards the viewer once it has loaded.
    model:SetOnModelLoadedBeforeLoad(function(widget, loaded)
        if loaded then widget:Turn(-60) end
    end)
    model:LoadModel("Walker")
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
    power.SizeDelta = Vector2(160, SliderHeight)
    power.LocalPosition = Vector2(150, 0)
    power.SpriteName = "slider_track"
    power.FillWidget.SpriteName = "slider_fill"
    local handle = power.HandleRect
    handle.SizeDelta = Vector2(SliderHeight, 0)
    handle.SceneObject:GetComponent(typeof(CS.KGui.KGuiImage)).SpriteName = "slider_knob"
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
