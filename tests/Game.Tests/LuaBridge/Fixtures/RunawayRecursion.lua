-- An entry script whose per-frame function recurses without end.
Main = { frames = 0 }

local function deeper(n) return 1 + deeper(n + 1) end

function Main_Update()
  Main.frames = Main.frames + 1
  deeper(1)
end
