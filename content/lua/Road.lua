-- The player's road through the library's screens: the functions the library calls when it hands the player to
-- the outer game or asks it where to go next (the start after the loading screen, every scene load, the ways out
-- of the result screen and of the shop, the pause window, the wallet and the sidekick store, the music). Each logs
-- its call. Main.lua requires this module after the others, so these are the definitions that count.
local CallLog = require("CallLog")
local PlayerData = require("PlayerData")
require("BattleManager")
require("SoundManager")

Main = Main or {}
BattleManager = BattleManager or {}
SoundManager = SoundManager or {}

local Road = {}

-- Every function of this module the library calls by name, in the order a new player meets them.
Road.HandOvers = {
  "Main_OnGameStart", "OnLevelWasLoaded", "SoundManager.HostPlayMusic", "BattleManager.OpenPauseView",
  "BattleManager.BattleEnd", "BattleManager.BattleEndAndNextMission", "BattleManager.goToMain",
  "BattleManager.GetDiamond", "BattleManager.OnClickEuip", "BattleManager.BuySidekick",
  "BattleManager.SendPreparedBattle",
}

-- ---- The start and the scene loads ----

-- Start-up has handed over after the loading screen.
function Main_OnGameStart()
  Main.started = true
  -- Logged with the bare version (the line the start-up checks look for).
  Helper.Log("Main_OnGameStart: " .. Helper.GetBigVer())
  Main.LogPackStatus(Main.samplePack)
  Main.ConnectGameServer()
  Main.FetchNotice()
  -- A start that names its stage (the desktop's --mission N) enters that battle; every other start shows the
  -- title. A build without the title scene starts the first stage.
  if GameGlobal.startStage >= 0 then
    Main.EnterStage(GameGlobal.startStage)
  elseif not Main.LoadTitle() then
    Main.EnterStage(Main.firstStage)
  end
end

-- The progress record the world map counts, or nil before the game data is up.
function Road.Record()
  local data = GameData.instance
  if data == nil then return nil end
  return data.fileHandler
end

-- The record holds the missions the player has won: a reset record (or a broken count below 0) is the
-- outer game's too, so a later send never writes an older count back.
function Road.FollowRecord()
  local record = Road.Record()
  if record == nil then return end
  PlayerData.maxStage = math.max(0, record.missionsCompleted)
end

-- After every scene load.
function OnLevelWasLoaded()
  local name = SceneManager.ActiveScene.Name
  CallLog.Note("OnLevelWasLoaded", name)
  Road.FollowRecord()
  BattleManager.OnSceneLoaded(name)
  if BattleManager.inBattle then BattleBuffModule.Clear() end
  -- A second "GameStart" (the map's home button, the restart after a progress reset) goes on to the title.
  if name == Main.BootScene and Main.handedOver then Main.LoadTitle() end
end

-- The map's play button, the survival screen and the battle's own retry load the battle scene without asking the
-- outer game. The battle scene calls this as it starts building, once it has prepared its stage, so the player's
-- data for that stage is on the battle bridge before the aircraft and its guns set up. Nothing is sent when the
-- outer game sent this battle itself; the first battle (mission 0) plays without the outer game's data.
function BattleManager.SendPreparedBattle()
  CallLog.Note("BattleManager.SendPreparedBattle")
  Road.FollowRecord()
  if BattleManager.sentBattle then
    BattleManager.sentBattle = false
    return
  end
  local stage = LuaBattleBridge.Instance.StageID
  if stage == nil or stage < BattleManager.FirstSampleStage then return end
  if not BattleManager.SendBattleData(stage) then
    Helper.LogWarning("BattleManager.SendPreparedBattle: the battle of stage " .. tostring(stage) .. " goes without the player's data")
  end
end

-- ---- The battle's pause window ----

-- The HUD's pause button stopped the battle; text is "coins|points|points of enemies that rammed the player".
-- The battle's own pause window opens over it; its resume button lets the battle go on.
-- The window waits hidden beside the HUD on the battle's canvas.
BattleManager.BattleCanvasChild = "Canvas/PlayerHud"
BattleManager.PauseMenuName = "PauseMenu"

local pauseMenuType = nil

function BattleManager.OpenPauseView(text)
  CallLog.Note("BattleManager.OpenPauseView", text)
  local hud = GameObject.Find(BattleManager.BattleCanvasChild)
  local window = nil
  if hud ~= nil then window = hud.Transform.Parent:Find(BattleManager.PauseMenuName) end
  pauseMenuType = pauseMenuType or PauseMenu():GetType()
  local menu = nil
  if window ~= nil then menu = window.GameObject:GetComponent(pauseMenuType) end
  if menu == nil then
    Helper.LogWarning("BattleManager.OpenPauseView: no battle pause window; the battle goes on")
    LuaBattleBridge.Instance:PauseOrResumeBattle(1)
    return
  end
  menu:Show()
end

-- ---- The ways out of the result screen ----

-- Retry (next 0: the same stage, sent again) or the next mission (next 1: back to the world map, which
-- lands on the next mission's flag), with the result string and "|0" or "|1".
function BattleManager.BattleEndAndNextMission(next, result)
  CallLog.Note("BattleManager.BattleEndAndNextMission", next, result)
  BattleManager.lastResult = result
  if next ~= 0 then
    BattleManager.GoToMap()
    return
  end
  BattleManager.EnterBattle(BattleManager.stage or PlayerData.nextStage)
end

BattleManager.MapSceneName = "MainMenu"

-- Loads the world map, with the progress record holding the missions won so far; false, with an error line,
-- when this build has none.
function BattleManager.GoToMap()
  if not SceneManager.IsRegistered(BattleManager.MapSceneName) then
    Helper.LogError("BattleManager.GoToMap: this build has no scene " .. BattleManager.MapSceneName .. "; the result screen stays")
    return false
  end
  local record = Road.Record()
  -- A new completed count is saved at once, so a program closed on the map keeps it.
  if record ~= nil and PlayerData.maxStage > record.missionsCompleted then
    record.missionsCompleted = PlayerData.maxStage
    record:SaveData(true)
  end
  SceneManager.LoadScene(BattleManager.MapSceneName)
  return true
end

-- Leaving the result screen: won (1 or 0), the result string (a string or a number) and where to
-- (0 map, 1 plane, 2 equipment, 3 shop). The map button goes back to the world map; the plane, equipment and
-- shop buttons load the shop scene (the result screen has told it which screen and tab to open). Only a won
-- battle left without a destination goes on to the next stage. A call with only the first argument is accepted.
function BattleManager.BattleEnd(won, result, destination)
  if result ~= nil and type(result) ~= "string" then result = tostring(result) end
  if result == nil and destination == nil then
    CallLog.Note("BattleManager.BattleEnd", won)
  else
    CallLog.Note("BattleManager.BattleEnd", won, result, destination)
  end
  BattleManager.lastResult = result
  if destination == nil then
    if won == 1 then
      BattleManager.EnterBattle(BattleManager.NextStage(BattleManager.stage or 0))
    else
      BattleManager.GoToMap()
    end
    return
  end
  if destination == BattleManager.DestinationPlane or destination == BattleManager.DestinationEquipment
      or destination == BattleManager.DestinationShop then
    if SceneManager.IsRegistered(BattleManager.ShopSceneName) then
      SceneManager.LoadScene(BattleManager.ShopSceneName)
      return
    end
    Helper.LogWarning("BattleManager.BattleEnd: this build has no scene " .. BattleManager.ShopSceneName .. "; back to the map")
  elseif destination ~= 0 then
    Helper.LogWarning("BattleManager.BattleEnd: unknown destination " .. tostring(destination) .. "; back to the map")
  end
  BattleManager.GoToMap()
end

-- ---- The shop scene: the wallet and the sidekick store ----

BattleManager.ShopSceneName = "Shop"
BattleManager.DestinationShop = 3
BattleManager.DestinationPlane = 1
BattleManager.DestinationEquipment = 2
-- The scene a menu left from the shop goes back to when the player has seen no other menu scene yet.
BattleManager.FallbackMenuScene = "GameStart"
-- The last scene loaded that is neither a battle nor the shop: where "goToMain" takes the player back to.
BattleManager.lastMenuScene = nil
-- The sidekicks of the shop by store item id (1001 to 1006): price, price type (1 diamonds, 2 coins) and the
-- equipment row the item gives.
BattleManager.sidekickStore = {
  { item = 1001, price = 1500, priceType = 2, equipment = 401 },
  { item = 1002, price = 2500, priceType = 2, equipment = 402 },
  { item = 1003, price = 80, priceType = 1, equipment = 403 },
  { item = 1004, price = 100, priceType = 1, equipment = 404 },
  { item = 1005, price = 3000, priceType = 2, equipment = 405 },
  { item = 1006, price = 150, priceType = 1, equipment = 406 },
}
-- A purchase waiting for its answer: the frame it was sent in.
BattleManager.purchaseAt = nil

-- On every load of the shop, before its panel opens: the store data and the equipped and owned sidekicks.
function BattleManager.SendStore()
  local bridge = LuaBattleBridge.Instance
  for _, entry in ipairs(BattleManager.sidekickStore) do
    bridge:LuaSendStoreData(entry.item, entry.price, entry.priceType)
  end
  bridge:LuaSendcurrentSideKick(PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
  CallLog.Note("BattleManager.SendStore", #BattleManager.sidekickStore, PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
end

-- The outer game's own coin count. The shop shows and spends the player's saved coins, which the game keeps, so
-- the library does not ask for it.
function BattleManager.GetMoney()
  CallLog.Note("BattleManager.GetMoney")
  return PlayerData.wallet.coins
end

function BattleManager.GetDiamond()
  CallLog.Note("BattleManager.GetDiamond")
  return PlayerData.wallet.diamonds
end

local function StoreEntry(key, value)
  for _, entry in ipairs(BattleManager.sidekickStore) do
    if entry[key] == value then return entry end
  end
  return nil
end

-- The shop equipped sidekick `index` (0 to 5).
function BattleManager.OnClickEuip(index)
  CallLog.Note("BattleManager.OnClickEuip", index)
  local entry = BattleManager.sidekickStore[(index or -1) + 1]
  if entry == nil then
    Helper.LogWarning("BattleManager.OnClickEuip: no sidekick " .. tostring(index) .. "; nothing is equipped")
    return
  end
  PlayerData.currentSidekick = entry.equipment
end

-- The shop buys store item `itemID`: a price in diamonds is checked and charged here; a price in coins is paid
-- from the player's coins, which the game keeps and charges itself. The answer reaches the shop one frame later,
-- as a server's would.
function BattleManager.BuySidekick(itemID)
  CallLog.Note("BattleManager.BuySidekick", itemID)
  local entry = StoreEntry("item", itemID)
  if entry == nil then
    Helper.LogWarning("BattleManager.BuySidekick: no store item " .. tostring(itemID) .. "; nothing is bought")
    return
  end
  local wallet = PlayerData.wallet
  if entry.priceType == 1 then
    if wallet.diamonds < entry.price then
      Helper.LogWarning("BattleManager.BuySidekick: " .. tostring(wallet.diamonds) .. " diamonds do not pay " .. tostring(entry.price) .. "; nothing is bought")
      return
    end
    wallet.diamonds = wallet.diamonds - entry.price
  end
  local owned = false
  for _, id in ipairs(PlayerData.ownedSidekicks) do
    if id == entry.equipment then owned = true end
  end
  if not owned then table.insert(PlayerData.ownedSidekicks, entry.equipment) end
  BattleManager.purchaseAt = Time.FrameCount
end

function BattleManager.AnswerPurchase()
  if BattleManager.purchaseAt == nil or Time.FrameCount <= BattleManager.purchaseAt then return end
  BattleManager.purchaseAt = nil
  CallLog.Note("BattleManager.BuySidekickSuccess")
  LuaBattleBridge.Instance:BuySidekickSuccess()
end

-- Leaving the shop: 0 back to the menu scene the player came from, 1 the recharge page, which the sample
-- does not have: a notice, then the same way back. Never into a battle.
function BattleManager.goToMain(target)
  CallLog.Note("BattleManager.goToMain", target)
  if target == 1 then
    Helper.Log("BattleManager.goToMain: the sample has no recharge page; the player goes back instead")
  end
  local scene = BattleManager.lastMenuScene or BattleManager.FallbackMenuScene
  if not SceneManager.IsRegistered(scene) then scene = BattleManager.FallbackMenuScene end
  Helper.Log("BattleManager.goToMain: back to " .. scene)
  SceneManager.LoadScene(scene)
end

-- ---- Music ----

-- The music of a menu or a battle, by row of the "Sound" table.
function SoundManager.HostPlayMusic(soundID)
  CallLog.Note("SoundManager.HostPlayMusic", soundID)
  SoundManager.PlayMusic(soundID)
end

return Road
