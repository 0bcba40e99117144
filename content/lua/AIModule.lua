-- Clicks on picked creatures: the library reports the script id of the object clicked.
local CallLog = require("CallLog")

AIModule = AIModule or {}

-- The script id clicked last.
AIModule.picked = nil

function AIModule.OnPick(uid)
  CallLog.Note("AIModule.OnPick", uid)
  AIModule.picked = uid
end

-- A follow effect of the library reached its target (or its time ran out) carrying a parameter.
function AIModule.OnFollowEffectExplode(strParam, intParam)
  CallLog.Note("AIModule.OnFollowEffectExplode", strParam, intParam)
end

return AIModule
