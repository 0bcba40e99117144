-- The outer game's payment side. The library calls HelperL.RechargeCallback after the channel SDK reports a
-- payment: the goods id on success, "0" on failure or when the player closed the payment. That is only the
-- SDK's word: goods are credited by the game server on the publisher's signed notice, so this is the cue to
-- ask the game server for the player's state again, never to credit anything here.
local CallLog = require("CallLog")

HelperL = HelperL or {}

function HelperL.RechargeCallback(goodsId)
  CallLog.Note("HelperL.RechargeCallback", goodsId)
end

return HelperL
