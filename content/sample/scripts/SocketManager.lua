-- The game server connection. Frames are a 4-byte length, then command and sequence (4 bytes each)
-- and a body (protocol.lua); after the login answer the bodies are enciphered with the session key.
-- The shell calls SocketManager.OnEvent for every socket event, on the main thread.
--
--   SocketManager.Connect()                      connect and log in (ServerConfig.gameUrl)
--   SocketManager.Request(command, msg) -> seq   send a request; kept until its answer comes, and
--                                                sent again with its sequence after a reconnect
--   SocketManager.On(answer, fn(msg, seq))       listen to an answer (Off(answer, fn) stops)
--   SocketManager.OnState(fn(state, info))       "online" {balance, nickname}, "offline" {event},
--                                                "reconnecting" {attempt, delay} (OffState(fn))
--   SocketManager.Close()                        disconnect and stay offline
--
-- A lost connection (events 18 and 19) is retried after ServerConfig.reconnectDelay seconds, the
-- delay doubling up to ServerConfig.reconnectMaxDelay; while online a ping goes out every
-- ServerConfig.heartbeat seconds and three pings without a pong count as a lost connection. The
-- heartbeat keeps to the wall clock: frames may outrun real time (unpaced runs), and a server
-- pinged on the frame clock there would be flooded.
-- Log lines: "Net: connecting to <url>", "Net: connected", "Net: logged in as <nickname>, balance
-- <n>", "Net: login refused (<result>)", "Net: connection lost (<event>), reconnecting",
-- "Net: no heartbeat answer, reconnecting", "Net: push <text>", "Net: server error <code> <message>".
SocketManager = SocketManager or {}
require "protocol"
local SM, P = SocketManager, Protocol
local log = Version.log

local CONNECT, EXCEPTION, DISCONNECT, MESSAGE = 17, 18, 19, 20

-- State kept on the module table, so a reload of this file keeps the connection's state.
SM.s = SM.s or {
  handlers = {},      -- answer command -> list of listeners
  stateHandlers = {},
  pending = {},       -- seq -> { command, msg } of requests not answered yet
  order = {},         -- their sequences in the order sent
  clock = 0,
  timers = {},
  state = "offline",
  attempt = 0,
}
local s = SM.s
SM.online = SM.online or false

local function config(name, default)
  local v = ServerConfig and ServerConfig[name]
  if v == nil then return default end
  return v
end

local function net()
  return SM.net or Extension.XUtils.GetNetManager()
end

-- Seconds on the wall clock; tests put a clock of their own in SM.wallClock.
local function wallNow()
  return (SM.wallClock or Extension.XUtils.GetTime)()
end

-- Sequences start somewhere new in every run: the server answers a repeated sequence with its
-- stored answer, and a new run must not meet the last run's numbers.
local function firstSequence()
  local ok, md5 = pcall(function() return Extension.XUtils.RandomMD5() end)
  local n = ok and tonumber(string.sub(md5 or "", 1, 6), 16)
  return (n or (os.time() % 1000000)) * 64
end
s.sequence = s.sequence or firstSequence()

local function nextSequence()
  s.sequence = s.sequence + 1
  if s.sequence > 2000000000 then s.sequence = 1 end
  return s.sequence
end

-- ---- timers on the frame clock (unscaled, so a paused game's time scale does not stop them) ----

local function after(seconds, fn)
  local t = { at = s.clock + seconds, fn = fn }
  s.timers[#s.timers + 1] = t
  return t
end

local function cancel(t)
  if t then t.fn = nil end
end

function SM.Tick(dt, unscaled)
  s.clock = s.clock + (unscaled or dt or 0)
  local due
  for i = #s.timers, 1, -1 do
    local t = s.timers[i]
    if t.fn == nil or t.at <= s.clock then
      table.remove(s.timers, i)
      if t.fn then
        due = due or {}
        due[#due + 1] = t
      end
    end
  end
  if due then
    table.sort(due, function(a, b) return a.at < b.at end)
    for _, t in ipairs(due) do t.fn() end
  end
  if SM.online and s.nextBeat and wallNow() >= s.nextBeat then SM.Heartbeat() end
end

if not s.beat and UpdateBeat then
  s.beat = true
  UpdateBeat:Add(function(dt, unscaled) SocketManager.Tick(dt, unscaled) end)
end

-- ---- listeners ----

local function add(list, fn)
  for _, f in ipairs(list) do if f == fn then return fn end end
  list[#list + 1] = fn
  return fn
end

local function remove(list, fn)
  for i = #list, 1, -1 do if list[i] == fn then table.remove(list, i) end end
end

function SM.On(command, fn)
  s.handlers[command] = s.handlers[command] or {}
  return add(s.handlers[command], fn)
end

function SM.Off(command, fn)
  if s.handlers[command] then remove(s.handlers[command], fn) end
end

function SM.OnState(fn) return add(s.stateHandlers, fn) end
function SM.OffState(fn) remove(s.stateHandlers, fn) end

-- Each attempt of a reconnect is reported; other states only when they change, unless forced.
local function setState(state, info, force)
  if state == s.state and state ~= "reconnecting" and not force then return end
  s.state = state
  local list = { unpack(s.stateHandlers) }
  for _, fn in ipairs(list) do fn(state, info or {}) end
end

function SM.State() return s.state end

-- ---- sending ----

local function frame(command, seq, bytes)
  local f = Framework.ByteBuffer.New()
  f:WriteInt(8 + #bytes)
  f:WriteInt(command)
  f:WriteInt(seq)
  f:WriteBuffer(bytes, false)
  net():SendMessage(f)
end

local function body(write, ...)
  local b = Framework.ByteBuffer.New()
  if write then write(b, ...) end
  local bytes = b:ToBytes()
  b:Close()
  if s.keyed then bytes = net():Encode(bytes) end
  return bytes
end

-- Sends one request whose body write(buffer) fills; returns the sequence used. For screens that
-- write bodies themselves; new code uses Request.
function SM.Send(command, write, seq)
  seq = seq or nextSequence()
  frame(command, seq, body(write))
  return seq
end

local function sendMessage(command, msg, seq)
  local enc = P.encode[command]
  if not enc then error("no encoder for command " .. tostring(command), 3) end
  frame(command, seq, body(enc, msg or {}))
end

function SM.Request(command, msg, seq)
  seq = seq or nextSequence()
  if not s.pending[seq] then s.order[#s.order + 1] = seq end
  s.pending[seq] = { command = command, msg = msg or {} }
  if SM.online then sendMessage(command, msg, seq) end
  return seq
end

local function answered(seq)
  if not s.pending[seq] then return end
  s.pending[seq] = nil
  for i = #s.order, 1, -1 do if s.order[i] == seq then table.remove(s.order, i) end end
end

local function resendPending()
  for _, seq in ipairs({ unpack(s.order) }) do
    local p = s.pending[seq]
    if p then sendMessage(p.command, p.msg, seq) end
  end
end

-- ---- connection ----

local function connect()
  cancel(s.retry)
  s.retry = nil
  s.keyed = false
  s.connecting = true
  SM.online = false
  log("Net: connecting to " .. config("gameUrl", ""))
  net():SendConnect(config("gameUrl", ""))
end

-- Nothing happens while online or on the way there.
function SM.Connect()
  if s.wanted and (SM.online or s.connecting) then return end
  s.wanted = true
  s.attempt = 0
  connect()
end

function SM.Close()
  s.wanted = false
  s.connecting = false
  cancel(s.retry)
  s.retry, s.nextBeat = nil, nil
  s.keyed = false
  SM.online = false
  net():CloseConnect()
  setState("offline", {})
end

local function reconnectLater(event)
  s.connecting = false
  s.nextBeat = nil
  s.keyed = false
  SM.online = false
  -- A failed attempt leaves the state at "reconnecting"; only the loss itself goes offline.
  if s.state ~= "reconnecting" then setState("offline", { event = event }) end
  if not s.wanted or s.retry then return end
  s.attempt = s.attempt + 1
  local first, most = config("reconnectDelay", 1), config("reconnectMaxDelay", 16)
  local delay = math.min(first * 2 ^ (s.attempt - 1), math.max(first, most))
  s.retry = after(delay, connect)
  setState("reconnecting", { attempt = s.attempt, delay = delay })
end

function SM.Heartbeat()
  local beat = config("heartbeat", 5)
  if s.unanswered >= 3 then
    log("Net: no heartbeat answer, reconnecting")
    net():CloseConnect()
    reconnectLater(DISCONNECT)
    return
  end
  s.unanswered = s.unanswered + 1
  s.beats = (s.beats or 0) + 1
  s.nextBeat = wallNow() + beat
  sendMessage(P.PING, { text = tostring(s.beats) }, nextSequence())
end

local function loggedIn(m)
  net():SetSecretKey(m.key)
  s.keyed = true
  s.connecting = false
  SM.online = true
  s.attempt = 0
  s.unanswered = 0
  log("Net: logged in as " .. m.nickname .. ", balance " .. tostring(m.balance))
  s.nextBeat = wallNow() + config("heartbeat", 5)
  resendPending()
  setState("online", { balance = m.balance, nickname = m.nickname })
end

-- Screens written before the decoded messages read the body themselves (msg:ReadInt() ...): a
-- message lends them the methods of a reader over its body, from its start.
local Compat = {}
local readerMethods = {
  ReadByte = true, ReadShort = true, ReadInt = true, ReadLong = true, ReadFloat = true, ReadDouble = true,
  ReadString = true, ReadBytes = true, ReadBuffer = true, IsReadEnd = true, SetPosition = true, GetSize = true,
}
local bodies = setmetatable({}, { __mode = "k" })
Compat.__index = function(m, key)
  if not readerMethods[key] then return nil end
  local b = bodies[m]
  if b == nil then return nil end
  if type(b) == "string" then
    b = Framework.ByteBuffer.New(b)
    bodies[m] = b
  end
  return function(_, ...) return b[key](b, ...) end
end

local function dispatch(command, msg, seq)
  local list = s.handlers[command]
  if not list then return end
  for _, fn in ipairs({ unpack(list) }) do fn(msg, seq) end
end

local function onFrame(buffer)
  local length = buffer:ReadInt()
  local command = buffer:ReadInt()
  local seq = buffer:ReadInt()
  local bytes = buffer:ReadBuffer(length - 8)
  -- The login answer carries the key, so it comes in the clear.
  if s.keyed and command ~= P.LOGIN_ANSWER then bytes = net():Decode(bytes) end
  local msg = {}
  local dec = P.decode[command]
  if dec then
    local reader = Framework.ByteBuffer.New(bytes)
    local ok, m = pcall(dec, reader)
    reader:Close()
    if not ok then
      log("Net: cannot read command " .. command .. ": " .. tostring(m))
      return
    end
    msg = m
  end
  bodies[msg] = bytes
  setmetatable(msg, Compat)
  answered(seq)
  if command == P.LOGIN_ANSWER then
    if msg.result ~= 0 then
      log("Net: login refused (" .. msg.result .. ")")
      s.wanted, s.connecting = false, false
      setState("offline", { result = msg.result }, true)
      return
    end
    loggedIn(msg)
  elseif command == P.PONG then
    s.unanswered = 0
  elseif command == P.PUSH then
    log("Net: push " .. msg.text)
  elseif command == P.ERROR then
    log("Net: server error " .. msg.code .. " " .. msg.message)
  end
  dispatch(command, msg, seq)
end

function SM.OnEvent(state, buffer)
  if state == CONNECT then
    log("Net: connected")
    local user = config("user", nil)
    if user == nil or user == "" then user = Extension.XDevice.GetUUID() end
    frame(P.LOGIN, nextSequence(), body(P.encode[P.LOGIN], { user = user, password = config("password", "") }))
  elseif state == EXCEPTION or state == DISCONNECT then
    if not s.wanted then return end
    log("Net: connection lost (" .. state .. "), reconnecting")
    reconnectLater(state)
  elseif state == MESSAGE then
    onFrame(buffer)
  end
end

-- The command numbers under the names the first screens used.
SM.LOGIN_ANSWER, SM.BALANCE, SM.BALANCE_ANSWER = P.LOGIN_ANSWER, P.BALANCE, P.BALANCE_ANSWER
SM.SPIN, SM.SPIN_ANSWER, SM.PING, SM.PONG = P.SPIN, P.SPIN_ANSWER, P.PING, P.PONG
