-- The drag board and the ball board through the helpers; a progress sprite added to a row.
local c = require "check"
local X = Extension.XObject

local root = Extension.XUtils.GetViewManager().view.SceneObject
local views = Extension.XUtils.GetViewManager()
local board = views:CreatePrefab("DragBoard", root)
X.SetDragSwapCallback(board, function(kind, a, b) end)
X.SetDragSwapEnable(board, false)
local balls = views:CreatePrefab("BallBoard", root)
X.AddOnCollisionEnter2D(balls, function(hit) end)
X.ResetBallCollision(balls, false, false)

local list = views:CreatePrefab("ListLong", root)
local row = X.Find(list, "row1")
X.AddProgressSprite(row) X.AddProgressSprite(row)
X.InitProgressSprite(row, 0.5, 4, function() end)
c.eq(true, row:GetComponent("UIProgressSprite") ~= nil, "progress sprite added")
c.done("xobject_boards")
