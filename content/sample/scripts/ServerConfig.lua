-- Where the sample's game server is and how the lobby plays. The local dev server by default
-- (./orchard run starts it); tests put their own copy of this file beside their fixture.
ServerConfig = {
  gameUrl = "ws://127.0.0.1:7780/game",
  -- the content base of the server's /api/config: packs, wheel files and pictures
  contentUrl = "http://127.0.0.1:7780",
  -- the account to log in as; none logs in as this device (XDevice.GetUUID)
  user = nil,
  password = "orchard",
  slot = 1,
  bet = 100,
  -- spins the lobby makes on its own after logging in (0: one spin per click on Play)
  autoSpins = 0,
  -- seconds between automatic spins
  spinPause = 0.25,
  -- seconds before the first reconnect after a lost connection; each further try waits twice as
  -- long, up to reconnectMaxDelay
  reconnectDelay = 1.0,
  reconnectMaxDelay = 16,
  -- seconds between heartbeat pings while online
  heartbeat = 5,
  -- end the program once the automatic spins are done
  quitWhenDone = false,
}
