-- The entry script: start-up runs this file once the hot-update files are in place, then calls
-- Main_OnGameStart. It defines every function the library calls by name and takes the player from the
-- loading screen to the title (or into the battle the program names).
local CallLog = require("CallLog")
require("BattleManager")
require("BattleBuffModule")
require("SoundManager")
require("AIModule")
require("LoginModule")
require("HelperL")
require("AdvertisementManager")
require("Road")

Main = Main or {}
Main.frames = 0
Main.started = false
Main.firstStage = require("PlayerData").nextStage

-- The boot scene's screen: its camera and loading screen stay across scene loads, so they are put away
-- when the player leaves for a scene with its own camera.
Main.BootRoot = "UIRoot"
Main.LoadingScreen = "UIRoot/Canvas/LoadingScreen"

function Main.HideBootScreen()
  local screen = GameObject.Find(Main.LoadingScreen)
  if screen ~= nil then screen:SetActive(false) end
  -- Until the next scene loads, the boot camera is the main one.
  local camera = Camera.Main
  if camera ~= nil and camera.GameObject.Name == Main.BootRoot then camera.Enabled = false end
end

-- The pack the sample's files are in; its state is logged once start-up has handed over.
Main.samplePack = 0

function Main.LogPackStatus(pack)
  Helper.Log(string.format("Main pack %d: status=%d files=%d missing=%d bytes=%d missingBytes=%d queue=%d fast=%d",
    pack, Helper.GetDownloadPackStatus(pack), Helper.GetDownloadingPackTotal(pack), Helper.GetDownloadingPackLeft(pack),
    Helper.GetDownloadingPackSize(pack), Helper.GetDownloadingPackLeftSize(pack), Helper.GetDownloadQueueStatus(),
    Helper.GetFastDownloadPackStatus()))
end

-- Main_OnGameStart and OnLevelWasLoaded, the hand-over functions, are in Road.lua.

Main.TitleScene = "Title"
Main.BootScene = "GameStart"
-- Set once the first scene after the hand-over was asked for: a later "GameStart" is the map's home button
-- or the restart after a reset, and goes on to the title again.
Main.handedOver = false

function Main.EnterStage(stage)
  Main.handedOver = true
  if BattleManager.EnterBattle(stage) then Main.HideBootScreen() end
end

-- Loads the title and puts the boot screen away; false when this build has no title scene.
function Main.LoadTitle()
  if not SceneManager.IsRegistered(Main.TitleScene) then
    Helper.Log("Main: this build has no scene " .. Main.TitleScene .. "; the first stage starts")
    return false
  end
  Main.handedOver = true
  Main.HideBootScreen()
  SceneManager.LoadScene(Main.TitleScene)
  return true
end

-- The notice text of the update host, when the program names one; its lines go to the log.
function Main.FetchNotice()
  local url = GameGlobal.noticeUrl
  if url == nil or url == "" then return end
  HttpRequestHelper.HttpSend(url, nil, function(result)
    if result.isDone then
      Helper.Log("notice: " .. (result.text:gsub("%s+$", "")))
    else
      Helper.LogWarning("notice: not fetched: " .. tostring(result.error))
    end
  end)
end

-- The key that shows or hides the log lines over the game (the screen trace).
Main.LogTraceKey = Key.F12

function Main.ToggleLogTrace()
  Helper.OpenTestLog()
  -- The toggle lets the frame rate run free; the sample keeps its 30 frames a second.
  Time.TargetFrameRate = 30
end

-- The game server of the channel file (or the one the program runs); without one the game plays offline.
function Main.ConnectGameServer()
  local ip, port = GameGlobal.gameServerIP, GameGlobal.gameServerPort
  if ip == nil or ip == "" or port <= 0 then
    Helper.Log("Main: no game server is set; the game plays without one")
    return
  end
  LoginModule.Connect(ip, port)
end

-- The scripts closed the link through Network.OnConnectClose, or the library closed a link it could not read.
function Main_OnConnectClose()
  CallLog.Note("Main_OnConnectClose")
end

-- The rewarded video's short events: "complete", "click", "skip" or "error".
function Main_OnAdvertiseVideoPlayComplete(event)
  CallLog.Note("Main_OnAdvertiseVideoPlayComplete", event)
end

function Main_Update()
  Main.frames = Main.frames + 1
  if Input.GetKeyDown(Main.LogTraceKey) then Main.ToggleLogTrace() end
  -- Every frame calls this; only the first call is logged.
  if Main.frames == 1 then CallLog.Note("Main_Update") end
  BattleManager.Update()
  BattleManager.CastSkills(Time.DeltaTime)
end

-- result 1 or 0, the file's type, its pack and its name (empty after a drained queue or a started pack)
function Main_OnDownloadFinish(result, fileType, pack, name)
  Helper.Log(string.format("Main_OnDownloadFinish: result=%d type=%s pack=%d name=%s", result, fileType, pack, name))
end

function Main_OnScreenSizeChanged()
  CallLog.Note("Main_OnScreenSizeChanged")
end

-- After the library's own handler of every button click that reports to the outer game.
function Main_ButtonCommonFunc()
  CallLog.Note("Main_ButtonCommonFunc")
end

Helper.Log("Main.lua loaded")
