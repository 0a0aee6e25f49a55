-- The bar along the top of the screen, on the frame layer under every screen's strip: the coins,
-- the player's name and the help button. TopBar.SetCoins is the one place that shows the balance.
-- Screens leave the top 80 units (y 280 to 360) clear so the bar shows through.
TopBar = TopBar or {}
local log = Version.log
local T = Version.T
local X = Extension.XObject

TopBar.coins = TopBar.coins or 0

function TopBar.Awake(go)
  TopBar.go = go
  TopBar.coinsLabel = X.Find(go, "Bar/Coins")
  TopBar.nameLabel = X.Find(go, "Bar/Player")
  X.SetLabel(X.Find(go, "Bar/Title"), T("title"))
  X.SetLabel(X.Find(go, "Bar/HelpButton/Label"), T("help"))
  X.SetLabel(TopBar.nameLabel, T("offline"))
  Version.UseFont(go)
  go:GetComponent("LuaBehaviour"):AddClick(X.Find(go, "Bar/HelpButton"), function()
    Extension.XUtils.GetSoundManager():PlayEffect("Button")
    Help.Open()
  end)
  TopBar.SetCoins(TopBar.coins, false)
  log("TopBar.Awake")
end

if not TopBar.listening then
  TopBar.listening = true
  EventBus.On("online", function(...) TopBar.OnOnline(...) end)
  EventBus.On("offline", function(...) TopBar.OnOffline(...) end)
end

function TopBar.OnOnline(balance, nickname)
  if TopBar.go == nil then return end
  -- A device id is long: the bar shows its start.
  local name = tostring(nickname)
  if #name > 12 then name = string.sub(name, 1, 10) .. "..." end
  X.SetLabel(TopBar.nameLabel, name)
  TopBar.SetCoins(balance, false)
end

function TopBar.OnOffline()
  if TopBar.go == nil then return end
  X.SetLabel(TopBar.nameLabel, T("offline"))
end

-- Shows n coins; animate rolls the number there from the value shown.
function TopBar.SetCoins(n, animate)
  n = math.floor(tonumber(n) or 0)
  local from = TopBar.coins
  TopBar.coins = n
  if TopBar.coinsLabel == nil then return end
  if animate and from ~= n then
    Extension.XTween.PlayNumberAnim(TopBar.coinsLabel, from, n, 1.0)
  else
    Extension.XTween.PlayNumberAnim(TopBar.coinsLabel, n, n, 0)
    X.SetLabel(TopBar.coinsLabel, Extension.XUtils.FormatNumberThousands(n))
  end
end

function TopBar.OnDestroy()
  TopBar.go = nil
  TopBar.coinsLabel, TopBar.nameLabel = nil, nil
end
