-- Waits for the lobby to fill from the server's machine list, then drags the row of machines to
-- its end through real input, one drag at a time, until the tile for the last machine is in view.
-- Prints "machines: N", "tile 0: NAME JACKPOT STATE", then "last tile: INDEX NAME JACKPOT STATE"
-- and "drags: N".
local input = Engine.Input
local X = Extension.XObject

local function tileText(item)
  local function text(path) return X.GetLabel(X.Find(item, path)) end
  return text("Name") .. " " .. text("Jackpot") .. " " .. text("State")
end

local function tile(index)
  local list = Lobby.list.Transform
  for i = 0, list.ChildCount - 1 do
    local item = list:GetChild(i).SceneObject
    if item.Name == tostring(index) and X.IsVisible(item) then return item end
  end
  return nil
end

StartCoroutine(function()
  WaitUntil(function() return Lobby and Lobby.go ~= nil and #Lobby.machines > 0 end)
  WaitForFrames(2)
  local count = #Lobby.machines
  print("machines: " .. count)
  print("tile 0: " .. tileText(tile(0)))
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  -- The tile nearest the middle of the screen, where a drag starts.
  local function middle()
    local best, bestDistance
    local list = Lobby.list.Transform
    for i = 0, list.ChildCount - 1 do
      local p = camera:WorldToScreenPoint(list:GetChild(i).Position)
      local d = math.abs(p.x - Engine.Screen.Width / 2)
      if bestDistance == nil or d < bestDistance then best, bestDistance = p, d end
    end
    return best
  end
  local drags = 0
  while tile(count - 1) == nil and drags < 40 do
    drags = drags + 1
    -- A drag of 600 pixels to the left over twelve frames, then a rest until the row stops.
    local from = middle()
    input:ReportMouse(Vector2.New(from.x, from.y), 1)
    WaitForFrames(1)
    for step = 1, 12 do
      input:ReportMouse(Vector2.New(from.x - step * 50, from.y), 1)
      WaitForFrames(1)
    end
    input:ReportMouse(Vector2.New(from.x - 600, from.y), 0)
    WaitForFrames(60)
  end
  local last = tile(count - 1)
  print("last tile: " .. tostring(last and last.Name) .. " " .. (last and tileText(last) or ""))
  print("drags: " .. drags)
  Engine.Application:Quit()
end)
