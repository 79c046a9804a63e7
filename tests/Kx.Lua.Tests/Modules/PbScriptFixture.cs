/*
 * Gives a test one ready Lua state: the constructor registers the modules, runs the prelude and,
 * unless told not to, loads the schema; the test then runs scripts through Lua and reads results
 * through Printed or Bytes until Dispose ends the state.
 */
namespace Kx.Lua.Tests.Modules;

/// <summary>
/// A state with "pb" and "protoc" as a game script sees them, the reference schema loaded, print
/// collected into <c>printed</c> and a small "serpent" (the dumper the library's README prints with).
/// </summary>
internal sealed class PbScriptFixture : IDisposable
{
    /// <summary>
    /// table.pack records the argument count in t.n, so print("a", nil) is stored as "a", a tab and
    /// "nil" instead of stopping at the nil. dump marks tables in seen and prints {...} for one it
    /// has already visited, which also ends the recursion on cycles.
    /// </summary>
    private const string Prelude = """
        pb = require "pb"
        protoc = require "protoc"
        printed = {}
        function print(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          printed[#printed + 1] = table.concat(t, "\t")
        end
        local function dump(v, seen)
          if type(v) ~= "table" then return type(v) == "string" and string.format("%q", v) or tostring(v) end
          seen = seen or {}
          if seen[v] then return "{...}" end
          seen[v] = true
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local out = {}
          for _, k in ipairs(keys) do out[#out + 1] = tostring(k) .. " = " .. dump(v[k], seen) end
          return "{" .. table.concat(out, ", ") .. "}"
        end
        package.preload.serpent = function() return { block = dump, line = dump } end
        function check_load(text) assert(protoc:load(text)) end
        """;

    public PbScriptFixture(bool referenceSchema = true)
    {
        // Both registrations must precede the prelude, whose first statements require these
        // modules.
        Lua.RegisterModule("pb", LuaModules.Pb);
        Lua.RegisterModule("protoc", LuaModules.Protoc);
        Lua.DoString(Prelude);
        if (referenceSchema)
        {
            Lua.SetGlobal("schema", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "schema.pb")));
            Assert.Equal(true, Lua.DoString("return pb.load(schema)")[0]);
        }
    }

    public LuaState Lua { get; } = new();

    public string Printed => (string)Lua.DoString("return table.concat(printed, '\\n')")[0]!;

    public byte[] Bytes(string expression)
    {
        // Wrapping the expression in a global function lets Invoke<byte[]> fetch the raw bytes,
        // whereas DoString hands Lua strings back as .NET strings. Each call redefines TestBytes.
        Lua.DoString($"function TestBytes() return {expression} end");
        using var f = Lua.GetFunction("TestBytes")!;
        return f.Invoke<byte[]>();
    }

    public void Dispose() => Lua.Dispose();
}
