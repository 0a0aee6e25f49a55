-- Preferences in Base64, the notification switch, the click hook and links.
local c = require "check"
local U = Extension.XUtils

U.SetPrefs("fixture_text", "Grüße 世界 🍒")
c.eq("Grüße 世界 🍒", U.GetPrefs("fixture_text"), "round trip")
U.DeletePrefs("fixture_text")
c.eq("", U.GetPrefs("fixture_text"), "deleted")
U.SetPrefs("fixture_nil", nil)
c.eq("", U.GetPrefs("fixture_nil"), "nil stores empty")
c.eq(true, U.NotificationsEnable, "notifications on by default")
U.NotificationsEnable = false
c.eq(false, U.NotificationsEnable, "switched off")
U.NotificationsEnable = true

local function onClick(go) end
U.AddCameraClick(onClick)
U.AddCameraClick(onClick)
U.RemoveCameraClick(onClick)
U.RemoveCameraClick(onClick)
U.RemoveCameraClick(onClick)
U.AddCameraClick(nil)
U.OpenURL("javascript:alert(1)")
U.OpenURL("")
local mouse = U.GetMousePosition()
c.eq(0, mouse.z, "pointer z")
c.done("prefs")
