-- The player as the outer game keeps them: progress, the attributes the battle reads, the equipment worn
-- and the sidekicks taken along. Ids are rows of the sample tables: "Equipment" for the plane skin, the
-- guns and the sidekick equipment, "Medicament" for the items that bring a sidekick into a battle.
local Json = require("Json")

local PlayerData = {
  -- The highest mission completed; the first-launch battle is mission 0.
  maxStage = 0,
  nextStage = 1,
  totalMoney = 0,
  isFirstBattle = false,
  hadBuyADFree = false,

  aircraftSkin = 101, -- 赤红恶魔

  -- What the player takes into a battle unless its mission has a loadout of its own: the main gun (战争机器),
  -- the rear gun (回火炮), the items that bring a sidekick (机枪喵, 电击喵) and the battle skills to cast, each
  -- { id = CatSkill row, interval = seconds between casts }. The default loadout casts one level of each volley,
  -- shield, ice ball and hammer skill: 反弹环, 回旋镖, 烈焰射线, 火轮 (top level, five wheels), 冰球, 天降铁锤 (top
  -- level, with the lightning storm), and the two white-cat companions' skills (白猫支援, 白猫B).
  defaultLoadout = { mainGun = 201, rearGun = 301, sidekickItems = { 2001, 2005 }, skills = {
    { id = 3001, interval = 6 }, { id = 3101, interval = 7 }, { id = 3201, interval = 12 }, { id = 3302, interval = 15 },
    { id = 3401, interval = 5 }, { id = 3801, interval = 10 }, { id = 3701, interval = 11 }, { id = 3901, interval = 13 },
  } },

  -- Loadouts by mission number: the default guns with two or three sidekicks each, so that every sidekick
  -- flies in some mission (机枪喵 2001, 火箭喵 2002, 机械师 2003, 护盾喵 2004, 电击喵 2005, 忍者喵 2006).
  loadouts = {
    [2] = { mainGun = 201, rearGun = 301, sidekickItems = { 2002, 2003 },
      skills = { { id = 3003, interval = 8 }, { id = 3102, interval = 9 }, { id = 3202, interval = 14 } } },
    [3] = { mainGun = 201, rearGun = 301, sidekickItems = { 2004, 2006, 2001 },
      skills = { { id = 3002, interval = 7 }, { id = 3301, interval = 15 }, { id = 3402, interval = 6 } } },
    [4] = { mainGun = 201, rearGun = 301, sidekickItems = { 2005, 2003 },
      skills = { { id = 3802, interval = 9 }, { id = 3101, interval = 8 } } },
    [5] = { mainGun = 201, rearGun = 301, sidekickItems = { 2002, 2006, 2005 },
      skills = { { id = 3003, interval = 10 }, { id = 3201, interval = 12 }, { id = 3801, interval = 12 } } },
    [6] = { mainGun = 201, rearGun = 301, sidekickItems = { 2006, 2003 },
      skills = { { id = 3001, interval = 7 }, { id = 3302, interval = 15 }, { id = 3401, interval = 6 } } },
  },

  -- The wallet: the diamonds the shop spends, and a coin count of its own (the shop spends the coins the game saves).
  wallet = { coins = 3000, diamonds = 120 },

  -- The sidekick equipment owned and equipped.
  currentSidekick = 401,
  ownedSidekicks = { 401, 405 },

  -- Level 1 of "PlayerBaseProp" with the fields the battle reads: the energy tank travels as AntiArmor,
  -- the base bullet damage as CriticalStrike, the health regeneration as Defense; rates are in
  -- ten-thousandths and MoveSpeed 10000 is the normal speed.
  attributes = {
    { "HP", 110 }, { "PhysicsAttack", 12 }, { "Defense", 1 }, { "AntiArmor", 100 }, { "CriticalStrike", 10 },
    { "MoveSpeed", 10000 }, { "CriticalHitRate", 500 }, { "DamageCritical", 0 }, { "DamageBossAddPct", 0 },
    { "AntiCriticalStrike", 0 }, { "Parry", 0 }, { "DamageReduction", 0 }, { "DamageAdd", 0 }, { "AbsorbHP", 0 },
    { "level", 1 }, { "curEXP", 0 }, { "maxEXP", 300 },
  },

  -- Equipment bonuses by buff key, in ten-thousandths: bullet speed +15 %, energy regeneration +10 %.
  equipBuffs = { { 12, 1500 }, { 14, 1000 } },
}

-- The attribute record as the battle bridge reads it: one JSON object of numbers.
function PlayerData.AttributeJson()
  return Json.Object(PlayerData.attributes)
end

-- The test bed's missions bring their loadouts in the module "TestbedLoadouts" (a table by mission number),
-- which only test-bed builds hold.
local found, testbed = pcall(require, "TestbedLoadouts")
if found and type(testbed) == "table" then
  for mission, loadout in pairs(testbed) do PlayerData.loadouts[mission] = loadout end
end

-- The loadout of a mission; a mission without one takes the default loadout, which is logged.
function PlayerData.Loadout(mission)
  local loadout = PlayerData.loadouts[mission]
  if loadout ~= nil then return loadout end
  Helper.Log("PlayerData: mission " .. tostring(mission) .. " has no loadout of its own; the default loadout is taken")
  return PlayerData.defaultLoadout
end

-- The sidekick items of a loadout (the default one when none is given) separated by "|".
function PlayerData.SidekickList(loadout)
  return table.concat((loadout or PlayerData.defaultLoadout).sidekickItems, "|")
end

-- The owned sidekick equipment separated by ",".
function PlayerData.OwnedSidekickList()
  return table.concat(PlayerData.ownedSidekicks, ",")
end

-- The equipment bonuses as "key;value" pieces separated by "|".
function PlayerData.EquipBuffText()
  local pieces = {}
  for i, buff in ipairs(PlayerData.equipBuffs) do pieces[i] = buff[1] .. ";" .. buff[2] end
  return table.concat(pieces, "|")
end

return PlayerData
