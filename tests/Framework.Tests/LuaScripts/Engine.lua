-- The engine layer as scripts drive it: nodes and transforms, vectors, finding, destroying, and
-- tweens that run over frames.

local Node = Host.Engine.Core.Node
local Vector3 = Host.System.Numerics.Vector3

test("nodes are built, placed, found and destroyed", function()
  local root = Node("World")
  local unit = Node("Unit")
  unit.Transform:SetParent(root.Transform)
  unit.Transform.LocalPosition = Vector3(1, 2, 3)
  root.Transform.Position = Vector3(10, 0, 0)
  local p = unit.Transform.Position
  equal(p.X, 11, "world x")
  equal(p.Z, 3, "world z")
  check(Node.Find("World/Unit") == unit, "found by path")
  Host.Engine.Core.EngineObject.Destroy(root)
  frame()
  equal(unit.IsAlive, false, "the child went with its parent")
  equal(Node.Find("World/Unit"), nil, "nothing to find")
end)

test("vector operators and members", function()
  local a, b = Vector3(1, 2, 3), Vector3(4, 5, 6)
  local sum = a + b
  equal(sum.Y, 7, "added")
  check(a == Vector3(1, 2, 3), "equal by value")
  equal(Vector3.Dot(a, b), 32, "dot product")
end)

test("a tween moves a value over frames", function()
  local value = 0
  local Tweens = Host.Engine.Packages.Tweens.Tweens
  local tween = Tweens.Value(function() return value end, function(v) value = v end, 10, 0.2)
  tween.Ease = Host.Engine.Packages.Tweens.Ease.Linear
  frame(2)
  check(value > 0 and value < 10, "part way: " .. value)
  waitfor(function() return value == 10 end, 60)
end)
