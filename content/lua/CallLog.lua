-- One log line for every call the library makes into the outer game: the function's name, then its
-- arguments separated by ", " (texts quoted). A call without arguments logs the bare name.
local CallLog = {}

local format, concat, select, tostring, type = string.format, table.concat, select, tostring, type

local function show(value)
  if type(value) == "string" then return format("%q", value) end
  return tostring(value)
end

function CallLog.Text(name, ...)
  local count = select("#", ...)
  if count == 0 then return name end
  local parts = {}
  for i = 1, count do parts[i] = show((select(i, ...))) end
  return name .. ": " .. concat(parts, ", ")
end

-- Written through the bridge's own log function, which allocates only the line.
function CallLog.Note(name, ...)
  Bridge.Log(CallLog.Text(name, ...))
end

return CallLog
