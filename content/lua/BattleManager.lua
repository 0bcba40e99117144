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
-- Set while a battle the outer game sent is loading.
BattleManager.sentBattle = false

-- Whether the bridge holds what was just sent; a refused send leaves the bridge as it was (and logs why).
local function Holds(bridge, stage, loadout)
  return bridge.StageID == stage and bridge.AircraftSkinID == PlayerData.aircraftSkin
    and bridge.EquipmentID == loadout.mainGun and bridge.SecondEquipmentID == loadout.rearGun
end

-- Sends the battle of `stage` with the player's data and the mission's loadout (equipment and sidekicks), which
-- also prepares the stage's mission, without loading a scene. False, with an error line, when the bridge refuses it.
function BattleManager.SendBattleData(stage)
  local loadout = PlayerData.Loadout(stage)
  local bridge = LuaBattleBridge.Instance
  bridge:LuaSendcurrentSideKick(PlayerData.currentSidekick, PlayerData.OwnedSidekickList())
  bridge:LuaSendData(PlayerData.maxStage, stage, PlayerData.aircraftSkin, loadout.mainGun, PlayerData.AttributeJson(),
    loadout.rearGun, PlayerData.SidekickList(loadout), PlayerData.totalMoney, PlayerData.EquipBuffText(),
    PlayerData.isFirstBattle, PlayerData.hadBuyADFree)
  -- A refusal is logged by the bridge, with its reason.
  if not Holds(bridge, stage, loadout) then return false end
  BattleManager.stage = stage
  BattleManager.loadout = loadout
  return true
end

-- Sends the battle of `stage` and loads the battle scene. False, with an error line, when the battle cannot go.
function BattleManager.EnterBattle(stage)
  CallLog.Note("BattleManager.EnterBattle", stage)
  if not SceneManager.IsRegistered(BattleManager.SceneName) then
    Helper.LogError("BattleManager.EnterBattle: this build has no scene " .. BattleManager.SceneName .. "; the battle does not start")
    return false
  end
  if not BattleManager.SendBattleData(stage) then
    Helper.Log("BattleManager.EnterBattle: the battle of stage " .. tostring(stage) .. " does not start")
    return false
  end
  -- The scene load finds this battle sent (Road.lua).
  BattleManager.sentBattle = true
  SceneManager.LoadScene(BattleManager.SceneName)
  return true
end

-- The battle scene is in place (from OnLevelWasLoaded). A new battle starts with its revive unused.
function BattleManager.OnSceneLoaded(sceneName)
  BattleManager.inBattle = sceneName == BattleManager.SceneName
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
  -- Missions 10 to 33: 10000 + mission × 10 + 1 first clear, 2 easy, 3 normal, 4 hard, rising with the mission.
  [10101] = "12;coin;frame_gold;items;items|20;diamond;frame_purple;items;items",
  [10102] = "25;coin;frame_white;items;items",
  [10103] = "35;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10104] = "10;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10111] = "13;coin;frame_gold;items;items|22;diamond;frame_purple;items;items",
  [10112] = "27;coin;frame_white;items;items",
  [10113] = "38;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10114] = "11;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10121] = "14;coin;frame_gold;items;items|24;diamond;frame_purple;items;items",
  [10122] = "29;coin;frame_white;items;items",
  [10123] = "41;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10124] = "12;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10131] = "15;coin;frame_gold;items;items|26;diamond;frame_purple;items;items",
  [10132] = "31;coin;frame_white;items;items",
  [10133] = "44;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10134] = "13;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10141] = "16;coin;frame_gold;items;items|28;diamond;frame_purple;items;items",
  [10142] = "33;coin;frame_white;items;items",
  [10143] = "47;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10144] = "14;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10151] = "17;coin;frame_gold;items;items|30;diamond;frame_purple;items;items",
  [10152] = "35;coin;frame_white;items;items",
  [10153] = "50;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10154] = "15;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10161] = "18;coin;frame_gold;items;items|32;diamond;frame_purple;items;items",
  [10162] = "37;coin;frame_white;items;items",
  [10163] = "53;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10164] = "16;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10171] = "19;coin;frame_gold;items;items|34;diamond;frame_purple;items;items",
  [10172] = "39;coin;frame_white;items;items",
  [10173] = "56;coin;frame_green;items;items|1;part;frame_blue;items;items",
  [10174] = "17;coin;frame_gold;items;items|1;part;frame_purple;items;items",
  [10181] = "20;coin;frame_gold;items;items|36;diamond;frame_purple;items;items",
  [10182] = "41;coin;frame_white;items;items",
  [10183] = "59;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10184] = "18;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10191] = "21;coin;frame_gold;items;items|38;diamond;frame_purple;items;items",
  [10192] = "43;coin;frame_white;items;items",
  [10193] = "62;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10194] = "19;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10201] = "22;coin;frame_gold;items;items|40;diamond;frame_purple;items;items",
  [10202] = "45;coin;frame_white;items;items",
  [10203] = "65;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10204] = "20;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10211] = "23;coin;frame_gold;items;items|42;diamond;frame_purple;items;items",
  [10212] = "47;coin;frame_white;items;items",
  [10213] = "68;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10214] = "21;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10221] = "24;coin;frame_gold;items;items|44;diamond;frame_purple;items;items",
  [10222] = "49;coin;frame_white;items;items",
  [10223] = "71;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10224] = "22;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10231] = "25;coin;frame_gold;items;items|46;diamond;frame_purple;items;items",
  [10232] = "51;coin;frame_white;items;items",
  [10233] = "74;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10234] = "23;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10241] = "26;coin;frame_gold;items;items|48;diamond;frame_purple;items;items",
  [10242] = "53;coin;frame_white;items;items",
  [10243] = "77;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10244] = "24;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10251] = "27;coin;frame_gold;items;items|50;diamond;frame_purple;items;items",
  [10252] = "55;coin;frame_white;items;items",
  [10253] = "80;coin;frame_green;items;items|2;part;frame_blue;items;items",
  [10254] = "25;coin;frame_gold;items;items|2;part;frame_purple;items;items",
  [10261] = "28;coin;frame_gold;items;items|52;diamond;frame_purple;items;items",
  [10262] = "57;coin;frame_white;items;items",
  [10263] = "83;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10264] = "26;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10271] = "29;coin;frame_gold;items;items|54;diamond;frame_purple;items;items",
  [10272] = "59;coin;frame_white;items;items",
  [10273] = "86;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10274] = "27;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10281] = "30;coin;frame_gold;items;items|56;diamond;frame_purple;items;items",
  [10282] = "61;coin;frame_white;items;items",
  [10283] = "89;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10284] = "28;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10291] = "31;coin;frame_gold;items;items|58;diamond;frame_purple;items;items",
  [10292] = "63;coin;frame_white;items;items",
  [10293] = "92;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10294] = "29;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10301] = "32;coin;frame_gold;items;items|60;diamond;frame_purple;items;items",
  [10302] = "65;coin;frame_white;items;items",
  [10303] = "95;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10304] = "30;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10311] = "33;coin;frame_gold;items;items|62;diamond;frame_purple;items;items",
  [10312] = "67;coin;frame_white;items;items",
  [10313] = "98;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10314] = "31;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10321] = "34;coin;frame_gold;items;items|64;diamond;frame_purple;items;items",
  [10322] = "69;coin;frame_white;items;items",
  [10323] = "101;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10324] = "32;coin;frame_gold;items;items|3;part;frame_purple;items;items",
  [10331] = "35;coin;frame_gold;items;items|66;diamond;frame_purple;items;items",
  [10332] = "71;coin;frame_white;items;items",
  [10333] = "104;coin;frame_green;items;items|3;part;frame_blue;items;items",
  [10334] = "33;coin;frame_gold;items;items|3;part;frame_purple;items;items",
}

-- The result screen is up (no arguments).
function BattleManager.End()
  CallLog.Note("BattleManager.End")
  -- The battle is over: its skills are cast no more until the next battle starts.
  BattleManager.skillTimers = nil
end

-- Whether the battle was won.
function BattleManager.EndStage(won)
  CallLog.Note("BattleManager.EndStage", won)
  BattleManager.lastWon = won
  -- The battle's own stage: a battle the world map started was prepared there, not sent from here.
  BattleManager.stage = LuaBattleBridge.Instance.StageID
  if won and BattleManager.stage ~= nil then
    if BattleManager.stage > PlayerData.maxStage then PlayerData.maxStage = BattleManager.stage end
    -- The store holds the new count at once; the record takes it as the map opens.
    local data = GameData.instance
    if data ~= nil and data.fileHandler ~= nil then data.fileHandler:SaveWonCompletedCount(PlayerData.maxStage) end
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
  -- The ways out of the result screen, the shop's calls and the pause window are in Road.lua.

return BattleManager.goods[itemId] or 0
end

-- The prize list of a prize id; empty for an unknown id.
function BattleManager.GetPrizeTableStr(prizeId)
  CallLog.Note("BattleManager.GetPrizeTableStr", prizeId)
  -- The ways out of the result screen, the shop's calls and the pause window are in Road.lua.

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

-- The ways out of the result screen, the shop's calls and the pause window are in Road.lua.

return BattleManager
