-- The help page in the web view, over the game with its toolbar. The page's buttons send
-- "CloseWebView" and "OpenMachine" (Native.OnWebMessage).
Help = Help or {}
local log = Version.log

function Help.Open()
  if Help.go ~= nil or Help.opening then return end
  Help.opening = true
  Game.OpenBox("help", Help.Close)
  Extension.XUtils.GetViewManager():CreateBox("Help", function(go)
    Help.opening = false
    Help.go = go
    local web = go:GetComponent("UIUniWebView")
    Help.web = web
    local url = Login.HelpUrl()
    log("Help: " .. url)
    web:SetShowToolbar(true)
    web:OpenWebView(url, nil, Help.OnClosed)
  end)
end

function Help.Close()
  if Help.web ~= nil then Help.web:CloseWebView() end
end

-- The view closed, by the toolbar, the page or the back key.
function Help.OnClosed()
  Game.CloseBox("help", true)
  local go = Help.go
  Help.go, Help.web = nil, nil
  if go ~= nil then Extension.XUtils.GetViewManager():CloseView(go, true) end
  log("Help closed")
end
