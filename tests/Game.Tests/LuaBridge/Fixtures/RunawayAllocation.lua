-- An entry script whose per-frame function keeps everything it allocates.
Main = { frames = 0 }
local hoard = {}

function Main_Update()
  Main.frames = Main.frames + 1
  while true do hoard[#hoard + 1] = string.rep("x", 1 << 20) .. #hoard end
end
