-- A small JSON writer for what the outer game sends to the library: objects whose members are given as
-- an ordered list of { name, value } pairs, with number, boolean and text values.
local Json = {}

local format, concat, type, tostring = string.format, table.concat, type, tostring
local mtype = math.type

local escapes = { ['"'] = '\\"', ['\\'] = '\\\\', ['\b'] = '\\b', ['\f'] = '\\f', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }

local function text(s)
  return '"' .. s:gsub('[%c"\\]', function(c) return escapes[c] or format("\\u%04x", c:byte()) end) .. '"'
end

local function value(v)
  local kind = type(v)
  if kind == "number" then
    if mtype(v) == "integer" then return tostring(v) end
    if v ~= v or v == math.huge or v == -math.huge then error("Json: " .. tostring(v) .. " has no JSON form", 3) end
    return format("%.17g", v)
  elseif kind == "boolean" then
    return tostring(v)
  elseif kind == "string" then
    return text(v)
  end
  error("Json: a " .. kind .. " value has no JSON form here", 3)
end

-- members: { { "HP", 110 }, { "level", 1 }, ... } in the order they are written.
function Json.Object(members)
  local parts = {}
  for i, member in ipairs(members) do
    parts[i] = text(member[1]) .. ":" .. value(member[2])
  end
  return "{" .. concat(parts, ",") .. "}"
end

return Json
