-- The grid search as the game's scripts use it: a map grid written where the game keeps it, loaded
-- by id, then searched around a wall.

-- A 600 x 600 grid, one line per x, every cell walkable (1) but a wall at x = 5 from y = 0 to 8.
local function writeGrid(mapId)
  local lines = { "return {" }
  local row = {}
  for x = 0, 599 do
    for y = 0, 599 do row[y + 1] = (x == 5 and y <= 8) and 0 or 1 end
    lines[#lines + 1] = table.concat(row, ",") .. ","
  end
  lines[#lines + 1] = "}"
  local path = Host.Engine.Core.Application.DataPath .. "/LuaScripts/Config/Map/Map_" .. mapId .. ".lua"
  check(Host.GameUtility.SafeWriteAllText(path, table.concat(lines, "\n")), "the grid file is written")
end

test("a search finds a way round a wall and none to a walled-in cell", function()
  writeGrid(7)
  local search = Host.Framework.Navigation.AStar.Instance
  search:InitMap(7)
  equal(search:GetKey(3, 7), 3007, "a cell key")
  local path = search:Execute(2, 2, 8, 2, 1, false)
  check(path ~= nil and #path >= 2, "a path")
  local last = path[#path]
  equal(last.X, 8, "it ends at the goal's x")
  equal(last.Y, 2, "and its y")
  for _, point in ipairs(path) do
    check(not (point.X == 5 and point.Y <= 8), "no point on the wall")
  end
  equal(LoggedErrors("AStar"), 0, "the grid loaded whole")
end)

test("a missing grid is a logged error and no path", function()
  local search = Host.Framework.Navigation.AStar.Instance
  search:InitMap(404)
  equal(LoggedErrors("no grid file for map 404"), 1, "the logged error")
  equal(search:Execute(1, 1, 3, 3, 1, true), nil, "no path on an empty grid")
end)
