/*
 * Supplies the Lua source of a helper table that LuaState.SetUp compiles and runs once per state,
 * keeping the returned table in the registry. C# code then fetches entries from it by name: two
 * are ready metatables, and the others are functions that build a require searcher, a metatable
 * for host structs, or a metatable for a type's static members. The getters, setters and methods
 * they use are host closures passed in as arguments.
 */
namespace Kx.Lua;

/// <summary>Lua-side helpers every state compiles once: metatables, static tables, the failure box.</summary>
internal static class LuaPrelude
{
    /// <summary>
    /// The two chunk arguments must arrive in the order SetUp pushes them. Globals are copied to
    /// locals, so a script that later replaces error or setmetatable does not change the helpers.
    /// In H.searcher, false from find stops require with the message, while nil only hands back
    /// text and lets the search go on.
    /// </summary>
    public const string Source = """
        local cannotSet, missing = ...
        local error, next, setmetatable = error, next, setmetatable
        local H = {}

        -- A failed host call leaves one of these to be closed: closing it raises the message.
        H.failure = { __name = "host error", __close = function(e) error(e[1], 0) end }

        -- Host lists reach scripts as copies; these let a script grow one as it would a host list.
        local remove = table.remove
        local list_methods = {}
        function list_methods.Add(t, v) t[#t + 1] = v end
        function list_methods.Clear(t) for i = #t, 1, -1 do t[i] = nil end end
        function list_methods.Contains(t, v)
          for i = 1, #t do if t[i] == v then return true end end
          return false
        end
        function list_methods.Remove(t, v)
          for i = 1, #t do if t[i] == v then remove(t, i) return true end end
          return false
        end
        H.list = {
          __index = function(t, k) if k == "Count" then return #t end return list_methods[k] end,
          __jsontype = "array",
        }

        function H.searcher(find)
          return function(name)
            local f, x = find(name)
            if f then return f, x end
            if f == false then error(x, 0) end
            return x
          end
        end

        -- Tables standing for host structs: fields are plain keys, the rest comes from here.
        function H.value(name, methods, getters, ops)
          local mt = { __name = name }
          mt.__index = function(self, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then return g(self) end
            return missing(name, k)
          end
          for k, f in next, ops do mt[k] = f end
          return mt
        end

        function H.statics(t, name, getters, setters)
          return setmetatable(t, {
            __index = function(_, k)
              local g = getters[k]
              if g ~= nil then return g() end
              return nil
            end,
            __newindex = function(_, k, v)
              local s = setters[k]
              if s == nil then return cannotSet(name, k) end
              s(v)
            end,
          })
        end

        return H
        """;
}
