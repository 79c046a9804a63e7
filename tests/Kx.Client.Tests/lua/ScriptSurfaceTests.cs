/*
 * Turns each line of a text file into a test case and checks it from inside a Lua state. Lines
 * starting with "check " hold a Lua expression that must give true; the others name a type, how to
 * get hold of it, and its members. Parse splits such a line, Quote turns the pieces into Lua
 * literals, and the Lua function surface_check walks them and returns the problems as text. Both
 * tests also fail on errors the binding logs, since a script may carry on after one.
 */
using System.Text;
using Kx.Engine.Diagnostics;
using Kx.Lua;
using Kx.Tests;
using Kx.Tests.UI;

namespace Kx.Client.Tests.Lua;

/// <summary>
/// Walks what scripts reach of the host, as listed in script-surface.txt, from a real Lua state
/// with the host's types and a running engine: each type at its path, each member with its kind,
/// and one call per argument shape.
/// </summary>
public sealed class ScriptSurfaceTests : UiFixture
{
    private static readonly string SurfaceFile = Path.Combine(AppContext.BaseDirectory, "lua", "script-surface.txt");

    private readonly LuaState mLua;

    public ScriptSurfaceTests()
    {
        // The host types are registered before the state is created, and running Checker then
        // leaves surface_check behind as a global for the tests to call.
        HostScriptTypes.Register();
        mLua = new LuaState();
        mLua.DoString(Checker);
    }

    public override void Dispose()
    {
        // The state may hold host objects, so it closes before the base class tears down.
        mLua.Dispose();
        base.Dispose();
    }

    public static TheoryData<string> Types() => [.. Lines().Where(l => !l.StartsWith("check ", StringComparison.Ordinal))];

    /// <summary>
    /// The slice drops the six characters of "check ", leaving the bare expression.
    /// </summary>
    public static TheoryData<string> Checks() => [.. Lines().Where(l => l.StartsWith("check ", StringComparison.Ordinal)).Select(l => l[6..])];

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_listed_type_and_member_resolves_from_a_script(string line)
    {
        var (path, how, members) = Parse(line);
        using var log = new LogCapture();
        // A member ending in () must be a function, "name=" is read and written back with its own
        // value unless nil, "name=3" must equal 3, and a plain name only has to be readable
        // without raising, so nil passes. A leading dot checks the type table instead of the
        // object. For "static" and "enum" there is no object, "type" stops once the path resolves,
        // and component, singleton or a bracketed Lua expression supply one.
        var problems = (string?)mLua.DoString(
            $"return surface_check({Quote(path)}, {Quote(how)}, {{ {string.Join(", ", members.Select(Quote))} }})")[0];
        var logged = log.Lines.Where(IsBindingError).Select(l => "logged: " + l.Message).ToList();
        // A nil result from Lua arrives as null and is dropped, so the text is empty only when
        // neither the checker nor the log has anything to report.
        var all = string.Join("\n", new[] { problems }.Where(p => !string.IsNullOrEmpty(p)).Concat(logged));
        Assert.True(all.Length == 0, $"{path}:\n{all}");
    }

    [Theory]
    [MemberData(nameof(Checks))]
    public void Each_argument_shape_reaches_the_host_with_the_described_result(string expression)
    {
        using var log = new LogCapture();
        // pcall turns a raised error into a false first result with the message second, so the
        // assertions can tell an expression that raised from one that gave a wrong value.
        var result = mLua.DoString($"local ok, v = pcall(function() return {expression} end) return ok, v");
        var logged = string.Join("\n", log.Lines.Where(IsBindingError).Select(l => l.Message));
        Assert.True(result[0] is true, $"{expression}\nraised: {result[1]}\n{logged}");
        // Only the boolean true passes; a number or a string fails even though Lua treats it as
        // true.
        Assert.True(result[1] is true, $"{expression}\ngave {result[1] ?? "nil"}\n{logged}");
        Assert.True(logged.Length == 0, $"{expression}\n{logged}");
    }

    // What the binding logs about a script's access; components may log their own start-up errors.
    private static bool IsBindingError((LogLevel Level, string Message, string StackTrace) line) =>
        line.Level == LogLevel.Error && line.Message.StartsWith("Lua", StringComparison.Ordinal);

    private static IEnumerable<string> Lines() =>
        File.ReadLines(SurfaceFile).Select(l => l.Trim()).Where(l => l.Length > 0 && l[0] != '#');

    private static (string Path, string How, string[] Members) Parse(string line)
    {
        // "A.B component : x y()" gives path A.B, how "component" and members x and y(). The
        // separator includes the space, so a method call such as obj:Get() in a bracketed
        // expression does not split the line. The head needs a space between path and how, or the
        // slice below throws; how itself may contain more spaces.
        var colon = line.IndexOf(" :", StringComparison.Ordinal);
        Assert.True(colon > 0, $"no ' :' in '{line}'");
        var head = line[..colon].Trim();
        var space = head.IndexOf(' ', StringComparison.Ordinal);
        var members = line[(colon + 2)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return (head[..space], head[(space + 1)..].Trim(), members);
    }

    private static string Quote(string text)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in text)
        {
            // Escaping quotes and backslashes is enough here, because the text comes from single
            // lines and cannot contain a line break.
            sb.Append(c is '"' or '\\' ? "\\" + c : c.ToString());
        }

        return sb.Append('"').ToString();
    }

    // Runs inside the Lua state: returns the problems found as one text, or nil.
    private const string Checker = """
        local function resolve(path)
          local t = _G
          for part in path:gmatch("[^.]+") do
            if type(t) ~= "table" then return nil end
            local ok, v = pcall(function() return t[part] end)
            if not ok or v == nil then return nil end
            t = v
          end
          return t
        end

        local function object_for(T, path, how)
          if how == "component" then
            return Kx.Engine.Scene.SceneObject.New("surface " .. path):AddComponent(path)
          elseif how == "singleton" then
            return T.Instance
          elseif how:sub(1, 1) == "[" then
            return assert(load("return " .. how:sub(2, -2), "=make"))()
          end
        end

        local function check_member(holder, member, problems, label)
          local name, kind, value = member, "read", nil
          if member:sub(-2) == "()" then
            name, kind = member:sub(1, -3), "function"
          elseif member:find("=", 1, true) then
            local at = member:find("=", 1, true)
            name, value = member:sub(1, at - 1), member:sub(at + 1)
            kind = value == "" and "write" or "enum"
          end
          local ok, v = pcall(function() return holder[name] end)
          if not ok then
            problems[#problems + 1] = label .. name .. ": " .. tostring(v)
          elseif kind == "function" and type(v) ~= "function" then
            problems[#problems + 1] = label .. name .. ": function expected, got " .. type(v)
          elseif kind == "enum" and value ~= "" and tonumber(value) and v ~= tonumber(value) then
            problems[#problems + 1] = label .. name .. ": " .. value .. " expected, got " .. tostring(v)
          elseif kind == "enum" and v == nil then
            problems[#problems + 1] = label .. name .. ": missing"
          elseif kind == "write" and v ~= nil then
            local wok, werr = pcall(function() holder[name] = v end)
            if not wok then problems[#problems + 1] = label .. name .. " cannot be written: " .. tostring(werr) end
          end
        end

        function surface_check(path, how, members)
          local T = resolve(path)
          if T == nil then return "no table at " .. path end
          if how == "type" then return nil end
          local problems = {}
          local needsObject = how ~= "static" and how ~= "enum"
          local obj
          if needsObject then
            local ok, o = pcall(object_for, T, path, how)
            if not ok or o == nil then return "cannot get an object of " .. path .. ": " .. tostring(o) end
            obj = o
          end
          for _, member in ipairs(members) do
            if member:sub(1, 1) == "." then
              check_member(T, member:sub(2), problems, "static ")
            elseif needsObject then
              check_member(obj, member, problems, "")
            else
              check_member(T, member, problems, "")
            end
          end
          if #problems == 0 then return nil end
          return table.concat(problems, "\n")
        end
        """;
}
