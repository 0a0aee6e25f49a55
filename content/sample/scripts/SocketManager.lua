-- The sample's side of the game server's protocol. Frames are a 4-byte length, then command and
-- sequence (4 bytes each) and a body; after the login answer the bodies are enciphered with the
-- session key. The shell calls SocketManager.OnEvent for every socket event, on the main thread.
SocketManager = SocketManager or {}
local log = Version.log

local CONNECT, EXCEPTION, DISCONNECT, MESSAGE = 17, 18, 19, 20
local LOGIN, LOGIN_ANSWER, PING, PONG = 1001, 1002, 1003, 1004
local BALANCE, BALANCE_ANSWER, SPIN, SPIN_ANSWER = 2001, 2002, 3001, 3002
local PUSH, ERROR = 9001, 9999

local net = Extension.XUtils.GetNetManager()
local keyed = false
local sequence = 0
local handlers = {}
SocketManager.handlers = handlers
SocketManager.online = false

-- Sends one request; write(body) fills the body buffer. Returns the sequence used.
function SocketManager.Send(command, write, seq)
  local body = Framework.ByteBuffer.New()
  if write then write(body) end
  local bytes = body:ToBytes()
  body:Close()
  if keyed then bytes = net:Encode(bytes) end
  if not seq then
    sequence = sequence + 1
    seq = sequence
  end
  local frame = Framework.ByteBuffer.New()
  frame:WriteInt(8 + #bytes)
  frame:WriteInt(command)
  frame:WriteInt(seq)
  frame:WriteBuffer(bytes, false)
  net:SendMessage(frame)
  return seq
end

function SocketManager.Connect()
  keyed = false
  SocketManager.online = false
  log("Net: connecting to " .. ServerConfig.gameUrl)
  net:SendConnect(ServerConfig.gameUrl)
end

function SocketManager.On(command, handler)
  handlers[command] = handler
end

local function reconnectLater()
  if SocketManager.reconnecting then return end
  SocketManager.reconnecting = true
  StartCoroutine(function()
    WaitForSeconds(ServerConfig.reconnectDelay)
    SocketManager.reconnecting = false
    SocketManager.Connect()
  end)
end

local function onFrame(buffer)
  local length = buffer:ReadInt()
  local command = buffer:ReadInt()
  local seq = buffer:ReadInt()
  local body = buffer:ReadBuffer(length - 8)
  -- The login answer carries the key, so it comes in the clear.
  if keyed and command ~= LOGIN_ANSWER then body = net:Decode(body) end
  local reader = Framework.ByteBuffer.New(body)
  if command == LOGIN_ANSWER then
    local result = reader:ReadInt()
    local key = reader:ReadString()
    local balance = reader:ReadLong()
    local nickname = reader:ReadString()
    if result ~= 0 then
      log("Net: login refused (" .. result .. ")")
      return
    end
    net:SetSecretKey(key)
    keyed = true
    SocketManager.online = true
    log("Net: logged in as " .. nickname .. ", balance " .. tostring(balance))
  elseif command == PUSH then
    log("Net: push " .. reader:ReadString())
    return
  elseif command == ERROR then
    local code = reader:ReadInt()
    log("Net: server error " .. code .. " " .. reader:ReadString())
  end
  local handler = handlers[command]
  if handler then handler(reader, seq) end
end

function SocketManager.OnEvent(state, buffer)
  if state == CONNECT then
    log("Net: connected")
    SocketManager.Send(LOGIN, function(b)
      b:WriteString(ServerConfig.user)
      b:WriteString(ServerConfig.password)
    end)
  elseif state == EXCEPTION or state == DISCONNECT then
    keyed = false
    SocketManager.online = false
    log("Net: connection lost (" .. state .. "), reconnecting")
    reconnectLater()
  elseif state == MESSAGE then
    onFrame(buffer)
  end
end

SocketManager.LOGIN_ANSWER, SocketManager.BALANCE, SocketManager.BALANCE_ANSWER = LOGIN_ANSWER, BALANCE, BALANCE_ANSWER
SocketManager.SPIN, SocketManager.SPIN_ANSWER, SocketManager.PING, SocketManager.PONG = SPIN, SPIN_ANSWER, PING, PONG
