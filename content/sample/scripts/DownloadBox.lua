-- The box of a machine's first entry: its pack downloads with the reports on a bar, a failure
-- offers a retry, and once the pack is installed the box closes and the entry goes on.
DownloadBox = DownloadBox or {}
local log = Version.log
local T = Version.T
local X = Extension.XObject

-- What a failed download's code means.
local failures = { ["1"] = "download_damaged", ["2"] = "download_install_failed", ["4"] = "download_no_pack", ["5"] = "download_no_network" }

-- done(installed) is called once, when the pack is in place or the player gave up.
function DownloadBox.Open(machine, url, done)
  DownloadBox.machine, DownloadBox.url, DownloadBox.done = machine, url, done
  DownloadBox.state = "opening"
  Game.OpenBox("download", DownloadBox.OnBack)
  log("DownloadBox: " .. machine.name .. " from " .. url)
  Extension.XUtils.GetViewManager():CreateBox("DownloadBox", function() DownloadBox.Start() end)
end

function DownloadBox.Awake(go)
  DownloadBox.go = go
  DownloadBox.bar = X.Find(go, "Panel/Bar")
  DownloadBox.label = X.Find(go, "Panel/Status")
  local behaviour = go:GetComponent("LuaBehaviour")
  behaviour:AddClick(X.Find(go, "Panel/RetryButton"), function()
    Extension.XUtils.GetSoundManager():PlayEffect("Button")
    DownloadBox.Start()
  end)
  behaviour:AddClick(X.Find(go, "Panel/CloseButton"), function()
    Extension.XUtils.GetSoundManager():PlayEffect("Button")
    DownloadBox.Finish(false)
  end)
  X.SetLabel(X.Find(go, "Panel/RetryButton/Label"), T("retry"))
  X.SetLabel(X.Find(go, "Panel/CloseButton/Label"), T("close"))
  Version.UseFont(go)
end

function DownloadBox.OnDestroy()
  DownloadBox.go = nil
end

function DownloadBox.Buttons(shown)
  X.SetVisible(X.Find(DownloadBox.go, "Panel/RetryButton"), shown)
  X.SetVisible(X.Find(DownloadBox.go, "Panel/CloseButton"), shown)
end

function DownloadBox.Start()
  if DownloadBox.go == nil or DownloadBox.state == "loading" then return end
  DownloadBox.state = "loading"
  X.SetLabel(X.Find(DownloadBox.go, "Panel/Title"), Version.F("download_title", DownloadBox.machine.name))
  X.SetLabel(DownloadBox.label, T("download_start"))
  X.SetProgressValue(DownloadBox.bar, 0)
  DownloadBox.Buttons(false)
  Extension.XUtils.GetLoadManager():LoadSubpack(DownloadBox.url, DownloadBox.OnReport, false, true)
end

-- (5) started, (1, fraction) progress, (2) installed, (3, code) failed, (4) refused.
function DownloadBox.OnReport(status, a)
  log("DownloadBox report: " .. status .. " " .. tostring(a))
  if DownloadBox.go == nil then return end
  if status == 5 then
    X.SetProgressValue(DownloadBox.bar, 0)
    X.SetLabel(DownloadBox.label, T("download_start"))
  elseif status == 1 then
    local fraction = math.min(math.max(tonumber(a) or 0, 0), 1)
    X.SetProgressValue(DownloadBox.bar, fraction)
    X.SetLabel(DownloadBox.label, Version.F("download_progress", math.floor(fraction * 100)))
  elseif status == 2 then
    X.SetProgressValue(DownloadBox.bar, 1)
    X.SetLabel(DownloadBox.label, T("download_done"))
    DownloadBox.Finish(true)
  elseif status == 3 or status == 4 then
    DownloadBox.state = "failed"
    local why = status == 4 and "download_refused" or (failures[tostring(a)] or "download_failed")
    X.SetLabel(DownloadBox.label, T(why))
    DownloadBox.Buttons(true)
  end
end

function DownloadBox.Finish(installed)
  DownloadBox.state = nil
  Game.CloseBox("download", true)
  if DownloadBox.go then Extension.XUtils.GetViewManager():CloseView(DownloadBox.go, true) end
  DownloadBox.go = nil
  local done = DownloadBox.done
  DownloadBox.done = nil
  log("DownloadBox: " .. (installed and "installed" or "given up"))
  if done then done(installed) end
end

-- The back key: a running download cannot be left; a failed one closes.
function DownloadBox.OnBack()
  if DownloadBox.state == "failed" then
    DownloadBox.Finish(false)
  else
    Game.OpenBox("download", DownloadBox.OnBack)
  end
end
