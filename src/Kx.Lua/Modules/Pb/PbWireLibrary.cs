/*
 * Builds the script-facing layer of the pb module as one Lua chunk, which receives the module
 * table and host functions as arguments, fills the table, registers four sub-modules in
 * package.loaded and returns the table. Schema work such as encode, decode and type lookup goes to
 * the host functions; here their arguments are first turned into plain strings. Wire reading and
 * writing runs in Lua over two kinds of object: a buffer that collects string parts, and a slice
 * that moves a cursor over one string. Both are driven by format strings whose letters select an
 * entry in a writers or readers table.
 */
namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The Lua side of "pb": argument shapes (strings, pb.buffer and pb.slice values all pass as
/// data), iterators, and the wire-level sub-modules pb.slice, pb.buffer, pb.conv and pb.io, which
/// work on Lua strings and gain nothing from host code.
/// </summary>
internal static class PbWireLibrary
{
    /// <summary>
    /// The first statement binds the chunk's arguments by position, so the caller must pass the
    /// module table and then the host functions in exactly that order. Some of these locals, such
    /// as load, hide Lua globals of the same name for the rest of the chunk. Later code keeps the
    /// host functions under names with an r in front, so that the functions on M can wrap them. The
    /// literal is a raw string without interpolation, so backslashes reach Lua untouched: "\1" in
    /// the b writer is a Lua escape for one byte of value 1.
    /// </summary>
    public const string Glue = """
        local M, load, loadfile, encode, decode, pack, unpack, clear, type_, typelist, fieldlist,
              field, typefmt, enum, defaults, hook, encode_hook, option, state, integer = ...
        local type, error, select, setmetatable, getmetatable, tostring, pairs = type, error, select, setmetatable, getmetatable, tostring, pairs
        local char, byte, sub, format, spack, sunpack = string.char, string.byte, string.sub, string.format, string.pack, string.unpack
        local concat, tunpack, mtointeger = table.concat, table.unpack, math.tointeger

        integer = integer
        local Buffer = { __name = "pb.Buffer" }
        Buffer.__index = Buffer
        local Slice = { __name = "pb.Slice" }
        Slice.__index = Slice

        local function argerror(n, fname, msg, level)
          error(format("bad argument #%d to '%s' (%s)", n, fname, msg), (level or 2) + 1)
        end

        local function flatten(b)
          if b.n ~= 1 then
            local s = concat(b.parts, "", 1, b.n)
            b.parts, b.n = { s }, 1
          end
          return b.parts[1] or ""
        end

        local function tostr(v, n, fname, level)
          if type(v) == "string" then return v end
          local mt = getmetatable(v)
          if mt == Buffer then return flatten(v) end
          if mt == Slice then local c = v.cur; return sub(v.data, c.pos, c.stop) end
          argerror(n, fname, "string/buffer/slice expected, got " .. type(v), (level or 2) + 1)
        end

        local function tointeger(v)
          if type(v) == "number" then return mtointeger(v) end
          if type(v) ~= "string" then return nil end
          local signs, rest = v:match("^([#+-]*)(.*)$")
          local _, minus = signs:gsub("-", "")
          local n = 0
          local hex = rest:match("^0[xX](%x*)$")
          if hex then
            for i = 1, #hex do n = (n << 4) | tonumber(sub(hex, i, i), 16) end
          elseif rest:match("^%d*$") then
            for i = 1, #rest do n = n * 10 + (byte(rest, i) - 48) end
          else
            return nil
          end
          return minus % 2 == 1 and -n or n
        end

        local function checkint(v, n, fname, tname, level)
          local i = tointeger(v)
          if i then return i end
          level = (level or 2) + 1
          if tname then argerror(n, fname, format("number expected for type '%s', got %s", tname, type(v)), level) end
          if type(v) == "string" then error(format("integer format error: '%s'", v), level) end
          argerror(n, fname, "number/string expected, got " .. type(v), level)
        end

        local function checknum(v, n, fname, tname)
          if type(v) == "number" then return v end
          local x = type(v) == "string" and tonumber(v)
          if x then return x end
          argerror(n, fname, format("number expected for type '%s', got %s", tname, type(v)), 3)
        end

        local function range(len, i, j)
          i, j = mtointeger(i or 1), mtointeger(j or -1)
          if i < 0 then i = i + len + 1 end
          if j < 0 then j = j + len + 1 end
          if i < 1 then i = 1 end
          if j > len then j = len end
          return i, j
        end

        local function optrange(s, i, j, fname)
          if i ~= nil and not mtointeger(i) then argerror(2, fname, "number expected, got " .. type(i), 3) end
          if j ~= nil and not mtointeger(j) then argerror(3, fname, "number expected, got " .. type(j), 3) end
          return range(#s, i, j)
        end

        local function tohex(data, i, j)
          local s = tostr(data, 1, "tohex")
          i, j = optrange(s, i, j, "tohex")
          return (sub(s, i, j):gsub(".", function(c) return format("%02X ", byte(c)) end):gsub(" $", ""))
        end

        local function fromhex(data, i, j)
          local s = tostr(data, 1, "fromhex")
          i, j = optrange(s, i, j, "fromhex")
          local digits = sub(s, i, j):gsub("%X", "")
          return (digits:gsub("%x%x?", function(h) return char(tonumber(h, 16)) end))
        end

        local function result(data, i, j)
          local s = tostr(data, 1, "result")
          i, j = optrange(s, i, j, "result")
          return sub(s, i, j)
        end

        -- wire primitives

        local function varint(v)
          if v >= 0 and v < 0x80 then return char(v) end
          local t, n = {}, 0
          repeat
            local b = v & 0x7F
            v = v >> 7
            n = n + 1
            t[n] = v ~= 0 and (b | 0x80) or b
          until v == 0
          return char(tunpack(t, 1, n))
        end

        local function sext32(v) return ((v & 0xFFFFFFFF) ~ 0x80000000) - 0x80000000 end
        local function zigzag(v) return (v << 1) ~ (v < 0 and -1 or 0) end
        local function unzigzag(u) return (u >> 1) ~ -(u & 1) end

        local writers = {
          v = function(x, n, f) return varint(checkint(x, n, f, nil, 3)) end,
          d = function(x, n, f) return spack("<I4", checkint(x, n, f, nil, 3) & 0xFFFFFFFF) end,
          q = function(x, n, f) return spack("<i8", checkint(x, n, f, nil, 3)) end,
          c = function(x, n, f) return tostr(x, n, f, 3) end,
          s = function(x, n, f) local s = tostr(x, n, f, 3); return varint(#s) .. s end,
          b = function(x) return x and "\1" or "\0" end,
          f = function(x, n, f) return spack("<f", checknum(x, n, f, "float")) end,
          F = function(x, n, f) return spack("<d", checknum(x, n, f, "double")) end,
          i = function(x, n, f) return varint(sext32(checkint(x, n, f, "int32", 3))) end,
          j = function(x, n, f) return varint(zigzag(sext32(checkint(x, n, f, "sint32", 3))) & 0xFFFFFFFF) end,
          u = function(x, n, f) return varint(checkint(x, n, f, "uint32", 3) & 0xFFFFFFFF) end,
          x = function(x, n, f) return spack("<I4", checkint(x, n, f, "fixed32", 3) & 0xFFFFFFFF) end,
          y = function(x, n, f) return spack("<I4", checkint(x, n, f, "sfixed32", 3) & 0xFFFFFFFF) end,
          I = function(x, n, f) return varint(checkint(x, n, f, "int64", 3)) end,
          J = function(x, n, f) return varint(zigzag(checkint(x, n, f, "sint64", 3))) end,
          U = function(x, n, f) return varint(checkint(x, n, f, "uint64", 3)) end,
          X = function(x, n, f) return spack("<i8", checkint(x, n, f, "fixed64", 3)) end,
          Y = function(x, n, f) return spack("<i8", checkint(x, n, f, "sfixed64", 3)) end,
        }

        local function add(b, s)
          local n = b.n + 1
          b.parts[n], b.n, b.len = s, n, b.len + #s
        end

        -- Packs the arguments args[k..] by fmt from position i into the buffer b; returns the next positions.
        local function packfmt(b, fmt, i, args, k, base, level, fname)
          if level > 100 then argerror(1, fname, "format level overflow", 4) end
          while i <= #fmt do
            local c = sub(fmt, i, i)
            if c == "(" then
              local inner = { parts = {}, n = 0, len = 0 }
              i, k = packfmt(inner, fmt, i + 1, args, k, base, level + 1, fname)
              add(b, varint(inner.len))
              add(b, concat(inner.parts, "", 1, inner.n))
            elseif c == ")" then
              if level == 0 then argerror(1, fname, "unexpected ')' in format", 4) end
              return i, k
            elseif c == "#" then
              local s = flatten(b)
              local at = checkint(args[k], k + base, fname, nil, 4)
              if at < 1 then at = 1 elseif at > #s + 1 then at = #s + 1 end
              b.parts[1] = sub(s, 1, at - 1) .. varint(#s - at + 1) .. sub(s, at)
              b.len = #b.parts[1]
              k = k + 1
            else
              local w = writers[c]
              if not w then argerror(1, fname, format("invalid formater: '%s'", c), 4) end
              add(b, w(args[k], k + base, fname))
              k = k + 1
            end
            i = i + 1
          end
          if level ~= 0 then argerror(2, fname, "unmatch '(' in format", 4) end
          return i, k
        end

        -- pb.buffer

        local buffer = {}
        local function newbuffer(fname, ...)
          local b = setmetatable({ parts = {}, n = 0, len = 0 }, Buffer)
          for i = 1, select("#", ...) do add(b, tostr((select(i, ...)), i, fname, 3)) end
          return b
        end
        function buffer.new(...) return newbuffer("new", ...) end
        local function checkbuffer(b, fname)
          if getmetatable(b) ~= Buffer then argerror(1, fname, "pb.Buffer expected, got " .. type(b), 3) end
          return b
        end
        function Buffer.reset(b, ...)
          checkbuffer(b, "reset")
          b.parts, b.n, b.len = {}, 0, 0
          for i = 1, select("#", ...) do add(b, tostr((select(i, ...)), i + 1, "reset")) end
          return b
        end
        function Buffer.delete(b) checkbuffer(b, "delete"); b.parts, b.n, b.len = {}, 0, 0 end
        function Buffer.__len(b) return b.len end
        function Buffer.__tostring(b) return format("pb.Buffer: %p", b) end
        function Buffer.pack(b, fmt, ...)
          if getmetatable(b) ~= Buffer then
            if type(b) ~= "string" then argerror(1, "pack", "string expected, got " .. type(b)) end
            local t = { parts = {}, n = 0, len = 0 }
            packfmt(t, b, 1, table.pack(fmt, ...), 1, 1, 0, "pack")
            return concat(t.parts, "", 1, t.n)
          end
          if type(fmt) ~= "string" then argerror(2, "pack", "string expected, got " .. type(fmt)) end
          packfmt(b, fmt, 1, table.pack(...), 1, 2, 0, "pack")
          return b
        end
        Buffer.tohex, Buffer.result = tohex, result
        buffer.reset, buffer.delete, buffer.pack, buffer.tohex, buffer.result = Buffer.reset, Buffer.delete, Buffer.pack, tohex, result
        setmetatable(buffer, { __call = function(_, ...) return newbuffer("buffer", ...) end })

        -- pb.slice

        local function offset(c) return c.pos - c.head + 1 end

        local function rvarint(s, c)
          local data, p, stop = s.data, c.pos, c.stop
          local v, shift = 0, 0
          while p <= stop and shift < 64 do
            local b = byte(data, p)
            p = p + 1
            v = v | ((b & 0x7F) << shift)
            if b < 0x80 then c.pos = p; return v end
            shift = shift + 7
          end
          error(format("invalid varint value at offset %d", offset(c)), 4)
        end

        local function rfixed(s, c, size, fmt, what)
          if c.pos + size - 1 > c.stop then error(format("invalid %s value at offset %d", what, offset(c)), 4) end
          local v = sunpack(fmt, s.data, c.pos)
          c.pos = c.pos + size
          return v
        end

        local function rbytes(s, c, what)
          local at = offset(c)
          local len = rvarint(s, c)
          if len < 0 or c.pos + len - 1 > c.stop then error(format("invalid %s value at offset %d", what or "bytes", at), 4) end
          local p = c.pos
          c.pos = p + len
          return p, p + len - 1
        end

        local readers = {
          v = function(s, c) return integer(rvarint(s, c), true) end,
          d = function(s, c) return integer(rfixed(s, c, 4, "<I4", "fixed32"), true) end,
          q = function(s, c) return integer(rfixed(s, c, 8, "<i8", "fixed64"), true) end,
          s = function(s, c) local i, j = rbytes(s, c); return sub(s.data, i, j) end,
          b = function(s, c) return rvarint(s, c) ~= 0 end,
          f = function(s, c) return rfixed(s, c, 4, "<f", "fixed32") end,
          F = function(s, c) return rfixed(s, c, 8, "<d", "fixed64") end,
          i = function(s, c) return sext32(rvarint(s, c)) end,
          j = function(s, c) return sext32(unzigzag(rvarint(s, c) & 0xFFFFFFFF)) end,
          u = function(s, c) return rvarint(s, c) & 0xFFFFFFFF end,
          x = function(s, c) return rfixed(s, c, 4, "<I4", "fixed32") end,
          y = function(s, c) return rfixed(s, c, 4, "<i4", "fixed32") end,
          I = function(s, c) return integer(rvarint(s, c), false) end,
          J = function(s, c) return integer(unzigzag(rvarint(s, c)), false) end,
          U = function(s, c) return integer(rvarint(s, c), true) end,
          X = function(s, c) return integer(rfixed(s, c, 8, "<i8", "fixed64"), true) end,
          Y = function(s, c) return integer(rfixed(s, c, 8, "<i8", "fixed64"), false) end,
        }

        local function unpackfmt(s, c, fmt, ...)
          local out, n, k = {}, 0, 1
          local args = table.pack(...)
          for i = 1, #fmt do
            local ch = sub(fmt, i, i)
            if ch == "@" then
              n = n + 1; out[n] = offset(c)
            elseif ch == "*" or ch == "+" then
              local v = mtointeger(args[k])
              if not v then argerror(k + 2, "unpack", "number expected, got " .. type(args[k]), 3) end
              k = k + 1
              local len = c.stop - c.head + 1
              local at = ch == "*" and (v < 0 and len + v + 1 or v) or offset(c) + v
              if at < 1 then at = 1 elseif at > len + 1 then at = len + 1 end
              c.pos = c.head + at - 1
            else
              local r = readers[ch]
              if ch == "c" then
                local count = mtointeger(args[k])
                if not count then argerror(k + 2, "unpack", "number expected, got " .. type(args[k]), 3) end
                k = k + 1
                if c.pos > c.stop then n = n + 1; out[n] = nil; return tunpack(out, 1, n) end
                if c.pos + count - 1 > c.stop then error(format("invalid sub string at offset %d", offset(c)), 3) end
                n = n + 1; out[n] = sub(s.data, c.pos, c.pos + count - 1)
                c.pos = c.pos + count
              else
                if not r then argerror(2, "unpack", format("invalid formater: '%s'", ch), 3) end
                if c.pos > c.stop then n = n + 1; out[n] = nil; return tunpack(out, 1, n) end
                n = n + 1; out[n] = r(s, c)
              end
            end
          end
          return tunpack(out, 1, n)
        end

        local slice = {}
        local function initslice(s, data, i, j, fname, argbase)
          local str = tostr(data, argbase, fname, 4)
          local a, b = range(#str, i, j)
          s.data = str
          s.stack = { { pos = 1, head = 1, stop = #str } }
          s.cur = { pos = a, head = 1, stop = b }
          return s
        end
        local function newslice(fname, data, i, j)
          local s = setmetatable({}, Slice)
          if data == nil then
            s.data, s.stack, s.cur = "", {}, { pos = 1, head = 1, stop = 0 }
            return s
          end
          return initslice(s, data, i, j, fname, 1)
        end
        function slice.new(data, i, j) return newslice("new", data, i, j) end
        local function checkslice(s, fname)
          if getmetatable(s) ~= Slice then argerror(1, fname, "pb.Slice expected, got " .. type(s), 3) end
          return s
        end
        function Slice.reset(s, data, i, j)
          checkslice(s, "reset")
          if data == nil then s.data, s.stack, s.cur = "", {}, { pos = 1, head = 1, stop = 0 } return s end
          return initslice(s, data, i, j, "reset", 2)
        end
        function Slice.delete(s) checkslice(s, "delete"); s.data, s.stack, s.cur = "", {}, { pos = 1, head = 1, stop = 0 } end
        function Slice.__len(s) return s.cur.stop - s.cur.pos + 1 end
        function Slice.__tostring(s) return format("pb.Slice: %p", s) end
        function Slice.level(s, n)
          checkslice(s, "level")
          local used = #s.stack
          if n == nil then return used end
          n = mtointeger(n) or argerror(2, "level", "number expected, got " .. type(n))
          if n < 0 then n = used + n + 1 end
          local v
          if n == used then v = s.cur elseif n >= 1 and n < used then v = s.stack[n + 1] else return end
          return v.pos, v.head, v.stop
        end
        function Slice.enter(s, i, j)
          checkslice(s, "enter")
          local c, view = s.cur
          if i == nil then
            if c.pos > c.stop then argerror(1, "enter", format("bytes wireformat expected at offset %d", offset(c))) end
            local a, b = rbytes(s, c)
            view = { pos = a, head = a, stop = b }
          else
            local len = c.stop - c.head + 1
            local a, b = range(len, i, j)
            view = { pos = c.head + a - 1, head = c.head, stop = c.head + b - 1 }
          end
          s.stack[#s.stack + 1] = c
          s.cur = view
          return s
        end
        function Slice.leave(s, n)
          checkslice(s, "leave")
          local used = #s.stack
          n = n == nil and 1 or mtointeger(n) or argerror(2, "leave", "number expected, got " .. type(n))
          if n < 0 then n = used + n + 1 end
          if n > used then argerror(2, "leave", format("level (%d) exceed max level %d", n, used)) end
          for _ = 1, n do
            s.cur = s.stack[#s.stack]
            s.stack[#s.stack] = nil
          end
          return s, #s.stack
        end
        function Slice.unpack(s, fmt, ...)
          local c
          if getmetatable(s) == Slice then
            c = s.cur
          else
            local str = tostr(s, 1, "unpack")
            s, c = { data = str }, { pos = 1, head = 1, stop = #str }
          end
          if type(fmt) ~= "string" then argerror(2, "unpack", "string expected, got " .. type(fmt)) end
          return unpackfmt(s, c, fmt, ...)
        end
        Slice.tohex, Slice.result = tohex, result
        slice.reset, slice.delete, slice.level, slice.enter, slice.leave, slice.unpack = Slice.reset, Slice.delete, Slice.level, Slice.enter, Slice.leave, Slice.unpack
        slice.tohex, slice.result = tohex, result
        setmetatable(slice, { __call = function(_, ...) return newslice("slice", ...) end })

        -- pb.conv

        local conv = {}
        local function convint(fname, f) return function(v) return f(checkint(v, 1, fname)) end end
        conv.encode_int32 = convint("encode_int32", function(v) return integer(sext32(v), true) end)
        conv.decode_int32 = conv.encode_int32
        conv.encode_uint32 = convint("encode_uint32", function(v) return integer(v & 0xFFFFFFFF, true) end)
        conv.decode_uint32 = conv.encode_uint32
        conv.encode_sint32 = convint("encode_sint32", function(v) return integer(zigzag(sext32(v)) & 0xFFFFFFFF, true) end)
        conv.decode_sint32 = convint("decode_sint32", function(v) return integer(sext32(unzigzag(v & 0xFFFFFFFF)), false) end)
        conv.encode_sint64 = convint("encode_sint64", function(v) return integer(zigzag(v), true) end)
        conv.decode_sint64 = convint("decode_sint64", function(v) return integer(unzigzag(v), false) end)
        conv.decode_float = convint("decode_float", function(v) return (sunpack("<f", spack("<I4", v & 0xFFFFFFFF))) end)
        conv.decode_double = convint("decode_double", function(v) return (sunpack("<d", spack("<i8", v))) end)
        function conv.encode_float(v)
          if type(v) ~= "number" then argerror(1, "encode_float", "number expected, got " .. type(v)) end
          return integer((sunpack("<I4", spack("<f", v))), true)
        end
        function conv.encode_double(v)
          if type(v) ~= "number" then argerror(1, "encode_double", "number expected, got " .. type(v)) end
          return integer((sunpack("<i8", spack("<d", v))), true)
        end

        -- pb.io

        local pbio = {}
        function pbio.read(name)
          if name == nil then return io.stdin:read("a") end
          if type(name) ~= "string" then argerror(1, "read", "string expected, got " .. type(name)) end
          local f, err = io.open(name, "rb")
          if not f then return nil, err end
          local data = f:read("a")
          f:close()
          return data
        end
        local function writeall(f, first, fname, ...)
          for i = 1, select("#", ...) do
            local ok, err = f:write(tostr((select(i, ...)), i + first - 1, fname, 3))
            if not ok then return nil, err end
          end
          return true
        end
        function pbio.write(...)
          local ok, err = writeall(io.stdout, 1, "write", ...)
          io.stdout:flush()
          return ok, err
        end
        function pbio.dump(name, ...)
          if type(name) ~= "string" then argerror(1, "dump", "string expected, got " .. type(name)) end
          local f, err = io.open(name, "wb")
          if not f then return nil, err end
          local ok, werr = writeall(f, 2, "dump", ...)
          f:close()
          return ok, werr
        end

        -- pb

        local rload, rloadfile, rencode, rdecode = load, loadfile, encode, decode
        local rpack, runpack, rtype, rtypelist, rfieldlist = pack, unpack, type_, typelist, fieldlist
        local rstate = state

        function M.load(data) return rload(tostr(data, 1, "load")) end
        M.loadfile = rloadfile
        function M.encode(t, msg, b)
          if b == nil then return rencode(t, msg) end
          checkbuffer(b, "encode")
          add(b, rencode(t, msg))
          return b
        end
        function M.decode(t, data, into)
          if data ~= nil and type(data) ~= "string" then data = tostr(data, 2, "decode") end
          return rdecode(t, data, into)
        end
        function M.pack(t, b, ...)
          if getmetatable(b) == Buffer then add(b, rpack(t, ...)) return b end
          return rpack(t, b, ...)
        end
        function M.unpack(a, b)
          if type(a) ~= "string" then a = tostr(a, 1, "unpack") end
          if type(b) ~= "string" and b ~= nil then b = tostr(b, 2, "unpack") end
          if type(b) == "string" and select(3, rtype(b)) == "message" and select(3, rtype(a)) ~= "message" then a, b = b, a end
          return runpack(a, b)
        end
        -- A function that found nothing returns no values at all, as the library's do.
        local function none(a, ...)
          if a == nil and select("#", ...) == 0 then return end
          return a, ...
        end
        local rfield, renum = field, enum
        M.clear = clear
        function M.type(name) return none(rtype(name)) end
        function M.field(t, f) return none(rfield(t, f)) end
        M.typefmt = typefmt
        function M.enum(t, v) return none(renum(t, v)) end
        M.defaults = defaults
        M.default = M.defaults
        M.hook = hook
        M.encode_hook = encode_hook
        M.option = option
        M.tohex, M.fromhex, M.result = tohex, fromhex, result

        function M.types()
          local list, i = rtypelist(), 0
          return function()
            i = i + 1
            local t = list[i]
            if t then return t[1], t[2], t[3] end
          end
        end

        function M.fields(name)
          local list, i = rfieldlist(name), 0
          return function()
            i = i + 1
            local t = list[i]
            if t then return tunpack(t, 1, 7) end
          end
        end

        local State = { __name = "pb.State" }
        State.__index = State
        function State.__tostring(s) return format("pb.State: %p", s) end
        local handles, ids = {}, {}
        local function handle(id)
          local h = handles[id]
          if not h then
            h = setmetatable({}, State)
            handles[id], ids[h] = h, id
          end
          return h
        end
        function M.state(...)
          local old = handle(rstate("get"))
          if select("#", ...) > 0 then
            local s = ...
            if s == nil then
              rstate("discard")
            elseif ids[s] then
              rstate("set", ids[s])
            else
              argerror(1, "state", "pb.State expected, got " .. type(s))
            end
          end
          return old
        end
        State.setdefault = M.state

        package.loaded["pb.slice"] = slice
        package.loaded["pb.buffer"] = buffer
        package.loaded["pb.conv"] = conv
        package.loaded["pb.io"] = pbio
        return M
        """;
}
