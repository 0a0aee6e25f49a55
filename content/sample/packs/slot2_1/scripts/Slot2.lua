-- The second slot machine, delivered as a content pack after installation.
Slot2 = Slot2 or {}
Slot2.version = 1
Slot2.reels = 3

function Slot2.Describe()
  return "Slot 2 v" .. Slot2.version .. " (" .. Slot2.reels .. " reels)"
end

return Slot2
