namespace Game.LuaBridge;

/// <summary>The Lua text the bridge runs in every new state: its own helpers and the two modules it opens.</summary>
internal static class LuaScripts
{
    /// <summary>
    /// Receives the native module reader and answers a table with the lookup by dotted name and the error
    /// handler of protected calls. It also puts the loader in place of the file-system searchers of
    /// <c>require</c>: only preloaded modules and the loader's places can be required.
    /// </summary>
    public const string Bridge = """
        local readModule = ...
        local type, error, rawset, gmatch = type, error, rawset, string.gmatch
        local traceback, registry = debug.traceback, debug.getregistry()

        local bridge = {}

        -- "A.B.C" walks the global table; every step but the last must be a table, the last a function.
        function bridge.lookup(name)
          if type(name) ~= "string" or name == "" then return nil end
          local value = _G
          for part in gmatch(name .. ".", "([^.]*)%.") do
            if part == "" or type(value) ~= "table" then return nil end
            value = value[part]
          end
          if type(value) == "function" then return value end
          return nil
        end

        function bridge.onerror(message)
          rawset(registry, "game.lua.traceback", traceback(nil, 2))
          return message
        end

        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = function(name)
          local chunk, why = readModule(name)
          if chunk then return chunk, name end
          if chunk == false then error(why, 0) end
          return why
        end
        package.path, package.cpath = "", ""

        return bridge
        """;

    /// <summary>
    /// The bit module: the usual 32-bit operations over the integer operators of the language. Every result
    /// is a signed 32-bit value; shift and rotate counts use their low five bits.
    /// </summary>
    public const string Bit = """
        local type, tonumber, error, tointeger, floor, format = type, tonumber, error, math.tointeger, math.floor, string.format
        local select = select

        local function tobit(x)
          if type(x) ~= "number" then
            x = tonumber(x)
            if not x then error("bit: number expected", 3) end
          end
          local i = tointeger(x)
          if not i then
            i = tointeger(floor(x))
            if not i then error("bit: number has no integer representation", 3) end
          end
          i = i & 0xFFFFFFFF
          if i >= 0x80000000 then i = i - 0x100000000 end
          return i
        end

        local function u32(x) return tobit(x) & 0xFFFFFFFF end

        local bit = {}
        bit.tobit = function(x) return tobit(x) end
        function bit.bnot(x) return tobit(~tobit(x)) end
        function bit.band(x, ...)
          local r = tobit(x)
          for i = 1, select("#", ...) do r = r & tobit((select(i, ...))) end
          return tobit(r)
        end
        function bit.bor(x, ...)
          local r = tobit(x)
          for i = 1, select("#", ...) do r = r | tobit((select(i, ...))) end
          return tobit(r)
        end
        function bit.bxor(x, ...)
          local r = tobit(x)
          for i = 1, select("#", ...) do r = r ~ tobit((select(i, ...))) end
          return tobit(r)
        end
        function bit.lshift(x, n) return tobit(u32(x) << (tobit(n) & 31)) end
        function bit.rshift(x, n) return tobit(u32(x) >> (tobit(n) & 31)) end
        function bit.arshift(x, n) return tobit(tobit(x) // (1 << (tobit(n) & 31))) end
        function bit.rol(x, n)
          local u, s = u32(x), tobit(n) & 31
          return tobit((u << s) | (u >> (32 - s)))
        end
        function bit.ror(x, n)
          local u, s = u32(x), tobit(n) & 31
          return tobit((u >> s) | (u << (32 - s)))
        end
        function bit.bswap(x)
          local u = u32(x)
          return tobit(((u & 0xFF) << 24) | ((u & 0xFF00) << 8) | ((u >> 8) & 0xFF00) | (u >> 24))
        end
        function bit.tohex(x, n)
          n = n == nil and 8 or tobit(n)
          local upper = n < 0
          if n < 0 then n = -n end
          if n > 8 then n = 8 end
          if n == 0 then return "" end
          return format("%0" .. n .. (upper and "X" or "x"), u32(x) & ((1 << (4 * n)) - 1))
        end
        return bit
        """;

    /// <summary>
    /// The protobuf decoding module: the wire format only (no schemas). <c>pb.decode(bytes)</c> gives the
    /// fields of one message in wire order as <c>{ no = field number, wire = wire type, value = v }</c>
    /// (varints and fixed numbers as integers, length-delimited fields as byte strings, which decode again
    /// for nested messages), or nil and a message for malformed bytes. <c>pb.zigzag</c>, <c>pb.int32</c>,
    /// <c>pb.float</c> and <c>pb.double</c> turn raw numbers into the field types that need it.
    /// </summary>
    public const string Pb = """
        local byte, sub, pack, unpack, type = string.byte, string.sub, string.pack, string.unpack, type

        local pb = {}

        local function varint(s, pos, len)
          local result, shift = 0, 0
          while true do
            if pos > len then return nil, "truncated varint" end
            local b = byte(s, pos)
            pos = pos + 1
            if shift < 64 then result = result | ((b & 0x7F) << shift) end
            if b < 0x80 then return result, pos end
            shift = shift + 7
            if shift >= 70 then return nil, "varint longer than ten bytes" end
          end
        end

        function pb.decode(s)
          if type(s) ~= "string" then return nil, "pb.decode: bytes expected" end
          local fields, pos, len = {}, 1, #s
          while pos <= len do
            local key, value, why
            key, why = varint(s, pos, len)
            if not key then return nil, "pb.decode: " .. why end
            pos = why
            local no, wire = key >> 3, key & 7
            if no == 0 then return nil, "pb.decode: field number 0" end
            if wire == 0 then
              value, why = varint(s, pos, len)
              if not value then return nil, "pb.decode: " .. why end
              pos = why
            elseif wire == 1 then
              if pos + 7 > len then return nil, "pb.decode: truncated fixed64" end
              value, pos = unpack("<i8", s, pos)
            elseif wire == 2 then
              local size
              size, why = varint(s, pos, len)
              if not size then return nil, "pb.decode: " .. why end
              pos = why
              if size < 0 or pos + size - 1 > len then return nil, "pb.decode: truncated length-delimited field" end
              value = sub(s, pos, pos + size - 1)
              pos = pos + size
            elseif wire == 5 then
              if pos + 3 > len then return nil, "pb.decode: truncated fixed32" end
              value, pos = unpack("<I4", s, pos)
            else
              return nil, "pb.decode: unsupported wire type " .. wire
            end
            fields[#fields + 1] = { no = no, wire = wire, value = value }
          end
          return fields
        end

        -- sint32 / sint64 fields
        function pb.zigzag(v) return (v >> 1) ~ -(v & 1) end
        -- int32 fields travel as 64-bit varints; enums too
        function pb.int32(v)
          v = v & 0xFFFFFFFF
          if v >= 0x80000000 then v = v - 0x100000000 end
          return v
        end
        function pb.float(v) return (unpack("<f", pack("<I4", v & 0xFFFFFFFF))) end
        function pb.double(v) return (unpack("<d", pack("<i8", v))) end

        return pb
        """;
}
