-- Rich text and the UI helpers as the game's scripts use them: a tagged chat line whose images
-- "UIUtil.SetSprite" answers, and the hit tests and rectangle setters. (These cases run without a
-- font, so nothing here depends on glyphs being laid out.)

local Node = Host.Engine.Core.Node
local Vector2 = Host.System.Numerics.Vector2

local function canvas()
  local node = Node.CreateUI("Canvas")
  node:AddComponent("Canvas")
  node:AddComponent("CanvasRaycaster")
  Host.Engine.UI.EventSystem.GetOrCreate()
  return node
end

local function child(parent, name, component)
  local node = Node.CreateUI(name)
  node.Transform:SetParent(parent.Transform)
  return node, node:AddComponent(component)
end

test("a tagged line asks UIUtil for each image and shows it once the sprite is in", function()
  local asked = {}
  UIUtil = { SetSprite = function(self, image, name, reset, done, force)
    asked[#asked + 1] = name .. (reset and "!" or "")
    done()
  end }
  local root = canvas()
  local _, line = child(root, "Line", "TextExtend1")
  line.Value = "hi [emoji_smile] and [item_sword,28*28,-1*-1]"
  frame()
  equal(table.concat(asked, " "), "emoji_smile item_sword!", "the sprites asked for, the second with reset")
  equal(#line.Images, 2, "two images")
  check(line.Transform:Find("Image-emoji_smile") ~= nil, "named after its sprite")
  check(line.Images[2].request > 0 and line.Images[2].spriteShown, "the second answered")
  UIUtil = nil
end)

test("a script finds the front-most graphic under a point", function()
  local root = canvas()
  local back = child(root, "Back", "Image")
  local node = child(root, "Front", "Image")
  for _, n in ipairs({ back, node }) do
    Host.UIRectUtil.SetSizeDelta(n, 400, 60)
    Host.UIRectUtil.SetAnchoredPosition(n, 100, 0, 0)
  end
  frame()
  local point = Vector2(Host.Engine.Core.Screen.Width / 2 + 120, Host.Engine.Core.Screen.Height / 2)
  check(Host.UIUtility.IsPointerOverTarget(-1, point, node), "the front image is front-most there")
  check(not Host.UIUtility.IsPointerOverTarget(-1, point, back), "the back one is not")
  check(Host.UIUtility.IsPointerContainsTarget(-1, point, back), "but it is under the point")
  local data = Host.Engine.UI.PointerEventData(Host.Engine.UI.EventSystem.Current)
  data.Position = point
  local found, target = Host.UIUtility.IsPointerContainsAndFindTarget(data, node, 1)
  check(found, "found among the results")
  check(target == node, "and it is the front-most node")
end)
