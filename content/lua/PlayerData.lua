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
  -- { id = CatSkill row, interval = seconds between casts }.
  defaultLoadout = { mainGun = 201, rearGun = 301, sidekickItems = { 2001, 2005 }, skills = {} },

  -- Loadouts by mission number: the default guns with two or three sidekicks each, so that every sidekick
  -- flies in some mission (机枪喵 2001, 火箭喵 2002, 机械师 2003, 护盾喵 2004, 电击喵 2005, 忍者喵 2006).
  loadouts = {
    [2] = { mainGun = 201, rearGun = 301, sidekickItems = { 2002, 2003 }, skills = {} },
    [3] = { mainGun = 201, rearGun = 301, sidekickItems = { 2004, 2006, 2001 }, skills = {} },
    [4] = { mainGun = 201, rearGun = 301, sidekickItems = { 2005, 2003 }, skills = {} },
    [5] = { mainGun = 201, rearGun = 301, sidekickItems = { 2002, 2006, 2005 }, skills = {} },
    [6] = { mainGun = 201, rearGun = 301, sidekickItems = { 2006, 2003 }, skills = {} },
  },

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
