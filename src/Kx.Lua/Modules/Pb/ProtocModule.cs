/*
 * Implements the Lua "protoc" module as a script on top of the managed Run. The script checks
 * arguments, numbers the compiler objects and calls Run, which finds the Compiler for that number.
 * A Compiler keeps what was read between calls, while a Session lasts for one call: it parses the
 * requested file, pulls in imports by recursion and adds finished files to the Compiler. Run then
 * loads or serialises the result. Run's arguments must stay in their stack slots meanwhile, as the
 * Session reads self at 1 and the unknown function at 6.
 */
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules.Pb;

/// <summary>
/// The "protoc" companion of "pb": compiler objects (<c>protoc.new()</c>, the module itself being
/// one) that read .proto text or files into the state's "pb" types (<c>load</c>, <c>loadfile</c>),
/// into the binary descriptor set <c>pb.load</c> takes (<c>compile</c>, <c>compilefile</c>) or into
/// descriptor tables (<c>parse</c>, <c>parsefile</c>). Imports are read from the include paths
/// (<c>addpath</c>), from files the object has read, or from the built-in google/protobuf ones;
/// <c>unknown_import</c> and <c>unknown_type</c> decide about the rest. Errors raise with file,
/// line and column.
/// </summary>
internal sealed class ProtocModule : LuaModule
{
    private static readonly int RunThunk = LuaThunks.Add(Run, "protoc.run");
    private static readonly int ReloadThunk = LuaThunks.Add(Reload, "protoc.reload");

    /// <summary>The .proto files every compiler knows without reading them: descriptor.proto and the well-known types.</summary>
    private static readonly Lazy<Dictionary<string, FileDescriptorProto>> BuiltIn = new(() =>
    {
        // The generated descriptors are parsed back from their serialised form, because the
        // compilers work with FileDescriptorProto objects.
        FileDescriptor[] files =
        [
            DescriptorReflection.Descriptor, AnyReflection.Descriptor, ApiReflection.Descriptor, DurationReflection.Descriptor,
            EmptyReflection.Descriptor, FieldMaskReflection.Descriptor, SourceContextReflection.Descriptor,
            StructReflection.Descriptor, TimestampReflection.Descriptor, TypeReflection.Descriptor, WrappersReflection.Descriptor,
        ];
        // Keyed by import name, such as "google/protobuf/any.proto". The objects are shared
        // between compilers and Lua states, so they are to be read and not changed.
        return files.ToDictionary(f => f.Name, f => FileDescriptorProto.Parser.ParseFrom(f.SerializedData), StringComparer.Ordinal);
    });

    /// <summary>
    /// The ids table has weak keys, so it does not keep a compiler object alive. Calling reset
    /// drops the number, and the next operation gets a new one and with it an empty Compiler. The
    /// op wrapper runs under pcall to strip the chunk prefix and raise the error again at the
    /// caller's level. An unknown_type function's results are passed on unchanged, since the second
    /// one tells the kind. Parser's methods are copied into M so that the module itself works as a
    /// compiler object.
    /// </summary>
    private const string Glue = """
        local M, run, reload = ...
        local pb = require "pb"
        local type, setmetatable, pairs = type, setmetatable, pairs

        local ids, count = setmetatable({}, { __mode = "k" }), 0
        local function id(self)
          local n = ids[self]
          if not n then count = count + 1; n = count; ids[self] = n end
          return n
        end

        -- The unknown_import / unknown_type answer: true, a Lua pattern the name must match, or a function.
        local function unknown(self, kind, name)
          local h = self[kind]
          if h == true then return true end
          if type(h) == "string" then return name:match(h) ~= nil or nil end
          if type(h) == "function" then
            if kind == "unknown_type" then return h(self, name) end
            local r = h(self, name)
            if type(r) == "table" then return pb.encode(".google.protobuf.FileDescriptorProto", r) end
            return r
          end
        end

        local function check(self, fname, text)
          if type(self) ~= "table" then
            error(("bad argument #1 to '%s' (protoc object expected, got %s)"):format(fname, type(self)), 3)
          end
          if type(text) ~= "string" then
            error(("bad argument #2 to '%s' (string expected, got %s)"):format(fname, type(text)), 3)
          end
        end

        local function todescriptor(bytes)
          if not pb.type(".google.protobuf.FileDescriptorProto") then reload() end
          return pb.decode(".google.protobuf.FileDescriptorProto", bytes)
        end

        local Parser = {}
        Parser.__index = Parser

        local function op(name, decode)
          Parser[name] = function(self, text, file)
            check(self, name, text)
            self.loaded = self.loaded or {}
            local ok, r, main = pcall(run, self, id(self), name, text, file, unknown)
            if not ok then error((tostring(r):gsub("^protoc:%d+: ", "")), 2) end
            if main then self.loaded[main] = self.loaded[main] or true end
            if decode then r = todescriptor(r) end
            return r
          end
        end
        op("load") op("compile") op("parse", true)
        op("loadfile") op("compilefile") op("parsefile", true)

        function Parser:addpath(path)
          check(self, "addpath", path)
          self.paths = self.paths or { "." }
          self.paths[#self.paths + 1] = path
          return self
        end

        function Parser:reset()
          self.loaded = {}
          ids[self] = nil
          return self
        end

        function M.new()
          return setmetatable({ paths = { "." }, loaded = {}, include_imports = false, proto3_optional = true }, Parser)
        end

        function M.reload()
          reload()
          return true
        end

        for k, v in pairs(Parser) do if k ~= "__index" then M[k] = v end end
        M.paths, M.loaded, M.include_imports, M.proto3_optional = { "." }, {}, false, true
        reload()
        return M
        """;

    /// <summary>
    /// The thunks must keep this order, because the script unpacks its arguments as "M, run,
    /// reload".
    /// </summary>
    internal override void Open(nint L) => OpenWithGlue(L, Glue, "protoc", RunThunk, ReloadThunk);

    /// <summary>
    /// Held per Lua state: the script counts ids from 1 in each state, so the same number in two
    /// states means two different objects.
    /// </summary>
    private static Dictionary<int, Compiler> CompilersOf(nint L) => LuaState.FromPointer(L).ModuleData<ProtocCompilers>().ById;

    /// <summary>Loads descriptor.proto's types into the current "pb" state.</summary>
    private static int Reload(nint L)
    {
        // The script decodes parse results with pb.decode, which needs these types. That is why it
        // calls this at start-up and again when pb.type no longer finds them.
        PbModule.SchemaOf(L).Load(BuiltIn.Value["google/protobuf/descriptor.proto"]);
        return 0;
    }

    /// <summary>run(self, id, op, text or file name, name, unknown): the compiler operations behind the glue.</summary>
    private static unsafe int Run(nint L)
    {
        var id = LuaMarshal.ToInt32(L, 2);
        var compilers = CompilersOf(L);
        if (!compilers.TryGetValue(id, out var compiler))
        {
            compilers[id] = compiler = new Compiler();
        }

        var op = LuaMarshal.ToStringArg(L, 3)!;
        var arg = LuaMarshal.ToStringArg(L, 4)!;
        var session = new Session(L, compiler);
        FileDescriptorProto main;
        // Matches loadfile, compilefile and parsefile, whose argument is a name to find; for the
        // others it is the source text.
        if (op.EndsWith("file", StringComparison.Ordinal))
        {
            var path = session.FindOnPaths(arg) ?? throw new LuaRaiseException($"module '{arg}' not found");
            // Parsed under the name asked for, not the path found, so that an import of the same
            // name matches it in Files.
            main = session.Parse(File.ReadAllText(path), arg);
        }
        else
        {
            main = session.Parse(arg, LuaMarshal.ToStringArg(L, 5) ?? "<input>");
        }

        var schema = PbModule.SchemaOf(L);
        switch (op)
        {
            case "load" or "loadfile":
                foreach (var file in compiler.Closure(main))
                {
                    // A dependency is loaded once per schema, the requested file on each call. If
                    // a.proto imports b.proto, the first load handles b then a, and a second one
                    // just a; once another schema is current, both are loaded again.
                    if (compiler.LoadedInto.GetValueOrDefault(file.Name) != schema || file == main)
                    {
                        schema.Load(file);
                        compiler.LoadedInto[file.Name] = schema;
                    }
                }

                lua_pushboolean(L, 1);
                break;
            case "compile" or "compilefile":
                var set = new FileDescriptorSet();
                // Without include_imports the set holds the main file alone, so whoever loads it
                // must get the imported types elsewhere.
                set.File.AddRange(session.IncludeImports ? compiler.Closure(main) : [main]);
                LuaMarshal.PushBytes(L, set.ToByteArray());
                break;
            default:
                // Reached by parse and parsefile; the script decodes these bytes into a table.
                LuaMarshal.PushBytes(L, main.ToByteArray());
                break;
        }

        // The second result is the name the script marks in self.loaded.
        LuaMarshal.PushString(L, main.Name);
        return 2;
    }

    /// <summary>The files one compiler object has read, in the order their imports need.</summary>
    private sealed class Compiler
    {
        public Dictionary<string, FileDescriptorProto> Files { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Holds the pair that the parser's Known callback returns, so a hit is passed on as it is.
        /// It includes types read by earlier operations on the same object.
        /// </summary>
        public Dictionary<string, (string, bool)> Types { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// The schema a file was last loaded into, by file name; Run compares it with the current
        /// one.
        /// </summary>
        public Dictionary<string, PbSchema> LoadedInto { get; } = new(StringComparer.Ordinal);

        public void Add(FileDescriptorProto file)
        {
            Files[file.Name] = file;
            foreach (var (name, isEnum) in ProtoContext.TypesOf(file))
            {
                Types[name] = (name, isEnum);
            }
        }

        /// <summary>The file and everything it imports, imports first.</summary>
        public List<FileDescriptorProto> Closure(FileDescriptorProto main)
        {
            var order = new List<FileDescriptorProto>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            Visit(main);
            return order;

            void Visit(FileDescriptorProto file)
            {
                // Marked before its imports are visited, so a shared import is listed once and the
                // recursion ends even if files import each other.
                if (!seen.Add(file.Name))
                {
                    return;
                }

                foreach (var dependency in file.Dependency)
                {
                    // An import that is not in Files is passed over, as when unknown_import
                    // accepts a name without supplying a descriptor.
                    if (Files.TryGetValue(dependency, out var d))
                    {
                        Visit(d);
                    }
                }

                // Added after its imports: if a imports b and c, and b imports c, the order is c,
                // b, a.
                order.Add(file);
            }
        }
    }

    /// <summary>One operation: the compiler object's settings read from its table, and the parse of a file and its imports.</summary>
    private sealed class Session
    {
        private readonly nint L;
        private readonly Compiler mCompiler;
        /// <summary>
        /// Names whose parse has started and not finished, used to detect import cycles.
        /// </summary>
        private readonly HashSet<string> mParsing = new(StringComparer.Ordinal);
        private readonly List<string> mPaths = [];
        private readonly bool mProto3Optional;

        /// <summary>
        /// Settings are read afresh for each operation, so a change to the Lua table counts from
        /// the next call.
        /// </summary>
        public Session(nint l, Compiler compiler)
        {
            L = l;
            mCompiler = compiler;
            IncludeImports = Flag("include_imports", false);
            mProto3Optional = Flag("proto3_optional", true);
            if (Field("paths") == LUA_TTABLE)
            {
                // The list ends at the first entry that is not a string, and that entry is left on
                // the stack when the loop stops.
                for (var i = 1; lua_rawgeti(L, -1, i) == LUA_TSTRING; i++)
                {
                    mPaths.Add(LuaMarshal.ToStringArg(L, -1)!);
                    lua_settop(L, -2);
                }

                // Pops the entry that ended the loop; the pop after the block removes the "paths"
                // value itself, which Field pushes whatever its type.
                lua_settop(L, -2);
            }

            lua_settop(L, -2);
        }

        public bool IncludeImports { get; }

        /// <summary>
        /// Pushes one value, nil if the field is absent, which the caller must pop. The key gets a
        /// zero terminator because lua_getfield takes a C string.
        /// </summary>
        private unsafe int Field(string name)
        {
            var key = Encoding.UTF8.GetBytes(name + "\0");
            fixed (byte* k = key)
            {
                return lua_getfield(L, 1, k);
            }
        }

        private bool Flag(string name, bool fallback)
        {
            var type = Field(name);
            // The fallback stands in for a missing field; an explicit false is kept, even where
            // the fallback is true.
            var value = type is LUA_TNIL ? fallback : lua_toboolean(L, -1) != 0;
            lua_settop(L, -2);
            return value;
        }

        /// <summary>
        /// A rooted name is tried as it is. Otherwise the directories are tried in order and the
        /// first hit wins: with "." and "protos", "x.proto" is sought in "." first. An empty list
        /// counts as ".", and null means nothing was found.
        /// </summary>
        public string? FindOnPaths(string name)
        {
            if (Path.IsPathRooted(name))
            {
                return File.Exists(name) ? name : null;
            }

            foreach (var dir in mPaths.Count > 0 ? mPaths : ["."])
            {
                var path = dir.Length == 0 ? name : Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }

            return null;
        }

        public FileDescriptorProto Parse(string text, string name)
        {
            mParsing.Add(name);
            // Known asks the files this compiler has read before the current "pb" schema, so a
            // type already loaded there resolves without an import.
            var file = ProtoParser.Parse(text, name, new ProtoContext
            {
                Import = Import,
                UnknownType = UnknownType,
                Known = full => mCompiler.Types.TryGetValue(full, out var t)
                    ? t
                    : PbModule.SchemaOf(L).Types.TryGetValue(full, out var type) ? (full, type.IsEnum) : null,
                Proto3Optional = mProto3Optional,
            });
            mParsing.Remove(name);
            // Added once the parse has succeeded, so a file that fails leaves no entry of its own.
            mCompiler.Add(file);
            return file;
        }

        /// <summary>
        /// Tries the sources in turn: files already read, the include paths, the built-in files,
        /// then the unknown_import setting. The parser ignores what is found; its effect is the
        /// types added to the Compiler.
        /// </summary>
        private void Import(string name, string at)
        {
            if (mCompiler.Files.ContainsKey(name))
            {
                return;
            }

            // In a new compiler, if a imports b and b imports a, the second request for a finds it
            // still being parsed and fails here instead of recursing without end.
            if (mParsing.Contains(name))
            {
                throw new LuaRaiseException($"{at}: import cycle at '{name}'");
            }

            // Comes before the built-in files, so a copy of a google/protobuf file on the include
            // paths takes precedence.
            if (FindOnPaths(name) is { } path)
            {
                Parse(File.ReadAllText(path), name);
                return;
            }

            if (BuiltIn.Value.TryGetValue(name, out var builtIn))
            {
                mCompiler.Add(builtIn);
                return;
            }

            var top = lua_gettop(L);
            try
            {
                // A string is an encoded FileDescriptorProto, the form into which the script also
                // turns a table. Nil means not found. Another result, such as true, accepts the
                // import and adds nothing, so its types must be found some other way.
                switch (CallUnknown("unknown_import", name, 1))
                {
                    case LUA_TSTRING:
                        var file = FileDescriptorProto.Parser.ParseFrom(LuaMarshal.ToByteSpan(L, -1));
                        // A descriptor without a name takes the import's name, since Files is
                        // keyed by it.
                        file.Name = string.IsNullOrEmpty(file.Name) ? name : file.Name;
                        mCompiler.Add(file);
                        return;
                    case LUA_TNIL:
                        throw new LuaRaiseException($"{at}: module '{name}' not found");
                }
            }
            finally
            {
                // Runs on the throwing paths too, so the stack height is back where it was before
                // the call.
                lua_settop(L, top);
            }
        }

        private (string, bool)? UnknownType(string name)
        {
            var top = lua_gettop(L);
            try
            {
                // Nil makes the parser report an unknown type. Returning "pkg.Color" and "enum"
                // gives (".pkg.Color", true), and a string without "enum" is taken as a message.
                // For true, the name as written is used, with a leading dot, as a message.
                switch (CallUnknown("unknown_type", name, 2))
                {
                    case LUA_TNIL:
                        return null;
                    case LUA_TSTRING:
                        var full = LuaMarshal.ToStringArg(L, -2)!;
                        full = full.StartsWith('.') ? full : "." + full;
                        return (full, LuaMarshal.ToStringArg(L, -1) == "enum");
                    default:
                        return ("." + name.TrimStart('.'), false);
                }
            }
            finally
            {
                lua_settop(L, top);
            }
        }

        /// <summary>Calls the glue's unknown(self, kind, name); returns the type of its first result.</summary>
        private int CallUnknown(string kind, string name, int results)
        {
            lua_pushvalue(L, 6);
            lua_pushvalue(L, 1);
            LuaMarshal.PushString(L, kind);
            LuaMarshal.PushString(L, name);
            // The protected call turns a Lua error into a status, which is rethrown as an
            // exception so that the callers' finally blocks run. A message that gives no string is
            // replaced by a general text.
            if (lua_pcallk(L, 3, results, 0, 0, 0) != LUA_OK)
            {
                throw new LuaRaiseException(LuaMarshal.ToStringArg(L, -1) ?? $"error in {kind}");
            }

            // Lua pads or cuts the results to the requested number, so the first one sits at
            // -results: -1 for an import, -2 for a type.
            return lua_type(L, -results);
        }
    }

    private sealed class ProtocCompilers
    {
        public Dictionary<int, Compiler> ById { get; } = [];
    }
}
