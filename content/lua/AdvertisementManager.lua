-- The rewarded video's events as JSON texts: {"type":"ad","code":1,"adverID":...,"isSucceed":true} when an ad
-- was shown, code 0 with "isSucceed" false when it was closed.
local CallLog = require("CallLog")

AdvertisementManager = AdvertisementManager or {}

function AdvertisementManager.AdCallbackFunction(json)
  CallLog.Note("AdvertisementManager.AdCallbackFunction", json)
end

return AdvertisementManager
