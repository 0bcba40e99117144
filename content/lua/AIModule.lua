-- Clicks on picked creatures: the library reports the script id of the object clicked.
local CallLog = require("CallLog")

AIModule = AIModule or {}

-- The script id clicked last.
AIModule.picked = nil

function AIModule.OnPick(uid)
  CallLog.Note("AIModule.OnPick", uid)
  AIModule.picked = uid
end

return AIModule
