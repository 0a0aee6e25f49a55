-- The game server's messages: the command numbers, and for each message how its body is written
-- (Protocol.encode[command](buffer, msg)) and read (Protocol.decode[command](buffer) -> msg).
-- Numbers are little-endian ints and longs, texts a byte count and UTF-8, as Framework.ByteBuffer
-- writes them. Every message kind has both directions, so either side can be checked against the
-- other. Fields missing from an outgoing msg are written as 0 or "".
Protocol = Protocol or {}
local P = Protocol

P.LOGIN, P.LOGIN_ANSWER = 1001, 1002
P.PING, P.PONG = 1003, 1004
P.BALANCE, P.BALANCE_ANSWER = 2001, 2002
P.MACHINES, P.MACHINES_ANSWER = 2003, 2004
P.SPIN, P.SPIN_ANSWER = 3001, 3002
P.WHEEL, P.WHEEL_ANSWER = 3003, 3004
P.PUSH, P.ERROR = 9001, 9999

-- What each answer's request is, for readers that meet a number.
P.names = {
  [1001] = "LOGIN", [1002] = "LOGIN_ANSWER", [1003] = "PING", [1004] = "PONG",
  [2001] = "BALANCE", [2002] = "BALANCE_ANSWER", [2003] = "MACHINES", [2004] = "MACHINES_ANSWER",
  [3001] = "SPIN", [3002] = "SPIN_ANSWER", [3003] = "WHEEL", [3004] = "WHEEL_ANSWER",
  [9001] = "PUSH", [9999] = "ERROR",
}

local encode, decode = {}, {}
P.encode, P.decode = encode, decode

local function int(b, v) b:WriteInt(v or 0) end
local function long(b, v) b:WriteLong(v or 0) end
local function text(b, v) b:WriteString(v ~= nil and tostring(v) or "") end

encode[P.LOGIN] = function(b, m) text(b, m.user) text(b, m.password) end
decode[P.LOGIN] = function(b) return { user = b:ReadString(), password = b:ReadString() } end

encode[P.LOGIN_ANSWER] = function(b, m) int(b, m.result) text(b, m.key) long(b, m.balance) text(b, m.nickname) end
decode[P.LOGIN_ANSWER] = function(b)
  return { result = b:ReadInt(), key = b:ReadString(), balance = b:ReadLong(), nickname = b:ReadString() }
end

-- The pong carries the ping's body back unchanged.
encode[P.PING] = function(b, m) text(b, m.text) end
decode[P.PING] = function(b) return { text = b:ReadString() } end
encode[P.PONG] = encode[P.PING]
decode[P.PONG] = decode[P.PING]

encode[P.BALANCE] = function() end
decode[P.BALANCE] = function() return {} end
encode[P.BALANCE_ANSWER] = function(b, m) long(b, m.balance) end
decode[P.BALANCE_ANSWER] = function(b) return { balance = b:ReadLong() } end

encode[P.MACHINES] = function() end
decode[P.MACHINES] = function() return {} end
encode[P.MACHINES_ANSWER] = function(b, m)
  local list = m.machines or {}
  int(b, #list)
  for i = 1, #list do
    local e = list[i]
    int(b, e.id) text(b, e.name) long(b, e.jackpot) text(b, e.pack) text(b, e.md5) int(b, e.locked)
  end
end
decode[P.MACHINES_ANSWER] = function(b)
  local list = {}
  for i = 1, b:ReadInt() do
    list[i] = { id = b:ReadInt(), name = b:ReadString(), jackpot = b:ReadLong(), pack = b:ReadString(),
                md5 = b:ReadString(), locked = b:ReadInt() }
  end
  return { machines = list }
end

encode[P.SPIN] = function(b, m) int(b, m.slot) long(b, m.bet) text(b, m.cheat) end
decode[P.SPIN] = function(b) return { slot = b:ReadInt(), bet = b:ReadLong(), cheat = b:ReadString() } end

-- symbols: reels * rows of them, row by row, top row first; lines: the won paylines.
encode[P.SPIN_ANSWER] = function(b, m)
  local symbols, lines = m.symbols or {}, m.lines or {}
  int(b, m.result) int(b, m.reels) int(b, m.rows)
  for i = 1, (m.reels or 0) * (m.rows or 0) do int(b, symbols[i]) end
  long(b, m.win) long(b, m.balance)
  int(b, #lines)
  for i = 1, #lines do
    local l = lines[i]
    int(b, l.line) int(b, l.symbol) int(b, l.count) long(b, l.win)
  end
  int(b, m.wheel)
end
decode[P.SPIN_ANSWER] = function(b)
  local m = { result = b:ReadInt(), reels = b:ReadInt(), rows = b:ReadInt(), symbols = {}, lines = {} }
  for i = 1, m.reels * m.rows do m.symbols[i] = b:ReadInt() end
  m.win, m.balance = b:ReadLong(), b:ReadLong()
  for i = 1, b:ReadInt() do
    m.lines[i] = { line = b:ReadInt(), symbol = b:ReadInt(), count = b:ReadInt(), win = b:ReadLong() }
  end
  m.wheel = b:ReadInt()
  return m
end

encode[P.WHEEL] = function(b, m) int(b, m.slot) end
decode[P.WHEEL] = function(b) return { slot = b:ReadInt() } end
-- sector: a 0-based index into the wheel configuration's "slices".
encode[P.WHEEL_ANSWER] = function(b, m) int(b, m.result) int(b, m.sector) long(b, m.prize) long(b, m.balance) end
decode[P.WHEEL_ANSWER] = function(b)
  return { result = b:ReadInt(), sector = b:ReadInt(), prize = b:ReadLong(), balance = b:ReadLong() }
end

encode[P.PUSH] = function(b, m) text(b, m.text) end
decode[P.PUSH] = function(b) return { text = b:ReadString() } end

encode[P.ERROR] = function(b, m) int(b, m.code) text(b, m.message) end
decode[P.ERROR] = function(b) return { code = b:ReadInt(), message = b:ReadString() } end

return Protocol
