-- The script debugger's view of a stopped script world: frames, scopes, values, evaluation.
-- Each entry is called by the host straight from the stopped point (a hook, the error handler
-- or a host call), so inside an entry's own body level 2 is the top of the stopped stack; every
-- helper that reads a level is called from an entry body and adds its own one level.
-- Results are JSON texts in the shapes of the debug protocol's response bodies.
local hostMembers, globals = ...

local debug, string, table, math, utf8 = debug, string, table, math, utf8
local type, tostring, pairs, next, rawget, rawlen, select = type, tostring, pairs, next, rawget, rawlen, select
local load, pcall, setmetatable, getmetatable, tonumber = load, pcall, setmetatable, getmetatable, tonumber
local getinfo, getlocal, setlocal = debug.getinfo, debug.getlocal, debug.setlocal
local getupvalue, setupvalue, running = debug.getupvalue, debug.setupvalue, coroutine.running

local M = {}
local ARRAY = {}
local frames, refs, nextRef = {}, {}, 1
local MAX_TEXT = 400

-- JSON ---------------------------------------------------------------------------------------

local function array(t) return setmetatable(t, ARRAY) end

local escapes = { ['"'] = '\\"', ['\\'] = '\\\\', ['\n'] = '\\n', ['\r'] = '\\r', ['\t'] = '\\t' }

local function quote(s)
    if not utf8.len(s) then
        s = s:gsub('[\128-\255]', '?')
    end
    return '"' .. s:gsub('[%c"\\]', function(c)
        return escapes[c] or string.format('\\u%04x', c:byte())
    end) .. '"'
end

local function encode(v, out)
    local t = type(v)
    if t == "table" then
        if getmetatable(v) == ARRAY then
            out[#out + 1] = "["
            for i = 1, #v do
                if i > 1 then out[#out + 1] = "," end
                encode(v[i], out)
            end
            out[#out + 1] = "]"
        else
            out[#out + 1] = "{"
            local first = true
            for k, x in pairs(v) do
                if not first then out[#out + 1] = "," end
                first = false
                out[#out + 1] = quote(tostring(k))
                out[#out + 1] = ":"
                encode(x, out)
            end
            out[#out + 1] = "}"
        end
    elseif t == "string" then
        out[#out + 1] = quote(v)
    elseif t == "number" then
        out[#out + 1] = (v ~= v or v == math.huge or v == -math.huge) and "null" or string.format("%.17g", v)
    elseif t == "boolean" then
        out[#out + 1] = tostring(v)
    else
        out[#out + 1] = "null"
    end
end

local function json(v)
    local out = {}
    encode(v, out)
    return table.concat(out)
end

-- Frames -------------------------------------------------------------------------------------

-- Levels are those seen from an entry body; each helper below adds its own level (+1).
local function info(fr, what)
    if fr.co then return getinfo(fr.co, fr.level, what) end
    return getinfo(fr.level + 1, what)
end

local function globalName(fn)
    for k, v in next, globals do
        if v == fn and type(k) == "string" then return k end
    end
    return nil
end

local function frameName(i, fn)
    if i.what == "main" then return "main chunk" end
    if i.name then return i.name end
    local g = fn and globalName(fn)
    if g then return g end
    if i.what == "C" then return "?" end
    return "function <" .. i.short_src .. ":" .. i.linedefined .. ">"
end

-- Called first at every stop: lists the stopped stack (the coroutine's frames, then the frames
-- of the main thread that resumed it). Leading host frames (the error handler) are skipped.
function M.stop(main)
    frames, refs, nextRef = {}, {}, 1
    local level = 2
    while true do
        local i = getinfo(level, "S")
        if not i or i.what ~= "C" then break end
        level = level + 1
    end
    while getinfo(level, "S") do
        frames[#frames + 1] = { level = level }
        level = level + 1
    end
    local co, isMain = running()
    if not isMain and main then
        frames[#frames + 1] = { label = "resumed by the main thread" }
        level = 0
        while getinfo(main, level, "S") do
            frames[#frames + 1] = { co = main, level = level }
            level = level + 1
        end
    end
    return #frames
end

function M.stack(start, count)
    local out = array({})
    local last = count > 0 and math.min(#frames, start + count) or #frames
    for n = start + 1, last do
        local fr = frames[n]
        if fr.label then
            out[#out + 1] = { id = n, name = fr.label, line = 0, column = 0, presentationHint = "label" }
        else
            local i = info(fr, "Slnf")
            local f = { id = n, name = frameName(i, i.func), line = math.max(i.currentline, 0), column = 1 }
            if i.what == "C" then
                f.presentationHint = "subtle"
                f.name = f.name .. " [host]"
            else
                f.chunk = i.source
            end
            out[#out + 1] = f
        end
    end
    return json({ stackFrames = out, totalFrames = #frames })
end

function M.line()
    local fr = frames[1]
    if not fr then return "" end
    local i = info(fr, "Sl")
    return i.source .. ":" .. i.currentline
end

-- Values -------------------------------------------------------------------------------------

local function short(s)
    if #s > MAX_TEXT then return s:sub(1, MAX_TEXT) .. "..." end
    return s
end

local function isArrayKey(k, n)
    return math.type(k) == "integer" and k >= 1 and k <= n
end

local function newRef(r)
    local id = nextRef
    nextRef = nextRef + 1
    refs[id] = r
    return id
end

local function describe(name, v)
    local t = type(v)
    local var = { name = name, type = t, variablesReference = 0 }
    if t == "string" then
        var.value = short(string.format("%q", v)):gsub("\\\n", "\\n")
    elseif t == "table" then
        local n = rawlen(v)
        local named = 0
        for k in next, v do
            if not isArrayKey(k, n) then named = named + 1 end
        end
        var.value = (n > 0 and ("table [" .. n .. "]") or "table") .. (named > 0 and (" {" .. named .. "}") or "")
        var.variablesReference = newRef({ kind = "table", value = v })
        if n > 0 then var.indexedVariables = n end
        if named > 0 then var.namedVariables = named end
    elseif t == "function" then
        local i = getinfo(v, "S")
        var.value = i.what == "C" and "host function" or ("function " .. i.short_src .. ":" .. i.linedefined)
    elseif t == "userdata" then
        local ok, text = pcall(tostring, v)
        var.value = short(ok and text or "userdata")
        local members = hostMembers(v)
        if members then
            var.type = members.type
            var.variablesReference = newRef({ kind = "host", value = v, members = members })
            var.namedVariables = #members
        end
    else
        var.value = tostring(v)
    end
    return var
end

local function keyName(k)
    if type(k) == "string" then return k end
    return "[" .. tostring(k) .. "]"
end

local function page(list, start, count)
    if start == 0 and (count == 0 or count >= #list) then return list end
    local out = array({})
    local last = count > 0 and math.min(#list, start + count) or #list
    for n = start + 1, last do out[#out + 1] = list[n] end
    return out
end

local function sortByName(list)
    table.sort(list, function(a, b) return a.name < b.name end)
    return list
end

function M.scopes(frameId)
    local fr = frames[frameId]
    local out = array({})
    if fr and not fr.label then
        local i = info(fr, "S")
        if i.what ~= "C" then
            out[#out + 1] = { name = "Locals", presentationHint = "locals", expensive = false,
                variablesReference = newRef({ kind = "locals", frame = fr }) }
            out[#out + 1] = { name = "Upvalues", expensive = false,
                variablesReference = newRef({ kind = "upvalues", frame = fr }) }
        end
    end
    out[#out + 1] = { name = "Globals", expensive = true, variablesReference = newRef({ kind = "globals" }) }
    return json({ scopes = out })
end

function M.variables(ref, filter, start, count)
    local r = refs[ref]
    local out = array({})
    if not r then return json({ variables = out }) end
    if r.kind == "locals" then
        local fr = r.frame
        local i = 1
        while true do
            local name, v
            if fr.co then name, v = getlocal(fr.co, fr.level, i) else name, v = getlocal(fr.level, i) end
            if not name then break end
            if name:sub(1, 1) ~= "(" then out[#out + 1] = describe(name, v) end
            i = i + 1
        end
        out = page(out, start, count)
    elseif r.kind == "upvalues" then
        local fr = r.frame
        local fn
        if fr.co then fn = getinfo(fr.co, fr.level, "f").func else fn = getinfo(fr.level, "f").func end
        local i = 1
        while fn do
            local name, v = getupvalue(fn, i)
            if not name then break end
            out[#out + 1] = describe(name, v)
            i = i + 1
        end
        out = page(out, start, count)
    elseif r.kind == "globals" then
        for k, v in next, globals do out[#out + 1] = describe(keyName(k), v) end
        out = page(sortByName(out), start, count)
    elseif r.kind == "table" then
        local t = r.value
        local n = rawlen(t)
        r.keys = r.keys or {}
        if filter ~= "named" then
            local first = filter == "indexed" and start + 1 or 1
            local last = (filter == "indexed" and count > 0) and math.min(n, start + count) or n
            for k = first, last do
                local name = "[" .. k .. "]"
                r.keys[name] = k
                out[#out + 1] = describe(name, rawget(t, k))
            end
        end
        if filter ~= "indexed" then
            local named = array({})
            for k, v in next, t do
                if not isArrayKey(k, n) then
                    local name = keyName(k)
                    r.keys[name] = k
                    named[#named + 1] = describe(name, v)
                end
            end
            sortByName(named)
            if filter == "named" then named = page(named, start, count) end
            for _, var in pairs(named) do out[#out + 1] = var end
        end
    elseif r.kind == "host" then
        for _, name in pairs(r.members) do
            if type(name) == "string" and name ~= r.members.type then
                local ok, v = pcall(function() return r.value[name] end)
                out[#out + 1] = describe(name, ok and v or ("(" .. tostring(v) .. ")"))
            end
        end
        out = page(sortByName(out), start, count)
    end
    return json({ variables = out })
end

-- Evaluation ---------------------------------------------------------------------------------

-- An environment reading the frame's locals and upvalues, then its globals. Writes to locals are
-- collected and applied by the entry (only an entry body knows the frame's level).
local function frameEnv(fr, d)
    local locals, at = {}, {}
    if fr and not fr.label then
        local i = 1
        while true do
            local name, v
            if fr.co then name, v = getlocal(fr.co, fr.level, i) else name, v = getlocal(fr.level + d, i) end
            if not name then break end
            if name:sub(1, 1) ~= "(" then
                locals[name] = v
                at[name] = i
            end
            i = i + 1
        end
    end
    local fn
    if fr and not fr.label then
        if fr.co then fn = getinfo(fr.co, fr.level, "f").func else fn = getinfo(fr.level + d, "f").func end
    end
    local ups = {}
    local env = globals
    if fn then
        local i = 1
        while true do
            local name, v = getupvalue(fn, i)
            if not name then break end
            ups[name] = i
            if name == "_ENV" and type(v) == "table" then env = v end
            i = i + 1
        end
    end
    local writes = {}
    local view = setmetatable({}, {
        __index = function(_, k)
            if at[k] then return locals[k] end
            if ups[k] then return select(2, getupvalue(fn, ups[k])) end
            return env[k]
        end,
        __newindex = function(_, k, v)
            if at[k] then
                locals[k] = v
                writes[#writes + 1] = { at[k], v }
            elseif ups[k] then
                setupvalue(fn, ups[k], v)
            else
                env[k] = v
            end
        end,
    })
    return view, writes
end

local function compile(text, env)
    local chunk = load("return " .. text, "=(evaluate)", "t", env)
    if chunk then return chunk end
    local err
    chunk, err = load(text, "=(evaluate)", "t", env)
    return chunk, err
end

local function applyWrites(fr, writes, d)
    for _, w in pairs(writes) do
        if fr.co then setlocal(fr.co, fr.level, w[1], w[2]) else setlocal(fr.level + d, w[1], w[2]) end
    end
end

-- d: how many frames the caller's body is below an entry body (an entry calls run(fr, text, 1)).
local function run(fr, text, d)
    local env, writes = frameEnv(fr, d + 1)
    local chunk, err = compile(text, env)
    if not chunk then return false, err end
    local results = table.pack(pcall(chunk))
    if not results[1] then return false, tostring(results[2]) end
    applyWrites(fr, writes, d + 1)
    return true, results[2], results.n - 1
end

local TOP = { level = 2 }

function M.evaluate(frameId, text)
    local fr = frames[frameId] or frames[1] or TOP
    local ok, v, n = run(fr, text, 1)
    if not ok then return json({ error = v }) end
    if n == 0 then return json({ result = "", variablesReference = 0 }) end
    local var = describe("", v)
    return json({ result = var.value, type = var.type, variablesReference = var.variablesReference,
        indexedVariables = var.indexedVariables, namedVariables = var.namedVariables })
end

-- A breakpoint's condition at the top of the stack, where a hook stopped.
function M.test(text)
    local ok, v = run(TOP, text, 1)
    if not ok then return "error: " .. tostring(v) end
    return v and "true" or "false"
end

-- A log point's message: each {expression} replaced by its value.
function M.message(text)
    local parts = {}
    for e in text:gmatch("{(.-)}") do
        local ok, v = run(TOP, e, 1)
        parts[#parts + 1] = ok and tostring(v) or ("{" .. tostring(v) .. "}")
    end
    local n = 0
    return (text:gsub("{(.-)}", function()
        n = n + 1
        return parts[n]
    end))
end

function M.setVariable(ref, name, text)
    local r = refs[ref]
    if not r then return json({ error = "no such variable container" }) end
    local fr = r.frame or frames[1] or TOP
    local ok, v = run(fr, text, 1)
    if not ok then return json({ error = v }) end
    if r.kind == "locals" then
        local index
        local i = 1
        while true do
            local n
            if fr.co then n = getlocal(fr.co, fr.level, i) else n = getlocal(fr.level, i) end
            if not n then break end
            if n == name then index = i end
            i = i + 1
        end
        if not index then return json({ error = "no local " .. name }) end
        if fr.co then setlocal(fr.co, fr.level, index, v) else setlocal(fr.level, index, v) end
    elseif r.kind == "upvalues" then
        local fn
        if fr.co then fn = getinfo(fr.co, fr.level, "f").func else fn = getinfo(fr.level, "f").func end
        local i = 1
        local done = false
        while fn do
            local n = getupvalue(fn, i)
            if not n then break end
            if n == name then setupvalue(fn, i, v); done = true; break end
            i = i + 1
        end
        if not done then return json({ error = "no upvalue " .. name }) end
    elseif r.kind == "globals" then
        globals[name] = v
    elseif r.kind == "table" then
        local key = r.keys and r.keys[name]
        if key == nil then key = tonumber(name:match("^%[(.-)%]$")) or name end
        r.value[key] = v
    elseif r.kind == "host" then
        local okSet, err = pcall(function() r.value[name] = v end)
        if not okSet then return json({ error = tostring(err) }) end
    end
    local var = describe(name, v)
    return json({ value = var.value, type = var.type, variablesReference = var.variablesReference,
        indexedVariables = var.indexedVariables, namedVariables = var.namedVariables })
end

return M
