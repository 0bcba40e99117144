-- Music and sounds the library asks the outer game to play, by row of the "Sound" table. This sample outer game
-- logs each request, keeps what should be playing and plays it: the clip a row's File names comes from its
-- sound bundle and plays on an audio source of the sound manager's own, kept across scene loads.
local CallLog = require("CallLog")

SoundManager = SoundManager or {}

-- The music asked for last, whether it is paused, and the sounds asked for so far.
SoundManager.music = nil
SoundManager.musicPaused = false
SoundManager.sounds = 0

-- The rows of the Sound table the library asks for: the clip each plays and its volume. The music rows name
-- built-in tracks (7007 to 7014 the menus' and the stories'); the defeat music plays once, the others loop.
SoundManager.musicRows = {
  [5501] = { file = "gamePlayMusic", volume = 0.6 },
  [7000] = { file = "arenaMusic", volume = 0.7 },
  [7001] = { file = "BarkMeow", volume = 0.7 },
  [7002] = { file = "berserk_mode_1", volume = 0.7 },
  [7003] = { file = "berserk_mode_2", volume = 0.7 },
  [7004] = { file = "bossLoose", volume = 0.7, once = true },
  [7006] = { file = "Korvath", volume = 0.7 },
  [7007] = { file = "endMusic", volume = 0.7 },
  [7008] = { file = "mainMenuMusic", volume = 0.7 },
  [7009] = { file = "menuBg", volume = 0.7 },
  [7010] = { file = "menuIntro", volume = 0.7 },
  [7011] = { file = "shopMusic", volume = 0.7 },
  [7012] = { file = "trainingMusic", volume = 0.7 },
  [7013] = { file = "SugarPuff", volume = 0.7 },
  [7014] = { file = "creditLoop", volume = 0.7 },
}
SoundManager.soundRows = {
  [1017] = { file = "reward_pop", volume = 0.8 },
  [1019] = { file = "coin_burst", volume = 0.8 },
  [5005] = { file = "coin", volume = 0.8 },
  [5006] = { file = "gem_pickup", volume = 0.8 },
  [5008] = { file = "fullscreen_hit", volume = 1.0 },
  [5009] = { file = "skill_strike", volume = 1.0 },
  [7100] = { file = "enemy_death", volume = 0.8 },
  [6021] = { file = "repair", volume = 0.8 },
  -- The guns' and the cast skills' sounds that the skill table names.
  [5101] = { file = "machinegun", volume = 0.6 },
  [5102] = { file = "enemy_hit", volume = 0.5 },
  [5103] = { file = "plasma", volume = 0.7 },
  [5104] = { file = "backfire", volume = 0.7 },
  [5105] = { file = "flamethrower", volume = 0.7 },
  [5106] = { file = "missile", volume = 0.8 },
  [5107] = { file = "fullscreen_hit", volume = 0.8 },
  [5108] = { file = "coin_burst", volume = 0.8 },
  [5109] = { file = "skill_strike", volume = 0.6 },
  [5110] = { file = "skill_strike", volume = 0.6 },
  [5111] = { file = "flamethrower", volume = 0.7 },
  [5112] = { file = "flamethrower", volume = 0.7 },
  [5113] = { file = "skill_strike", volume = 0.6 },
  [5114] = { file = "skill_strike", volume = 0.6 },
  [5115] = { file = "repair", volume = 0.7 },
  [5116] = { file = "fullscreen_hit", volume = 0.8 },
  [5117] = { file = "plasma", volume = 0.7 },
  -- The battle skills: the boomerang throw and hit, the hammers, the ice ball and its spray, the bolt, the
  -- volley's start and throw, the reflect ring, the pulse chain, a missile's launch and its arrival.
  [6012] = { file = "skill_strike", volume = 0.6 },
  [6018] = { file = "skill_strike", volume = 0.8 },
  [6019] = { file = "skill_strike", volume = 0.6 },
  [6020] = { file = "skill_strike", volume = 0.4 },
  [6025] = { file = "fullscreen_hit", volume = 0.5 },
  [6026] = { file = "skill_strike", volume = 0.5 },
  [6027] = { file = "skill_strike", volume = 0.6 },
  [6028] = { file = "skill_strike", volume = 0.6 },
  [6029] = { file = "skill_strike", volume = 0.6 },
  [6016] = { file = "skill_strike", volume = 0.5 },
  [6023] = { file = "skill_strike", volume = 0.3 },
  [6024] = { file = "fullscreen_hit", volume = 0.3 },
}

-- The two sources, made on first use; a source whose object went away is made again. Adding a component
-- takes its type, which the binding hands out through an instance (a detached one, never played). The checks
-- and the one-shots of every sound go through the bridge's own functions, which allocate nothing.
local sources = {}
local audioSourceType = nil

local function alive(name)
  local s = sources[name]
  if s ~= nil and Bridge.IsAlive(s) then return s end
  return nil
end

local function source(name)
  local s = alive(name)
  if s ~= nil then return s end
  local go = GameObject("SoundManager" .. name)
  EngineObject.DontDestroyOnLoad(go)
  audioSourceType = audioSourceType or AudioSource():GetType()
  s = go:AddComponent(audioSourceType)
  sources[name] = s
  return s
end

-- The ids of each kind that were warned about as unknown: a sound asked for many times a second warns once.
local unknownWarned = { sound = {}, music = {} }

-- The clip of a row, or nil with a warning (an unknown id, or a clip the bundles lack). A clip read once is kept
-- on its row while it lives, so a sound asked for many times a second reads its bundle once; a clip the bundles
-- lack is warned about once and not looked for again, and so is an unknown id.
local function clipOf(rows, kind, id)
  local row = rows[id]
  if row == nil then
    local warned = unknownWarned[kind]
    if id ~= nil and id == id then
      if warned[id] then return nil, nil end
      warned[id] = true
    end
    Log.Warning("SoundManager: no " .. kind .. " for sound id " .. tostring(id))
    return nil, nil
  end
  if row.missing then return nil, nil end
  local clip = row.clip
  if clip ~= nil and Bridge.IsAlive(clip) then return clip, row end
  clip = HotResManager.ReadSound(row.file)
  row.clip = clip
  if clip == nil then
    row.missing = true
    Log.Warning("SoundManager: the clip " .. row.file .. " of sound id " .. tostring(id) .. " is missing")
    return nil, nil
  end
  return clip, row
end

-- Plays the music row `soundID` (SoundManager.HostPlayMusic, in Road.lua, logs the request and comes here).
function SoundManager.PlayMusic(soundID)
  SoundManager.music = soundID
  SoundManager.musicPaused = false
  local clip, row = clipOf(SoundManager.musicRows, "music", soundID)
  if clip == nil then return end
  local music = source("Music")
  music:Stop()
  music.Clip = clip
  music.Loop = not row.once
  music.Volume = row.volume
  music:Play()
end

function SoundManager.HostPauseMusic()
  CallLog.Note("SoundManager.HostPauseMusic")
  SoundManager.musicPaused = true
  local music = alive("Music")
  if music ~= nil then music:Pause() end
end

-- The sound ids asked for so far: each is logged the first time only, as a hit sound comes many times a second.
SoundManager.soundsLogged = {}

function SoundManager.HostPlaySound(soundID)
  local logged = SoundManager.soundsLogged
  if soundID == nil or soundID ~= soundID then
    CallLog.Note("SoundManager.HostPlaySound", soundID)
  elseif not logged[soundID] then
    logged[soundID] = true
    CallLog.Note("SoundManager.HostPlaySound", soundID)
  end
  SoundManager.sounds = SoundManager.sounds + 1
  local clip, row = clipOf(SoundManager.soundRows, "sound", soundID)
  if clip == nil then return end
  Bridge.PlayOneShot(source("Sound"), clip, row.volume)
end

-- The source that plays the music, or nil before the first music (for checks).
function SoundManager.MusicSource()
  return alive("Music")
end

return SoundManager
