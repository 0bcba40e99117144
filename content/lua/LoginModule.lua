-- The outer game's side of the game-server link. The sample protocol has one module, 1 (login), with the
-- actions 1 (login request: the account name), 2 (login answer: the server time as 4 bytes, little-endian
-- Unix seconds) and 3 (heartbeat, no payload); source and destination are 0. The library asks this module
-- for the login and heartbeat frames, tells it about the connection, and hands it the frames of module 1.
local CallLog = require("CallLog")

LoginModule = LoginModule or {}

LoginModule.Module = 1
LoginModule.ActionLogin = 1
LoginModule.ActionLoginAnswer = 2
LoginModule.ActionHeartBeat = 3
LoginModule.Account = "desktop"
LoginModule.HandlerName = "LoginModule.OnMessage"
-- The server time of the accepted login; nil until then.
LoginModule.serverTime = nil

function LoginModule.Network()
  return Premier.Instance:GetNetwork()
end

-- Registers the module's handler and starts connecting; a lost line found by the heartbeat connects again.
function LoginModule.Connect(ip, port)
  local network = LoginModule.Network()
  Premier.Instance:RegisterLuaModule(LoginModule.Module, LoginModule.HandlerName)
  network.TcpRcClient.ReConnectOnHeartBeat = true
  network:SetIP(ip)
  network:SetPort(port)
  network:Connect()
end

function LoginModule.Provider_LoginData()
  return Network.BuildSendData(0, 0, LoginModule.Module, LoginModule.ActionLogin, LoginModule.Account)
end

function LoginModule.Provider_HeartBeatData()
  return Network.BuildSendData(0, 0, LoginModule.Module, LoginModule.ActionHeartBeat)
end

function LoginModule.OnConnected()
  CallLog.Note("LoginModule.OnConnected")
end

function LoginModule.OnConnectError(error)
  CallLog.Note("LoginModule.OnConnectError", error ~= nil and error.Message or "")
end

function LoginModule.OnConnectTimeout()
  CallLog.Note("LoginModule.OnConnectTimeout")
end

-- Frames of module 1: the login answer lets the queued frames go and sets the server clock.
function LoginModule.OnMessage(action, data)
  if action ~= LoginModule.ActionLoginAnswer then
    Helper.LogWarning("LoginModule: action " .. tostring(action) .. " is not one the client takes")
    return
  end
  if #data < 4 then
    Helper.LogWarning("LoginModule: a login answer of " .. #data .. " bytes has no server time; ignored")
    return
  end
  local time = string.unpack("<I4", data)
  LoginModule.serverTime = time
  LoginModule.Network().TcpRcClient.Logined = true
  Premier.Instance:SetServerTime(time)
  Helper.Log("LoginModule: login accepted, server time " .. time)
end

-- The channel SDK's side of the login (channels 6 and 7), called by the library. GameLuaAPI.Uid is only the
-- client's view of who logged in: the game server verifies the login token (GameLuaAPI.SdkLoginParam) with the
-- publisher and decides the user. The texts handed in here may carry the token, so they are never logged.
function LoginModule.LoginOK(result)
  Helper.Log("LoginModule.LoginOK " .. tostring(GameLuaAPI.Uid))
end

function LoginModule.Logout()
  CallLog.Note("LoginModule.Logout")
end

-- The channel SDK asks the game to leave; the sample leaves it to the SDK's own dialog.
function LoginModule.Exit()
  CallLog.Note("LoginModule.Exit")
end

function LoginModule.GetSdkStr(text)
  Helper.Log("LoginModule.GetSdkStr: " .. #text .. " characters")
end

function LoginModule.GetSdkTwoStr(text)
  Helper.Log("LoginModule.GetSdkTwoStr: " .. #text .. " characters")
end

return LoginModule
