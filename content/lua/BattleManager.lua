-- The outer game's side of a battle: sends the player's battle data through the battle bridge, loads the
-- battle scene, and answers the calls the battle makes into "BattleManager.".
local CallLog = require("CallLog")
local PlayerData = require("PlayerData")
require("FxDemo")

BattleManager = BattleManager or {}

BattleManager.SceneName = "GameScene"
-- The stage sent last, the game type the battle started with, and the battles started so far.
BattleManager.stage = nil
BattleManager.gameType = nil
BattleManager.started = 0
BattleManager.inBattle = false

-- Whether the bridge holds what was just sent; a refused send leaves the bridge as it was (and logs why).
local function Holds(bridge, stage, loadout)
  return bridge.StageID == stage and bridge.AircraftSkinID == PlayerData.aircraftSkin
    and bridge.EquipmentID == loadout.mainGun and bridge.SecondEquipmentID == loadout.rearGun
end

-- Sends the battle of `stage` with the player's data and the mission's loadout (equipment and sidekicks), which
-- also prepares the stage's mission, then loads the battle scene. False, with an error line, when the battle
-- cannot go.
function BattleManager.EnterBattle(stage)
  CallLog.Note("BattleManager.EnterBattle", stage)
  if not SceneManager.IsRegistered(BattleManager.SceneName) then
    Helper.LogError("BattleManager.EnterBattle: this build has no scene " .. BattleManager.SceneName .. "; the battle does not start")
    return false
  end
  local loadout = PlayerData.Loadout(stage)
  local bridge = LuaBattleBridge.Instance
  bridge:LuaSendcurrentSideKick(PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
  bridge:LuaSendData(PlayerData.maxStage, stage, PlayerData.aircraftSkin, loadout.mainGun, PlayerData.AttributeJson(),
    loadout.rearGun, PlayerData.SidekickList(loadout), PlayerData.totalMoney, PlayerData.EquipBuffText(),
    PlayerData.isFirstBattle, PlayerData.hadBuyADFree)
  if not Holds(bridge, stage, loadout) then
    Helper.LogError("BattleManager.EnterBattle: the battle bridge refused the data of stage " .. tostring(stage) .. "; the battle does not start")
    return false
  end
  BattleManager.stage = stage
  BattleManager.loadout = loadout
  SceneManager.LoadScene(BattleManager.SceneName)
  return true
end

-- The battle scene is in place (from OnLevelWasLoaded). A new battle starts with its revive unused.
function BattleManager.OnSceneLoaded(sceneName)
  BattleManager.inBattle = sceneName == BattleManager.SceneName
  if sceneName == BattleManager.SurvivalSceneName then BattleManager.SendSurvival() end
  if sceneName == BattleManager.ShopSceneName then
    BattleManager.SendStore()
  elseif not BattleManager.inBattle then
    BattleManager.lastMenuScene = sceneName
  end
  if BattleManager.inBattle then
    BattleManager.upgradesTaken = 0
    BattleManager.upgradePercents = {}
    BattleManager.revivesAsked = 0
    BattleManager.reviveAnswer = nil
    BattleManager.reviveAskedAt = nil
  end
end

-- The revive dialog of this battle: asked how often, in which frame, and the answer it gives at the next one.
BattleManager.revivesAsked = 0
BattleManager.reviveAnswer = nil
BattleManager.reviveAskedAt = nil

-- The player's health ran out; mode is the difficulty. The dialog answers one frame later, as a player
-- tapping it would: the first time in a battle it revives (1), after that it refuses (0).
function BattleManager.OpenReviveDialog(mode)
  CallLog.Note("BattleManager.OpenReviveDialog", mode)
  BattleManager.revivesAsked = BattleManager.revivesAsked + 1
  if BattleManager.revivesAsked == 1 then BattleManager.reviveAnswer = 1 else BattleManager.reviveAnswer = 0 end
  BattleManager.reviveAskedAt = Time.FrameCount
end

-- Every frame (from Main_Update): gives the dialog's answer waiting since the last frame.
function BattleManager.Update()
  BattleManager.AnswerAdvert()
  BattleManager.AnswerPurchase()
  local answer = BattleManager.reviveAnswer
  if answer == nil or Time.FrameCount <= BattleManager.reviveAskedAt then return end
  BattleManager.reviveAnswer = nil
  CallLog.Note("BattleManager.RevivePlayerResult", answer)
  LuaBattleBridge.Instance:RevivePlayerResult(answer)
end

-- Play starts; gameType is the battle's game type (0 training, 1 arena, 2 dungeon, 3 survival).
function BattleManager.StartBattle(gameType)
  CallLog.Note("BattleManager.StartBattle", gameType)
  BattleManager.gameType = gameType
  BattleManager.started = BattleManager.started + 1
  BattleManager.skillTimers = {}
  FxDemo.Run()
end

-- While a battle is played, casts each battle skill of the loadout whenever its interval (seconds of battle
-- time, `dt` a frame's share) has passed since the start of play or its last cast.
function BattleManager.CastSkills(dt)
  local loadout, timers = BattleManager.loadout, BattleManager.skillTimers
  if not BattleManager.inBattle or loadout == nil or timers == nil or loadout.skills == nil then return end
  for i, skill in ipairs(loadout.skills) do
    local waited = (timers[i] or 0) + dt
    if skill.interval ~= nil and skill.interval > 0 and waited >= skill.interval then
      waited = waited - skill.interval
      CallLog.Note("BattleManager.CastSkill", skill.id)
      LuaBattleBridge.Instance:LuaControlPlayerCallSkill(skill.id)
    end
    timers[i] = waited
  end
end

-- The mission's progress every half second of play: the points so far over the points it needs (0 to 1).
BattleManager.progress = 0

function BattleManager.GameProgress(progress)
  CallLog.Note("BattleManager.GameProgress", progress)
  BattleManager.progress = progress
end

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

-- The player's health after every refresh of its bar: the bar's fraction (0 to 1) and "health/max".
function BattleManager.UpdatePlayerHealth(fraction, text)
  CallLog.Note("BattleManager.UpdatePlayerHealth", fraction, text)
end

-- A buff raises the main gun's skill (isMain true) or a random skill to its maximum; the outer game has no
-- skill levels yet and only notes the request.
function BattleManager.UpgradeSkillToMax(skillId, isMain)
  CallLog.Note("BattleManager.UpgradeSkillToMax", skillId, isMain)
end

-- The in-battle upgrades offered in turn (attack, health, regeneration, attack speed, attack distance), the
-- percent (per ten thousand) each choice adds, and how often each has been chosen in this battle.
BattleManager.upgradeChoices = { 1, 2, 3, 4, 5 }
BattleManager.upgradePercent = 500
BattleManager.upgradesTaken = 0
BattleManager.upgradePercents = {}

-- The skill-upgrade view: at the start of a survival or skill-upgrade battle and for a skill-upgrade pickup,
-- which has paused the battle (show false), or when a survival wave with a skill choice ended (no argument).
-- The outer game has no view yet: it takes the next upgrade of its list at once and the battle goes on.
function BattleManager.UpgradeSkillHandle(show)
  CallLog.Note("BattleManager.UpgradeSkillHandle", show)
  local bridge = LuaBattleBridge.Instance
  local choices = BattleManager.upgradeChoices
  local id = choices[BattleManager.upgradesTaken % #choices + 1]
  BattleManager.upgradesTaken = BattleManager.upgradesTaken + 1
  local percent = (BattleManager.upgradePercents[id] or 0) + BattleManager.upgradePercent
  BattleManager.upgradePercents[id] = percent
  bridge:UpgrageSkillAttribute(id, 0, percent, bridge.totalYinBi)
  bridge:PauseOrResumeBattle(1)
end

-- The battle's silver total after a silver pickup.
function BattleManager.UpdateYinBi(total)
  CallLog.Note("BattleManager.UpdateYinBi", total)
  BattleManager.yinBi = total
end

-- The victory closes the skill view; the outer game shows none during a battle yet.
function BattleManager.CloseSillView()
  CallLog.Note("BattleManager.CloseSillView")
end

-- ---- The end of a battle: the result screen's calls ----

-- The sample's campaign: after the last stage the next battle is the first again.
BattleManager.FirstSampleStage = 1
BattleManager.LastSampleStage = 9
-- The result screen's last answers, for the outer game's own checks.
BattleManager.lastResult = nil
BattleManager.lastWon = nil
BattleManager.adAnswerAt = nil
-- Goods the player owns by item id (the keys of challenge stages are 1001).
BattleManager.goods = { [1001] = 3 }

-- Prize strings by prize id: per entry "count;icon;frame;icon atlas;frame atlas", entries joined by "|".
BattleManager.prizeStrings = {
  [1001] = "50;coin;frame_gold;items;items|5;diamond;frame_purple;items;items",
  [1002] = "10;coin;frame_white;items;items",
  [1003] = "15;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [1004] = "5;diamond;frame_blue;items;items|2;part;frame_purple;items;items",
  [1011] = "80;coin;frame_gold;items;items|8;diamond;frame_purple;items;items",
  [1012] = "15;coin;frame_white;items;items",
  [1013] = "20;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [1014] = "8;diamond;frame_blue;items;items|1;chest;frame_purple;items;items",
  [1015] = "2;part;frame_blue;items;items",
  [1016] = "1;chest;frame_gold;items;items",
  [1021] = "100;coin;frame_gold;items;items|10;diamond;frame_purple;items;items",
  [1022] = "20;coin;frame_white;items;items",
  [1023] = "30;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [1024] = "10;diamond;frame_blue;items;items|2;chest;frame_purple;items;items",
  [1031] = "200;coin;frame_gold;items;items|20;diamond;frame_purple;items;items|3;chest;frame_gold;items;items",
  [1032] = "8;diamond;frame_white;items;items",
  [1033] = "12;diamond;frame_green;items;items|1;chest;frame_blue;items;items",
  [1034] = "15;diamond;frame_blue;items;items|2;chest;frame_purple;items;items",
  [1041] = "10;diamond;frame_gold;items;items|20;part;frame_purple;items;items",
  [1042] = "20;coin;frame_green;items;items|10;part;frame_blue;items;items",
}

-- The result screen is up (no arguments).
function BattleManager.End()
  CallLog.Note("BattleManager.End")
end

-- Whether the battle was won.
function BattleManager.EndStage(won)
  CallLog.Note("BattleManager.EndStage", won)
  BattleManager.lastWon = won
  -- The battle's own stage: a battle the world map started was prepared there, not sent from here.
  BattleManager.stage = LuaBattleBridge.Instance.StageID
  if won and BattleManager.stage ~= nil then
    if BattleManager.stage > PlayerData.maxStage then PlayerData.maxStage = BattleManager.stage end
    PlayerData.nextStage = BattleManager.NextStage(BattleManager.stage)
  end
end

-- The mission's score (its points less those of kills alone).
function BattleManager.SaveStageScore(score)
  CallLog.Note("BattleManager.SaveStageScore", score)
end

-- The result screen shows its buttons for the mission.
function BattleManager.BattleEndShowBtn(mission)
  CallLog.Note("BattleManager.BattleEndShowBtn", mission)
end

-- How many of an item the player owns.
function BattleManager.getGoodsNum(itemId)
  CallLog.Note("BattleManager.getGoodsNum", itemId)
  return BattleManager.goods[itemId] or 0
end

-- The prize list of a prize id; empty for an unknown id.
function BattleManager.GetPrizeTableStr(prizeId)
  CallLog.Note("BattleManager.GetPrizeTableStr", prizeId)
  return BattleManager.prizeStrings[prizeId] or ""
end

-- The consolation prize of a lost battle by its score: a coin per ten points, at least one.
function BattleManager.GetPrizeTableStr2(score)
  CallLog.Note("BattleManager.GetPrizeTableStr2", score)
  local coins = math.max(1, math.floor((tonumber(score) or 0) / 10))
  return string.format("%d;coin;frame_white;items;items", coins)
end

-- The dropped goods ("id,count;" per item) as a prize list.
function BattleManager.GetPrizeTableStrByItemID(goods)
  CallLog.Note("BattleManager.GetPrizeTableStrByItemID", goods)
  local entries = {}
  for id, count in string.gmatch(goods or "", "(%d+),(%d+);") do
    entries[#entries + 1] = count .. ";goods;frame_green;items;items"
  end
  return table.concat(entries, "|")
end

-- The double-reward advert: the sample has no adverts and answers "watched" at the next frame.
function BattleManager.GetDoubleRewardByAD()
  CallLog.Note("BattleManager.GetDoubleRewardByAD")
  BattleManager.adAnswerAt = Time.FrameCount
end

function BattleManager.AnswerAdvert()
  if BattleManager.adAnswerAt == nil or Time.FrameCount <= BattleManager.adAnswerAt then return end
  BattleManager.adAnswerAt = nil
  CallLog.Note("BattleManager.GetDoubleRewardByAD answer", 1)
  LuaBattleBridge.Instance:GetDoubleRewardByAD(1)
end

-- The stage after `stage` in the sample's campaign.
function BattleManager.NextStage(stage)
  local next = (stage or 0) + 1
  if next > BattleManager.LastSampleStage or next < BattleManager.FirstSampleStage then next = BattleManager.FirstSampleStage end
  return next
end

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
  local data = GameData.instance
  local record = data ~= nil and data.fileHandler or nil
  if record ~= nil and PlayerData.maxStage > record.missionsCompleted then record.missionsCompleted = PlayerData.maxStage end
  SceneManager.LoadScene(BattleManager.MapSceneName)
  return true
end

-- Leaving the result screen: won (1 or 0), the result string (a string or a number) and where to
-- (0 map, 1 plane, 2 equipment, 3 shop). The map button goes back to the world map; until the outer game has
-- its plane and equipment menus, those ways out lead into the next stage's battle; the shop button opens the shop. A call with only the
-- first argument is accepted too.
function BattleManager.BattleEnd(won, result, destination)
  if result ~= nil and type(result) ~= "string" then result = tostring(result) end
  if result == nil and destination == nil then
    CallLog.Note("BattleManager.BattleEnd", won)
  else
    CallLog.Note("BattleManager.BattleEnd", won, result, destination)
  end
  BattleManager.lastResult = result
  if destination == BattleManager.DestinationShop and SceneManager.IsRegistered(BattleManager.ShopSceneName) then
    SceneManager.LoadScene(BattleManager.ShopSceneName)
    return
  end
  if destination == 0 then
    BattleManager.GoToMap()
    return
  end
  BattleManager.EnterBattle(BattleManager.NextStage(BattleManager.stage or 0))
end

-- ---- The shop scene's calls ----

BattleManager.ShopSceneName = "Shop"
BattleManager.DestinationShop = 3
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

function BattleManager.GetMoney()
  return PlayerData.wallet.coins
end

function BattleManager.GetDiamond()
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

-- The shop buys store item `itemID`: the wallet is checked and charged here, and the answer reaches the shop
-- one frame later, as a server's would.
function BattleManager.BuySidekick(itemID)
  CallLog.Note("BattleManager.BuySidekick", itemID)
  local entry = StoreEntry("item", itemID)
  if entry == nil then
    Helper.LogWarning("BattleManager.BuySidekick: no store item " .. tostring(itemID) .. "; nothing is bought")
    return
  end
  local wallet = PlayerData.wallet
  local field = entry.priceType == 1 and "diamonds" or "coins"
  if wallet[field] < entry.price then
    Helper.LogWarning("BattleManager.BuySidekick: " .. tostring(wallet[field]) .. " " .. field .. " do not pay " .. tostring(entry.price) .. "; nothing is bought")
    return
  end
  wallet[field] = wallet[field] - entry.price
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

-- The survival screen is up: the player's data goes with the sample's survival stage, without loading the
-- battle, so that the screen's play starts a survival battle with the player's aircraft, guns and sidekicks.
BattleManager.SurvivalSceneName = "Survival"
BattleManager.SurvivalStage = 5
function BattleManager.SendSurvival()
  local stage = BattleManager.SurvivalStage
  local loadout = PlayerData.Loadout(stage)
  local bridge = LuaBattleBridge.Instance
  -- The send sets the record's completed missions: the map's count stays when it is the larger.
  local data = GameData.instance
  local record = data ~= nil and data.fileHandler or nil
  local completed = PlayerData.maxStage
  if record ~= nil and record.missionsCompleted > completed then completed = record.missionsCompleted end
  local current = record ~= nil and record.currentMission or nil
  bridge:LuaSendcurrentSideKick(PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
  bridge:LuaSendData(completed, stage, PlayerData.aircraftSkin, loadout.mainGun, PlayerData.AttributeJson(),
    loadout.rearGun, PlayerData.SidekickList(loadout), PlayerData.totalMoney, PlayerData.EquipBuffText(),
    PlayerData.isFirstBattle, PlayerData.hadBuyADFree)
  -- The send makes the stage the record's current mission; the map's stays until the screen's play.
  if record ~= nil then record.currentMission = current end
  if not Holds(bridge, stage, loadout) then
    Helper.LogError("BattleManager.SendSurvival: the battle bridge refused the data of stage " .. tostring(stage))
    return false
  end
  BattleManager.stage = stage
  BattleManager.loadout = loadout
  return true
end

return BattleManager
