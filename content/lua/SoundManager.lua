-- Music and sounds the library asks the outer game to play, by row of the "Sound" table (each row's File
-- names its clip bundle). This sample outer game logs each request and keeps what should be playing.
local CallLog = require("CallLog")

SoundManager = SoundManager or {}

-- The music asked for last, whether it is paused, and the sounds asked for so far.
SoundManager.music = nil
SoundManager.musicPaused = false
SoundManager.sounds = 0

function SoundManager.HostPlayMusic(soundID)
  CallLog.Note("SoundManager.HostPlayMusic", soundID)
  SoundManager.music = soundID
  SoundManager.musicPaused = false
end

function SoundManager.HostPauseMusic()
  CallLog.Note("SoundManager.HostPauseMusic")
  SoundManager.musicPaused = true
end

function SoundManager.HostPlaySound(soundID)
  CallLog.Note("SoundManager.HostPlaySound", soundID)
  SoundManager.sounds = SoundManager.sounds + 1
end

return SoundManager
