-- A short show of the script effects, once per run when the first battle starts: a spark at a point, a ring on
-- the player's aircraft, a trail that flies to the aircraft and bursts into a spark there, and a spark removed
-- and made again, which comes back from the effect cache.
local CallLog = require("CallLog")

FxDemo = FxDemo or {}
FxDemo.done = false
FxDemo.PlayerPath = "Players/Player"
-- The trail's flight: speed in units a second, the arrival distance and the longest flight in seconds.
FxDemo.TrailSpeed = 8
FxDemo.TrailArrival = 0.5
FxDemo.TrailLifeTime = 6
FxDemo.TrailParam = "demoTrail"
FxDemo.TrailNumber = 7

local followType = nil

function FxDemo.Run()
  if FxDemo.done then return end
  FxDemo.done = true
  local player = GameObject.Find(FxDemo.PlayerPath)
  if player == nil then
    Helper.LogWarning("FxDemo: no " .. FxDemo.PlayerPath .. " in this scene; no effects shown")
    return
  end
  -- A build without the sample's effect bundles shows nothing (the reader answers nil without a line).
  if HotResManager.ReadFx("Spark") == nil then
    Helper.Log("FxDemo: this build has no effect bundles; no effects shown")
    return
  end
  FxManager.fxContainer = GameObject("LuaEffects")
  local at = player.Transform.Position

  local spark = FxManager.CreateFx("Spark", 1, Vector3(at.X + 3, at.Y + 2, 0), 0, nil, "world")
  local ring = FxManager.CreateFx("Ring", 1, Vector3(0, 0, 0), 0, player.Transform, "root")

  local trail = FxManager.CreateFx("Trail", 2, Vector3(at.X - 10, at.Y + 4, 0), 0, nil, "world")
  if trail ~= nil then
    followType = followType or FollowEffectComp():GetType()
    local follow = trail.GameObject:GetComponent(followType) or trail.GameObject:AddComponent(followType)
    follow:Init(player.Transform, FxDemo.TrailSpeed, FxDemo.TrailArrival, FxDemo.TrailLifeTime)
    follow.strParam = FxDemo.TrailParam
    follow.intParam = FxDemo.TrailNumber
    follow.explodeEffectName = "Spark"
  end

  local first = FxManager.CreateFx("Spark", 3, Vector3(at.X, at.Y - 2, 0), 0, nil, "world")
  local again = nil
  if first ~= nil then
    FxManager.RemoveFx(first)
    again = FxManager.CreateFx("Spark", 3, Vector3(at.X, at.Y - 2, 0), 0, nil, "world")
  end
  CallLog.Note("FxDemo.Run", spark ~= nil, ring ~= nil, trail ~= nil, again ~= nil and again == first,
    again ~= nil and again.nSerialNumber or -1)
end

return FxDemo
