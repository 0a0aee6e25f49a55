-- A small .proto text compiler for tests: it turns schema text into a FileDescriptorSet encoded
-- with pb.encode of the descriptor types (which must be loaded first) and hands it to pb.load,
-- the way a schema compiler written in Lua would. It knows syntax, package, import, nested
-- messages and enums, labels, maps, oneofs, [default] and [packed], extend and extensions ranges.
local pb = require 'pb'

local M = {}

local scalar = {
  double = 'TYPE_DOUBLE', float = 'TYPE_FLOAT', int64 = 'TYPE_INT64', uint64 = 'TYPE_UINT64',
  int32 = 'TYPE_INT32', fixed64 = 'TYPE_FIXED64', fixed32 = 'TYPE_FIXED32', bool = 'TYPE_BOOL',
  string = 'TYPE_STRING', bytes = 'TYPE_BYTES', uint32 = 'TYPE_UINT32', sfixed32 = 'TYPE_SFIXED32',
  sfixed64 = 'TYPE_SFIXED64', sint32 = 'TYPE_SINT32', sint64 = 'TYPE_SINT64',
}

local function tokens(text)
  text = text:gsub('//[^\n]*', ''):gsub('/%*.-%*/', '')
  local list, i = {}, 1
  while true do
    local s, e = text:find('^%s+', i)
    if s then i = e + 1 end
    if i > #text then break end
    local str = text:match('^"[^"]*"', i) or text:match("^'[^']*'", i)
    local word = str or text:match('^[%w_%.%-]+', i) or text:sub(i, i)
    list[#list + 1] = word
    i = i + #word
  end
  local p = 0
  local t = {}
  function t.peek() return list[p + 1] end
  function t.next() p = p + 1 return list[p] end
  function t.expect(w)
    local got = t.next()
    if got ~= w then error(("'%s' expected, got '%s'"):format(w, tostring(got)), 0) end
  end
  return t
end

local function unquote(s) return s:match('^["\'](.*)["\']$') or s end

local function camel(name)
  return (name:gsub('_(%w)', string.upper):gsub('^%l', string.upper))
end

local function options(t, field)
  if t.peek() ~= '[' then return end
  t.next()
  repeat
    local key = t.next()
    t.expect('=')
    local value = t.next()
    if key == 'default' then field.default_value = unquote(value)
    elseif key == 'packed' then field.options = { packed = value == 'true' } end
    local sep = t.next()
  until sep == ']'
end

local parse_message

local function parse_enum(t)
  local e = { name = t.next(), value = {} }
  t.expect('{')
  while t.peek() ~= '}' do
    local name = t.next()
    t.expect('=')
    e.value[#e.value + 1] = { name = name, number = tonumber(t.next()) }
    t.expect(';')
  end
  t.next()
  return e
end

local function parse_field(t, label, typename, into, refs, scope, syntax)
  local f = { name = t.next() }
  t.expect('=')
  f.number = tonumber(t.next())
  f.label = label == 'required' and 'LABEL_REQUIRED' or label == 'repeated' and 'LABEL_REPEATED' or 'LABEL_OPTIONAL'
  if label == 'optional' and syntax == 'proto3' then f.proto3_optional = true end
  if scalar[typename] then f.type = scalar[typename]
  else f.type_name = typename refs[#refs + 1] = { field = f, scope = scope } end
  options(t, f)
  t.expect(';')
  into[#into + 1] = f
  return f
end

function parse_message(t, refs, scope, syntax)
  local m = { name = t.next(), field = {}, nested_type = {}, enum_type = {}, oneof_decl = {}, extension_range = {} }
  local here = scope .. '.' .. m.name
  t.expect('{')
  while t.peek() ~= '}' do
    local w = t.next()
    if w == 'message' then m.nested_type[#m.nested_type + 1] = parse_message(t, refs, here, syntax)
    elseif w == 'enum' then m.enum_type[#m.enum_type + 1] = parse_enum(t)
    elseif w == 'extensions' then
      local from = tonumber(t.next())
      t.expect('to')
      local to = t.next()
      m.extension_range[#m.extension_range + 1] = { start = from, ['end'] = (to == 'max' and 536870911 or tonumber(to)) + 1 }
      t.expect(';')
    elseif w == 'oneof' then
      m.oneof_decl[#m.oneof_decl + 1] = { name = t.next() }
      t.expect('{')
      while t.peek() ~= '}' do
        local f = parse_field(t, nil, t.next(), m.field, refs, here, syntax)
        f.oneof_index = #m.oneof_decl - 1
      end
      t.next()
    elseif w == 'map' then
      t.expect('<')
      local k = t.next()
      t.expect(',')
      local v = t.next()
      t.expect('>')
      local f = parse_field(t, 'repeated', nil, m.field, refs, here, syntax)
      refs[#refs] = nil -- the entry type is named below, already qualified
      local entry = { name = camel(f.name) .. 'Entry', options = { map_entry = true }, field = {} }
      for i, spec in ipairs { { 'key', k }, { 'value', v } } do
        local ef = { name = spec[1], number = i, label = 'LABEL_OPTIONAL' }
        if scalar[spec[2]] then ef.type = scalar[spec[2]]
        else ef.type_name = spec[2] refs[#refs + 1] = { field = ef, scope = here .. '.' .. entry.name } end
        entry.field[i] = ef
      end
      m.nested_type[#m.nested_type + 1] = entry
      f.type, f.type_name = 'TYPE_MESSAGE', '.' .. (here .. '.' .. entry.name):gsub('^%.', '')
    elseif w == 'optional' or w == 'required' or w == 'repeated' then
      local f = parse_field(t, w, t.next(), m.field, refs, here, syntax)
      if f.proto3_optional then
        -- presence in proto3 rides on a oneof of its own
        m.oneof_decl[#m.oneof_decl + 1] = { name = '_' .. f.name }
        f.oneof_index = #m.oneof_decl - 1
      end
    else
      parse_field(t, nil, w, m.field, refs, here, syntax)
    end
  end
  t.next()
  return m
end

-- Qualifies a type name from inner to outer scopes, then the other loaded files.
local function resolve(known, name, scope)
  if name:sub(1, 1) == '.' then return name, known[name] end
  local s = scope
  while true do
    local full = s .. '.' .. name
    if known[full] then return full, known[full] end
    if s == '' then break end
    s = s:match('^(.*)%.[^%.]*$') or ''
  end
  error("unknown type '" .. name .. "'", 0)
end

local function collect(known, prefix, messages, enums)
  for _, e in ipairs(enums or {}) do known[prefix .. '.' .. e.name] = 'TYPE_ENUM' end
  for _, m in ipairs(messages or {}) do
    known[prefix .. '.' .. m.name] = 'TYPE_MESSAGE'
    collect(known, prefix .. '.' .. m.name, m.nested_type, m.enum_type)
  end
end

--- Compiles schema text into a FileDescriptorProto table.
function M.parse(text, filename)
  local t = tokens(text)
  local file = { name = filename or 'input.proto', message_type = {}, enum_type = {}, dependency = {}, extension = {} }
  local refs, syntax, scope = {}, 'proto2', ''
  while t.peek() do
    local w = t.next()
    if w == 'syntax' then t.expect('=') syntax = unquote(t.next()) t.expect(';')
    elseif w == 'package' then file.package = t.next() scope = '.' .. file.package t.expect(';')
    elseif w == 'import' then file.dependency[#file.dependency + 1] = unquote(t.next()) t.expect(';')
    elseif w == 'message' then file.message_type[#file.message_type + 1] = parse_message(t, refs, scope, syntax)
    elseif w == 'enum' then file.enum_type[#file.enum_type + 1] = parse_enum(t)
    elseif w == 'extend' then
      local target = t.next()
      t.expect('{')
      while t.peek() ~= '}' do
        local label = t.next()
        local f = parse_field(t, label, t.next(), file.extension, refs, scope, syntax)
        f.extendee = target
      end
      t.next()
    else error("unexpected '" .. w .. "'", 0) end
  end
  if syntax ~= 'proto2' then file.syntax = syntax end
  local known = {}
  for name, _, kind in pb.types() do known[name] = kind == 'enum' and 'TYPE_ENUM' or 'TYPE_MESSAGE' end
  collect(known, scope, file.message_type, file.enum_type)
  for _, r in ipairs(refs) do
    local full, kind = resolve(known, r.field.type_name, r.scope)
    r.field.type_name, r.field.type = full, kind
  end
  for _, f in ipairs(file.extension) do f.extendee = (resolve(known, f.extendee, scope)) end
  return file
end

--- Compiles schema text and loads it; returns what pb.load returns.
function M.load(text, filename)
  local set = pb.encode('.google.protobuf.FileDescriptorSet', { file = { M.parse(text, filename) } })
  return pb.load(set)
end

return M
