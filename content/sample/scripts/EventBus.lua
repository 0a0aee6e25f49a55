-- Screens talk to each other by name: EventBus.On("coins", fn), EventBus.Emit("coins", 500).
-- Handlers run in the order they were added; one may remove itself while it runs.
EventBus = EventBus or { handlers = {} }

function EventBus.On(name, fn)
  local list = EventBus.handlers[name]
  if not list then
    list = {}
    EventBus.handlers[name] = list
  end
  for _, f in ipairs(list) do
    if f == fn then return end
  end
  list[#list + 1] = fn
end

function EventBus.Off(name, fn)
  local list = EventBus.handlers[name]
  if not list then return end
  for i = #list, 1, -1 do
    if list[i] == fn or fn == nil then table.remove(list, i) end
  end
end

function EventBus.Emit(name, ...)
  local list = EventBus.handlers[name]
  if not list then return end
  local copy = {}
  for i, f in ipairs(list) do copy[i] = f end
  for _, f in ipairs(copy) do f(...) end
end
