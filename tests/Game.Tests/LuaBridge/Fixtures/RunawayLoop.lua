-- An entry script whose per-frame function never returns.
Main = { frames = 0 }

function Main_Update()
  Main.frames = Main.frames + 1
  local n = 0
  while true do n = n + 1 end
end
