-- Buffs the player starts a battle with, as the battle reports them.
local CallLog = require("CallLog")

BattleBuffModule = BattleBuffModule or {}

-- The initial buff ids of the running battle, in the order they came.
BattleBuffModule.initBuffs = {}

function BattleBuffModule.AddPlayerInitBuff(buffId)
  CallLog.Note("BattleBuffModule.AddPlayerInitBuff", buffId)
  local list = BattleBuffModule.initBuffs
  list[#list + 1] = buffId
end

-- A new battle starts without the buffs of the last one.
function BattleBuffModule.Clear()
  BattleBuffModule.initBuffs = {}
end

return BattleBuffModule
