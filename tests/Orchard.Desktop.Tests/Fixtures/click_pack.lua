-- Clicks the lab's "Slot 2" button through real input, waits for the download's result, then
-- clicks it again. While the download runs, every frame checks that no status text, label or bar
-- covers a button. Prints "status: TEXT" after each click and "overlap: A B" for each overlap.
require "open_lab"
local input = Engine.Input
local overlaps = {}

local function rect(widget)
  local c = widget.WorldCorners
  local x0, y0, x1, y1 = math.huge, math.huge, -math.huge, -math.huge
  for i = 0, 3 do
    local p = c[i]
    x0, y0, x1, y1 = math.min(x0, p.x), math.min(y0, p.y), math.max(x1, p.x), math.max(y1, p.y)
  end
  return x0, y0, x1, y1
end

local function widgetAt(root, path, kind)
  local t = root:Find(path)
  if t == nil then error("no object " .. path) end
  return t.SceneObject:GetComponent(kind)
end

local function checkOverlaps(buttons, texts)
  for tname, t in pairs(texts) do
    if t.SceneObject.ActiveInHierarchy and t.Width > 0 then
      local ax0, ay0, ax1, ay1 = rect(t)
      for bname, b in pairs(buttons) do
        local bx0, by0, bx1, by1 = rect(b)
        if ax0 < bx1 and bx0 < ax1 and ay0 < by1 and by0 < ay1 and not overlaps[tname .. " " .. bname] then
          overlaps[tname .. " " .. bname] = true
          print("overlap: " .. tname .. " " .. bname)
        end
      end
    end
  end
end

local function click(transform)
  local camera = Extension.XUtils.GetViewManager().view.SceneObject:GetComponent("Camera")
  local p = camera:WorldToScreenPoint(transform.Position)
  input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  input:ReportMouse(Vector2.New(p.x, p.y), 0)
end

StartCoroutine(function()
  OpenLab()
  local lobby = Lab.go.Transform
  local tips = lobby.Root:Find("CameraTips/LoadingBar")
  if tips == nil then error("no loading bar under " .. lobby.Root.SceneObject.Name) end
  local buttons = {
    Spin = widgetAt(lobby, "PlayButton", "Sprite"),
    Play = widgetAt(lobby, "PlayGameButton", "Sprite"),
    PlayUpright = widgetAt(lobby, "PlayUprightButton", "Sprite"),
    Slot2 = widgetAt(lobby, "PackButton", "Sprite"),
  }
  local texts = {
    PackStatus = Lab.statusLabel,
    Title = Lab.titleLabel,
    Balance = Lab.balanceLabel,
    LoadingText = widgetAt(tips, "LoadingText", "Label"),
    LoadingBar = widgetAt(tips, "ProgressBar", "TextureWidget"),
  }
  print("installed before: " .. tostring(Lab.PackInstalled()))
  click(lobby:Find("PackButton"))
  WaitUntil(function()
    checkOverlaps(buttons, texts)
    return not Lab.downloading
  end)
  WaitForFrames(2)
  checkOverlaps(buttons, texts)
  print("status: " .. Lab.statusLabel.Text)
  -- The wheel file comes with the same click; it may land after the pack.
  local load = Extension.XUtils.GetLoadManager()
  WaitUntil(function() return load:GetWheelConfigUri("wheel1") ~= nil end)
  print("wheel: " .. tostring(load:GetWheelConfigUri("wheel1")))
  WaitUntil(function() return Lab.bannerShown end)
  click(lobby:Find("PackButton"))
  WaitForFrames(4)
  print("downloading again: " .. tostring(Lab.downloading == true))
  print("status: " .. Lab.statusLabel.Text)
  Engine.Application:Quit()
end)
