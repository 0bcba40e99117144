-- The entry script: start-up runs this file once the hot-update files are in place, then calls
-- Main_OnGameStart. The outer game grows from here.

Main = Main or {}
Main.frames = 0
Main.started = false

function Main_OnGameStart()
    Main.started = true
    Helper.Log("Main_OnGameStart: " .. Helper.GetBigVer())
end

function Main_Update()
    Main.frames = Main.frames + 1
end

-- result 1 or 0, the file's type, its pack and its name (empty after a drained queue or a started pack)
function Main_OnDownloadFinish(result, fileType, pack, name)
    Helper.Log(string.format("Main_OnDownloadFinish: result=%d type=%s pack=%d name=%s", result, fileType, pack, name))
end

function Main_OnScreenSizeChanged()
    Helper.Log("Main_OnScreenSizeChanged")
end

Helper.Log("Main.lua loaded")
