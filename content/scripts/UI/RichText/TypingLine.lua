-- A line typed out letter by letter; the letters of the latest step show at half alpha until the next.
local TypingLine = {}

local SENTENCE = "正在输入：Welcome to the Vanrok chat!"
local STEP = 0.12

function TypingLine.Open()
    local text = Host.Engine.Core.Node.Find("TypingLine"):GetComponent("UIText")
    local shown, elapsed = 0, 0
    text:SetFadeIn(true)
    AddUpdate("TypingLine", function(deltaTime)
        elapsed = elapsed + deltaTime
        if elapsed < STEP then return end
        elapsed = 0
        shown = shown + 1
        if shown > utf8.len(SENTENCE) + 8 then
            shown = 1
            text:SetFadeIn(true)
        end
        local upto = math.min(shown, utf8.len(SENTENCE))
        text.Value = SENTENCE:sub(1, (utf8.offset(SENTENCE, upto + 1) or (#SENTENCE + 1)) - 1)
    end)
end

return TypingLine
