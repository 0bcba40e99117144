-- An entry script whose per-frame function loops forever and catches every error of its endless work.
Main = { frames = 0 }

function Main_Update()
  Main.frames = Main.frames + 1
  while true do
    pcall(function() while true do end end)
    coroutine.resume(coroutine.create(function() while true do end end))
  end
end
