-- A press and a release through real input over a transform as a camera sees it. Call it from a
-- routine.
function Tap(camera, t)
  local p = camera:WorldToScreenPoint(t.Position)
  Engine.Input:ReportMouse(Vector2.New(p.x, p.y), 1)
  WaitForFrames(2)
  Engine.Input:ReportMouse(Vector2.New(p.x, p.y), 0)
  WaitForFrames(2)
end
