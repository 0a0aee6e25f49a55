-- The prize wheel the slot opens when a spin triggers it: a box with the wheel, whose sectors are
-- the slices of the wheel configuration. The server picks the sector; this turns it into the
-- landing angle and rolls the prize when the wheel has landed.
Wheel = Wheel or {}

local X = Extension.XObject
local XT = Extension.XTween
local XU = Extension.XUtils

Wheel.CONFIG_ID = "wheel1"
Wheel.CONFIG_FILE = "wheel1_3.json"
Wheel.RADIUS = 170        -- where the prize labels sit on the face
Wheel.ROLL_TIME = 1.0
Wheel.SHOW_TIME = 1.5     -- seconds the prize stays before the box closes
-- The prizes shown until the configuration is there (the server pays from its own copy).
Wheel.prizes = Wheel.prizes or { 100, 250, 500, 1000, 50 }

function Wheel.Init(slot, box)
  Wheel.slot = slot
  Wheel.box = box
  Wheel.wheel = X.Find(box, "Wheel")
  Wheel.prize = X.Find(box, "Prize")
  Wheel.state = "closed"
  X.SetVisible(box, false)
  X.AddUIRotationAnimationDoneEvent(Wheel.wheel, function() Wheel.OnLanded() end)
  Wheel.LoadConfig()
  Wheel.Layout()
end

-- The content server's address, as the lobby knows it.
function Wheel.ContentBase()
  if Login and Login.HttpBase then return Login.HttpBase() end
  local url = Framework.AppConfig.HttpUrl
  if url == nil or url == "" then return nil end
  return (string.gsub(url, "/+$", ""))
end

-- The sectors' prizes from the configuration file, fetched once when it is not stored yet.
function Wheel.LoadConfig()
  local load = XU.GetLoadManager()
  local function read()
    local path = load:GetWheelConfigUri(Wheel.CONFIG_ID)
    local text = path and XU.ReadFile(path)
    if text == nil then return false end
    local prizes = {}
    for prize in string.gmatch(text, '"prize"%s*:%s*(%d+)') do prizes[#prizes + 1] = tonumber(prize) end
    if #prizes == 0 then return false end
    Wheel.prizes = prizes
    Wheel.Layout()
    return true
  end
  if read() then return end
  local base = Wheel.ContentBase()
  if base == nil then return end
  load:LoadWheelConfig(base .. "/wheels/" .. Wheel.CONFIG_FILE, function(status)
    if status == 2 then read() end
  end, true)
end

-- Puts the prize labels at the sector centres: sector 0 at the top, the others clockwise.
function Wheel.Layout()
  if Wheel.wheel == nil then return end
  local n = #Wheel.prizes
  for i = 0, 4 do
    local label = X.Find(Wheel.wheel, "Sector" .. i)
    if i < n then
      local a = math.rad(360 / n * i)
      X.SetLocalPosition(label, Vector3.New(Wheel.RADIUS * math.sin(a), Wheel.RADIUS * math.cos(a), 0))
      X.SetLocalRotation(label, Vector3.New(0, 0, -360 / n * i))
      X.SetLabel(label, XU.FormatNumberThousands(Wheel.prizes[i + 1]))
    else
      X.SetVisible(label, false)
    end
  end
end

-- The wheel's z angle that brings a sector under the pointer at the top.
function Wheel.SectorAngle(sector)
  return 360 / #Wheel.prizes * sector
end

function Wheel.Open(onDone)
  Wheel.onDone = onDone
  Wheel.state = "asking"
  local box = Wheel.box
  X.SetVisible(box, true)
  X.SetScale(box, Vector3.New(0.3, 0.3, 1))
  XT.ShowWindow(box, 0.35)
  XT.ResetNumberAnim(Wheel.prize)
  Wheel.seq = SocketManager.Request(Protocol.WHEEL, { slot = Wheel.slot.machine.id })
  Wheel.slot.log("Wheel: opened")
end

function Wheel.OnAnswer(msg, seq)
  if Wheel.state ~= "asking" or seq ~= Wheel.seq then return end
  if msg.result ~= 0 then
    Wheel.slot.log("Wheel: refused (" .. tostring(msg.result) .. ")")
    Wheel.Close()
    return
  end
  Wheel.answer = msg
  Wheel.state = "turning"
  Wheel.slot.log("Wheel: sector " .. msg.sector .. ", prize " .. tostring(msg.prize))
  X.PlayUIRotationAnimation(Wheel.wheel, Wheel.SectorAngle(msg.sector))
end

function Wheel.OnLanded()
  if Wheel.state ~= "turning" then return end
  Wheel.state = "landed"
  local msg = Wheel.answer
  pcall(function() XU.GetSoundManager():PlayOneShot("CoinRoll") end)
  XT.PlayNumberAnim(Wheel.prize, 0, msg.prize, Wheel.ROLL_TIME)
  if TopBar and TopBar.SetCoins then TopBar.SetCoins(msg.balance, true) end
  Wheel.slot.balance = msg.balance
  Wheel.slot.log("Wheel: landed on sector " .. msg.sector)
  StartCoroutine(function()
    WaitForSeconds(Wheel.ROLL_TIME + Wheel.SHOW_TIME)
    Wheel.Close()
  end)
end

-- An answer that can no longer come: the box closes and the slot is free again.
function Wheel.OnConnectionLost()
  if Wheel.state == "asking" then Wheel.Close() end
end

function Wheel.Close()
  if Wheel.state == "closed" then return end
  Wheel.state = "closed"
  local box = Wheel.box
  XT.CloseWindow(box, 0.25, function() X.SetVisible(box, false) end)
  local done = Wheel.onDone
  Wheel.onDone = nil
  if done then done() end
end

return Wheel
