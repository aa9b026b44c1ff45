-- The pointer widgets panel (`--scene Pointers`): a "+" that counts while held, a knob dragged along a
-- track that moves a marker, draggable rows (and a strip of cards) inside nested scroll views, a
-- slider that reports its drags and release, and an invisible click area. Started by the scene's launcher.
PointerScreens = {}
PointerScreens.Events = {}

local function note(event)
    PointerScreens.Events[#PointerScreens.Events + 1] = event
    print("[pointers] " .. event)
end

local function find(name) return Host.Engine.Core.Node.Find(name) end
local function textOf(name) return find(name):GetComponent("Text") end

local function openPlus()
    local label = textOf("Count")
    local count = 0
    -- Held with a finger (or the mouse on `--platform android`): first after 0.4 s, then every 0.08 s.
    -- A short press, or any press of a mouse, counts one on release.
    find("Plus"):GetComponent("UIButtonLongPress"):SetLongPressAction(function()
        count = count + 1
        label.Value = "数量：" .. count
    end, 0.4, 0.08, -1)
end

local function openKnob()
    local track = find("Track").Transform
    local knob = track:Find("Knob")
    local marker = track:Find("Marker")
    local noteText = textOf("KnobNote")
    local listener = knob.Node:GetComponent("UIDragListener")
    listener.OnDragEvent = function(position)
        local inside, point = Host.Engine.UI.RectTransform.ScreenPointToLocalPointInRectangle(track, position, nil)
        if not inside and point == nil then return end
        local x = math.max(-200, math.min(200, point.X))
        knob.AnchoredPosition = Host.System.Numerics.Vector2(x, 0)
        marker.AnchoredPosition = Host.System.Numerics.Vector2(x, 40)
        noteText.Value = string.format("标记位置：%d", math.floor(x + 200.5))
    end
end

local function openNested()
    local content = find("Nested").Transform:Find("Viewport/Content")
    local noteText = textOf("RowNote")
    for i = 0, content.ChildCount - 1 do
        local row = content:GetChild(i)
        local listener = row.Node:GetComponent("UIDragListener")
        if listener ~= nil then
            local name = row.Node.Name
            listener.OnClick = function() noteText.Value = name .. " 被点击" end
        end
    end
end

local function openSlider()
    local slider = find("Slider"):GetComponent("UISlider")
    local noteText = textOf("SliderNote")
    slider.FillRect = find("Slider").Transform:Find("FillArea/Fill")
    slider.HandleRect = find("Slider").Transform:Find("HandleArea/Handle")
    slider.Value = 0.3
    slider.OnDragEvent = function() noteText.Value = string.format("拖动中：%.2f", slider.Value) end
    slider.OnClickUpEvent = function() noteText.Value = string.format("松开：%.2f", slider.Value) end
end

local function openEmpty()
    local noteText = textOf("EmptyNote")
    local clicks = 0
    find("Empty"):GetComponent("UIButtonExtend").OnClick = function()
        clicks = clicks + 1
        noteText.Value = "点击：" .. clicks
    end
end

function PointerScreens.Start()
    for _, open in ipairs({ openPlus, openKnob, openNested, openSlider, openEmpty }) do
        local ok, err = pcall(open)
        if not ok then Host.Logger.LogError("PointerScreens: " .. tostring(err)) end
    end
    note("panel open")
end

function PointerScreens.OnLevelWasLoaded() end

function PointerScreens.OnApplicationQuit()
    note("plus " .. textOf("Count").Value)
end

return PointerScreens
