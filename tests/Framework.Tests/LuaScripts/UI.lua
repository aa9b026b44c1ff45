-- Screens built from a script: UI nodes, texts, and a button whose listener a press reaches.

local Node = Host.Engine.Core.Node

test("a panel with a text and a button", function()
  local panel = Node.CreateUI("Panel")
  local text = panel:AddComponent("Text")
  text.Value = "资源加载中..."
  local ok = Node.CreateUI("Ok")
  ok.Transform:SetParent(panel.Transform)
  local button = ok:AddComponent("Button")
  local pressed = 0
  button.OnClick:AddListener(function() pressed = pressed + 1 end)
  button.OnClick:Invoke()
  frame()
  equal(pressed, 1, "the listener ran")
  equal(text.Value, "资源加载中...", "the text")
  check(Node.Find("Panel/Ok") == ok, "the button sits under the panel")
  check(panel.RectTransform ~= nil, "UI nodes have rectangle transforms")
end)

test("a component name that is not a component type is a logged error", function()
  local node = Node.CreateUI("Broken")
  equal(node:AddComponent("System.IO.File"), nil, "nothing added")
  equal(LoggedErrors('no component type named "System.IO.File"'), 1, "the logged error")
end)
