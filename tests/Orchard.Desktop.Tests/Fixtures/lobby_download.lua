-- The first entry of the first machine while the server refuses its pack: clicks the tile through
-- real input, waits for the download box's failure ("failed: STATUS / RETRY shown"), lifts the
-- fault on the server, clicks Retry and waits for the pack ("installed: true"). The box's reports
-- are the content's "DownloadBox report:" lines.
local input = Engine.Input
local X = Extension.XObject

local function click(camera, t)
  local p = camera:WorldToScreenPoint(t.Position)
  input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitForFrames(2)
end

StartCoroutine(function()
  WaitUntil(function() return Lobby and Lobby.go ~= nil and #Lobby.machines > 0 end)
  WaitForFrames(2)
  local views = Extension.XUtils.GetViewManager()
  local machine = Lobby.machines[1]
  click(views.view.SceneObject:GetComponent("Camera"), Lobby.list.Transform:Find("0"))
  WaitUntil(function() return DownloadBox.state == "failed" end)
  WaitForFrames(2)
  local retry = X.Find(DownloadBox.go, "Panel/RetryButton")
  print("failed: " .. X.GetLabel(DownloadBox.label) .. " / " .. X.GetLabel(X.Find(retry, "Label")) .. " shown " .. tostring(X.IsVisible(retry)))
  -- The same path's fault, now harmless, takes the refusal's place.
  local lifted = false
  Extension.XNetwork.Request(Login.HttpBase() .. "/_dev/faults?spec=/packs/:delayMs=0", Engine.WebForm.New(), function() lifted = true end, false)
  WaitUntil(function() return lifted end)
  click(views.box.SceneObject:GetComponent("Camera"), retry.Transform)
  WaitUntil(function() return DownloadBox.done == nil end)
  print("installed: " .. tostring(Extension.XUtils.GetLoadManager():ExistSubpack(Lobby.PackUrl(machine), false)))
  Engine.Application:Quit()
end)
