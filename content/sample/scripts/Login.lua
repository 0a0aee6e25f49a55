-- Logging in: the HTTP config names the game server, the content base and the help page; the
-- login service accepts the device; then the socket logs in with the device id. A failure shows a
-- tip with a retry; the lobby stays usable offline meanwhile.
Login = Login or {}
local log = Version.log
local T = Version.T
local json = require "cjson.safe"

Login.state = Login.state or "idle"  -- idle, config, login, socket, online, reconnecting, failed
Login.config = Login.config or {}

local function trim(url) return (string.gsub(url or "", "/+$", "")) end

-- The server's HTTP base: the configured one, else the game server's own host.
function Login.HttpBase()
  local url = trim(Login.config.content)
  if url == "" then url = trim(ServerConfig.contentUrl) end
  if url == "" then
    url = string.gsub(string.match(ServerConfig.gameUrl or "", "^wss?://[^/]+") or "", "^ws", "http")
  end
  return url
end

function Login.HelpUrl()
  local help = Login.config.help
  if help == nil or help == "" then help = Login.HttpBase() .. "/web/help.html" end
  return help
end

function Login.Start()
  if Login.state ~= "idle" and Login.state ~= "failed" then return end
  Login.state = "config"
  Login.attempts = (Login.attempts or 0) + 1
  Game.ShowTip("login", T("connecting"), {})
  local url = Login.HttpBase() .. "/api/config"
  log("Login: config from " .. url)
  Extension.XNetwork.Request(url, nil, Login.OnConfig, true)
end

function Login.Fail(why)
  Login.state = "failed"
  log("Login: failed, " .. why)
  Game.ShowTip("login", T("login_failed"), {
    { T("retry"), Login.Start },
    { T("close"), function() Game.HideTip("login") end },
  }, true)
  EventBus.Emit("offline")
end

function Login.OnConfig(ok, body)
  local config = ok and json.decode(body or "")
  if type(config) ~= "table" or type(config.gameServer) ~= "string" then
    Login.Fail("no config")
    return
  end
  Login.config = { gameServer = config.gameServer, content = trim(config.content), help = config.help }
  ServerConfig.gameUrl = config.gameServer
  if Login.config.content ~= "" then
    ServerConfig.contentUrl = Login.config.content
    Framework.AppConfig.HttpUrl = Login.config.content
  end
  Login.state = "login"
  local form = Engine.WebForm.New()
  form:AddField("user", Extension.XDevice.GetUUID())
  form:AddField("password", ServerConfig.password or "orchard")
  Extension.XNetwork.Request(Login.HttpBase() .. "/api/login", form, Login.OnLoginService, false)
end

function Login.OnLoginService(ok, body)
  local answer = ok and json.decode(body or "")
  if type(answer) ~= "table" or answer.result ~= 0 then
    Login.Fail("the login service said no")
    return
  end
  Login.state = "socket"
  log("Login: connecting to " .. ServerConfig.gameUrl)
  SocketManager.Connect()
end

-- The socket logged in: balance and nickname from its answer.
function Login.OnOnline(balance, nickname)
  Login.state = "online"
  Game.HideTip("login")
  Game.HideTip("reconnect")
  log("Login: online as " .. tostring(nickname))
  EventBus.Emit("online", balance, nickname)
end

-- The socket went and is being brought back (with a growing pause between tries).
function Login.OnReconnecting()
  if Login.state ~= "online" and Login.state ~= "reconnecting" then return end
  Login.state = "reconnecting"
  Game.ShowTip("reconnect", T("reconnecting"), {})
end

-- The socket's states: online with the balance and name, a reconnect on its way, a refused login.
function Login.OnSocketState(state, info)
  if state == "online" then
    Login.OnOnline(info.balance, info.nickname)
  elseif state == "reconnecting" then
    Login.OnReconnecting()
  elseif state == "offline" and info.result ~= nil then
    Login.Fail("the game server refused the login (" .. tostring(info.result) .. ")")
  end
end

-- Back in the foreground after a failed login: one more try.
function Login.OnResume()
  if Login.state == "failed" then Login.Start() end
end

if not Login.listening then
  Login.listening = true
  SocketManager.OnState(function(state, info) Login.OnSocketState(state, info) end)
  EventBus.On("resume", function() Login.OnResume() end)
end
