-- Spins the sample lobby's reels from a script and prints each result:
--   ./orchard script tools/spin.lua --frames 6000 -- [SPINS] [fast]
-- SPINS defaults to 5; "fast" leaves out the pause between spins. The lobby logs in to the dev
-- server named in ServerConfig (start it in another terminal with ./orchard server).
local spins = tonumber(arg[1]) or 5
local fast = arg[2] == "fast"
ServerConfig.autoSpins = spins
ServerConfig.quitWhenDone = true
if fast then ServerConfig.spinPause = 0 end
print("spin.lua: " .. spins .. " spins" .. (fast and ", no pause" or "") .. " against " .. ServerConfig.gameUrl)
