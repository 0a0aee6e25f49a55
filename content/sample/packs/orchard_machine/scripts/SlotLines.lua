-- The machine's ten paylines, as the server pays them: one row per reel, 0 the top row. The slot
-- draws won lines through these rows; the wins themselves come from the server.
SlotLines = SlotLines or {}

SlotLines.lines = {
  { 1, 1, 1, 1, 1 },
  { 0, 0, 0, 0, 0 },
  { 2, 2, 2, 2, 2 },
  { 0, 1, 2, 1, 0 },
  { 2, 1, 0, 1, 2 },
  { 0, 0, 1, 2, 2 },
  { 2, 2, 1, 0, 0 },
  { 1, 0, 0, 0, 1 },
  { 1, 2, 2, 2, 1 },
  { 0, 1, 1, 1, 0 },
}

-- Where the symbols sit at rest, in the machine's own space: reel columns and visible rows.
SlotLines.reelX = { -300, -150, 0, 150, 300 }
SlotLines.rowY = { 140, 0, -140 }

-- The symbol centres a payline passes through, left to right.
function SlotLines.Points(line)
  local rows = SlotLines.lines[line]
  local points = {}
  for reel = 1, #rows do
    points[reel] = Vector3.New(SlotLines.reelX[reel], SlotLines.rowY[rows[reel] + 1], 0)
  end
  return points
end

return SlotLines
