-- Small assertions for helper fixtures: a failed check raises, so the script verb exits with 1.
local check = {}

function check.eq(want, have, what)
    if want ~= have then
        error(string.format("%s: expected %s, got %s", what or "value", tostring(want), tostring(have)), 2)
    end
end

function check.near(want, have, what, eps)
    if math.abs(want - have) > (eps or 1e-3) then
        error(string.format("%s: expected %s, got %s", what or "value", tostring(want), tostring(have)), 2)
    end
end

function check.vec(x, y, z, v, what)
    check.near(x, v.x, (what or "vector") .. ".x")
    check.near(y, v.y, (what or "vector") .. ".y")
    check.near(z, v.z, (what or "vector") .. ".z")
end

-- The message of the error that f raises; a call that does not fail is a failed check.
function check.fails(f, part, what)
    local ok, msg = pcall(f)
    if ok then error((what or "call") .. ": expected an error", 2) end
    if part and not string.find(tostring(msg), part, 1, true) then
        error(string.format("%s: expected an error with %q, got %s", what or "call", part, tostring(msg)), 2)
    end
    return msg
end

-- A fresh object on the view layer, under the view root.
function check.onView(name)
    local root = Extension.XUtils.GetViewManager().view.SceneObject
    return Extension.XObject.NewGameObject(root, name)
end

-- Reports success on the output, and in the file named by the first script argument when given.
function check.done(name)
    print("fixture passed: " .. name)
    if arg and arg[1] then
        local f = assert(io.open(arg[1], "w"))
        f:write("fixture passed: ", name, "\n")
        f:close()
    end
    Extension.XUtils.Quit()
end

return check
