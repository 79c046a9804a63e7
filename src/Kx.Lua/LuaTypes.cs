/*
 * Keeps the process-wide registry of .NET types that Lua scripts may use, and turns their members
 * into thunks. Registration comes in through Register, RegisterAssembly or a LuaTypeBuilder and
 * ends in Place, which has Build gather the members in a MemberSet, join overloads by script name
 * and append the resulting LuaTypeInfo to sTypes. Gate guards the plain lists and dictionaries, so
 * Place, Build and ScriptNameFor rely on their caller holding it. Lua states compare Count with
 * what they have placed and fetch the rest through Since, while Find and FindByName answer from
 * caches that Place clears.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Kx.Engine.Diagnostics;

namespace Kx.Lua;

/// <summary>
/// The registry of script-visible host types. A registered type exposes exactly its members marked
/// <see cref="LuaCallableAttribute"/> (or all public members of a class carrying it), under its
/// script name as a dotted path of global tables. Objects of unregistered types never reach a script.
/// </summary>
public static class LuaTypes
{
    /// <summary>
    /// FlattenHierarchy brings in public statics of base classes, which reflection on a derived
    /// type otherwise leaves out.
    /// </summary>
    private const BindingFlags MemberFlags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Guards sTypes, sByType, sMemberLists and sByName. The lock is re-entrant, so code that runs
    /// under it may call back into Find, which takes it again.
    /// </summary>
    private static readonly object Gate = new();
    /// <summary>
    /// Append-only, and an entry's index is its Id. A type placed again gets a further entry here,
    /// so the list can hold several infos for one type, while sByType points to the newest.
    /// </summary>
    private static readonly List<LuaTypeInfo> sTypes = [];
    private static readonly Dictionary<Type, LuaTypeInfo> sByType = [];
    /// <summary>
    /// Remembers misses as null too, so a type without a registered base is walked once until the
    /// next registration.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, LuaTypeInfo?> sFindCache = new();
    /// <summary>
    /// The first member list given for a type. Build reads it for the type and for its subclasses.
    /// </summary>
    private static readonly Dictionary<Type, LuaTypeBuilder> sMemberLists = [];
    private static readonly Dictionary<string, Type> sByName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, LuaValueShape> sShapes = new(BuiltInShapes());
    /// <summary>
    /// A copy of sTypes.Count that can be read without taking Gate.
    /// </summary>
    private static int sCount;
    private static readonly ConcurrentDictionary<string, Type> sCompiledAtRunTime = new(StringComparer.Ordinal);

    /// <summary>
    /// Members bound by compiling at run time ("Type.Member"), because no generated thunk was
    /// written for them when their registration was compiled: a type only known at run time.
    /// </summary>
    public static IReadOnlyDictionary<string, Type> CompiledAtRunTime => sCompiledAtRunTime;

    /// <summary>
    /// Makes <typeparamref name="T"/> visible to every Lua state; a state that already exists
    /// places it at its next call from the host.
    /// </summary>
    public static void Register<T>() => Register(typeof(T));

    public static void Register(Type type)
    {
        lock (Gate)
        {
            // A type already present, whether through this method or through a member list, keeps
            // its info and Id.
            if (sByType.ContainsKey(type))
            {
                return;
            }

            Place(type);
        }
    }

    /// <summary>Starts listing the members of a type that carries no <see cref="LuaCallableAttribute"/>.</summary>
    public static LuaTypeBuilder Expose<T>(string? scriptName = null) => new(typeof(T), scriptName);

    public static LuaTypeBuilder Expose(Type type, string? scriptName = null) => new(type, scriptName);

    /// <summary>
    /// Starts listing the members of a struct that scripts hold as a table of its number
    /// <paramref name="fields"/> (copied in and out, no object kept).
    /// </summary>
    public static LuaTypeBuilder ExposeValue<T>(string scriptName, params string[] fields)
        where T : struct
    {
        lock (Gate)
        {
            // The shape is stored before any member is registered, so the struct can cross as a
            // table from here on. The check and the store share one lock, so two callers cannot
            // both create a shape for the same struct.
            if (!sShapes.TryGetValue(typeof(T), out var shape))
            {
                sShapes[typeof(T)] = LuaValueShape.Create(typeof(T), scriptName, fields);
            }
            else if (shape.ScriptName != scriptName || !shape.Fields.Select(f => f.Name).SequenceEqual(fields))
            {
                // The comparison includes field order, because a table without names is read by
                // position. Exposing Vector2 again with "Y", "X" throws, while the same name with
                // "X", "Y" goes on to list members.
                throw new ArgumentException($"{typeof(T).Name} is already a script value {shape.ScriptName} with other fields", nameof(fields));
            }
        }

        return new(typeof(T), scriptName);
    }

    /// <summary>
    /// Registers a listed type, and again every registered type derived from it so that they
    /// carry its members. The first listing of a type stays; listing it again does nothing.
    /// </summary>
    internal static void Register(LuaTypeBuilder memberList)
    {
        lock (Gate)
        {
            // Runs before anything is stored, so a list with a wrong name throws and leaves the
            // registry as it was. A repeated list is checked too, although it is then ignored.
            Validate(memberList);
            // Tests for an earlier list, not an earlier registration: a type that first came in
            // through Register(Type) can still gain listed members here and is then placed a
            // second time.
            if (sMemberLists.ContainsKey(memberList.Type))
            {
                return;
            }

            // Must come before the Place calls, since Build finds listed members through
            // sMemberLists.
            sMemberLists[memberList.Type] = memberList;
            // Copied to an array because the Place calls below write to sByType. The type itself
            // is left out so that it is not placed twice.
            var derived = sByType.Keys.Where(t => t != memberList.Type && memberList.Type.IsAssignableFrom(t)).ToArray();
            Place(memberList.Type);
            foreach (var type in derived)
            {
                // Build copies members into each info, so a subclass registered earlier lacks the
                // new ones until it is built again. It gets a new Id, and states pick it up as a
                // new entry.
                Place(type);
            }
        }
    }

    /// <summary>The table shape of a struct scripts hold as a value, or null.</summary>
    internal static LuaValueShape? ShapeOf(Type type) => type.IsValueType && sShapes.TryGetValue(type, out var shape) ? shape : null;

    /// <summary>
    /// A registered type by script name, or by its short name when no other registered type
    /// shares it; null with the reason otherwise. Answers are kept until the next registration.
    /// </summary>
    public static Type? FindByName(string name, out string? error)
    {
        lock (Gate)
        {
            error = null;
            // Holds successful answers only; an unknown or ambiguous name is searched again and
            // its message built anew.
            if (sByName.TryGetValue(name, out var cached))
            {
                return cached;
            }

            Type? found = null;
            foreach (var info in sByType.Values)
            {
                if (info.ScriptName == name)
                {
                    // An exact script name ends the search and replaces a short-name match found
                    // earlier in the loop.
                    found = info.Type;
                    break;
                }

                if (info.Type.Name == name)
                {
                    // Two types with the same short name make it ambiguous. With A.Item and B.Item
                    // registered, "Item" returns null and a message naming both, while a request
                    // for "A.Item" does not match on the short name at all.
                    if (found is not null && found != info.Type)
                    {
                        error = $"'{name}' names both {ScriptNameFor(found)} and {info.ScriptName}: use the full name";
                        return null;
                    }

                    found = info.Type;
                }
            }

            if (found is null)
            {
                error = $"no registered type is named '{name}'";
                return null;
            }

            sByName[name] = found;
            return found;
        }
    }

    /// <summary>
    /// Builds a type and publishes it; the caller holds Gate. The Id passed to Build is the index
    /// the info gets in the list, so nothing may be added to sTypes between these two lines.
    /// </summary>
    private static void Place(Type type)
    {
        var info = Build(sTypes.Count, type);
        sTypes.Add(info);
        sByType[type] = info;
        if (ShapeOf(type) is { } shape)
        {
            // Gives tables of this struct their metatable: LuaValueShape.EndTable sets none while
            // Info is null. After a second placement the shape points to the newest info.
            shape.Info = info;
        }

        // A new type can become the nearest registered base of types already looked up, and can
        // make a short name ambiguous, so both caches are emptied.
        sFindCache.Clear();
        sByName.Clear();
        // Written last, after the list and the dictionary hold the new info, so a reader that sees
        // the higher count finds the entry through Since.
        Volatile.Write(ref sCount, sTypes.Count);
    }

    private static void Validate(LuaTypeBuilder memberList)
    {
        var generated = LuaGeneratedTypes.Of(memberList.Type);
        foreach (var name in memberList.MemberNames)
        {
            // A name counts as found when the generated table has it or reflection sees it as
            // public. "New" stands for the public constructors, so it is looked up among those and
            // not as a member name.
            var found = generated?.Any(g => g.Name == name) == true || (name == "New"
                ? memberList.Type.GetConstructors().Length > 0
                : memberList.Type.GetMember(name, MemberFlags).Length > 0);
            if (!found)
            {
                throw new ArgumentException($"{memberList.Type.Name} has no public member '{name}'");
            }
        }

        foreach (var name in memberList.IndexedNames)
        {
            if (!memberList.MemberNames.Contains(name))
            {
                throw new ArgumentException($"{memberList.Type.Name}: indexed member '{name}' is not listed");
            }
        }

        foreach (var extension in memberList.ExtensionTypes)
        {
            // The runtime marks a C# static class as both abstract and sealed, which is how one is
            // recognised here.
            if (!extension.IsAbstract || !extension.IsSealed)
            {
                throw new ArgumentException($"{extension.Name} is not a static class");
            }
        }
    }

    /// <summary>Registers every type of the assembly that carries <see cref="LuaCallableAttribute"/>.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            // An open generic type such as Pool<> is passed over, since its members cannot be
            // called without type arguments.
            if (type.GetCustomAttribute<LuaCallableAttribute>() is not null && !type.IsGenericTypeDefinition)
            {
                Register(type);
            }
        }
    }

    /// <summary>Whether this very type was registered; a subclass of a registered type reaches scripts only as its base.</summary>
    public static bool IsRegistered(Type type)
    {
        lock (Gate)
        {
            return sByType.ContainsKey(type);
        }
    }

    /// <summary>
    /// Gives the info of the type itself or of its nearest registered base class; interfaces are
    /// not searched. If C derives from B and B from A, and A alone is registered, Find(C) gives A's
    /// info until B or C is registered and the cache is cleared.
    /// </summary>
    internal static LuaTypeInfo? Find(Type type) => sFindCache.GetOrAdd(type, static t =>
    {
        lock (Gate)
        {
            for (var current = t; current is not null; current = current.BaseType)
            {
                if (sByType.TryGetValue(current, out var info))
                {
                    return info;
                }
            }

            return null;
        }
    });

    /// <summary>
    /// An object held as a registered base reports that base's script name; with no registered base
    /// the plain .NET name is used.
    /// </summary>
    internal static string ScriptNameOf(Type type) => Find(type)?.ScriptName ?? type.Name;

    /// <summary>How many types are registered; a state compares it with what it has placed.</summary>
    internal static int Count => Volatile.Read(ref sCount);

    /// <summary>The registered types from <paramref name="from"/> on, in registration order.</summary>
    internal static LuaTypeInfo[] Since(int from)
    {
        lock (Gate)
        {
            // Copied under the lock, so the caller can go through it while other types register. A
            // type placed again after from appears here with its new info.
            return [.. sTypes.Skip(from)];
        }
    }

    private static LuaTypeInfo Build(int id, Type type)
    {
        var info = new LuaTypeInfo(id, type, ScriptNameFor(type), ShapeOf(type));
        // An enum gets its named values and nothing more, as the method returns before marked or
        // listed members are considered. Two names with the same number both appear, each with
        // that number.
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                info.EnumValues.Add((name, Convert.ToInt64(Enum.Parse(type, name), CultureInfo.InvariantCulture)));
            }

            return info;
        }

        var members = new MemberSet(info);
        var generated = LuaGeneratedTypes.Of(type);
        // When a generated table exists it decides alone which marked members the type has;
        // reflection looks for marks only on types without one.
        if (generated is not null)
        {
            foreach (var member in generated)
            {
                if (member.Callable)
                {
                    members.Add(member, member.ScriptName, listed: false);
                }
            }
        }
        else
        {
            foreach (var member in type.GetMembers(MemberFlags))
            {
                if (IsCallable(member))
                {
                    // The script name is the one in the attribute, or else the member's own. False
                    // is passed for index because AddProperty and AddField look for
                    // LuaIndexAttribute themselves.
                    members.Add(member, member.GetCustomAttribute<LuaCallableAttribute>()?.Name ?? member.Name, index: false, listed: false);
                }
            }
        }

        // Listed members of the type and of its listed bases; names the type already has stay its own.
        var own = new HashSet<string>(members.Names, StringComparer.Ordinal);
        // Goes from the type up through its base classes, so a list on a base also serves this
        // type. The name set above is a copy taken before the walk: marked members block listed
        // ones of the same name, while overloads listed at several levels join under one name.
        for (var current = type; current is not null; current = current.BaseType)
        {
            if (!sMemberLists.TryGetValue(current, out var memberList))
            {
                continue;
            }

            foreach (var name in memberList.MemberNames)
            {
                if (own.Contains(name))
                {
                    continue;
                }

                var index = memberList.IndexedNames.Contains(name);
                // Prefers thunks generated for the type itself, then those of the base whose list
                // is being read. For the type's own list the second lookup gets null, as it would
                // search the same table again.
                var listed = GeneratedListed(generated, name, index) ?? GeneratedListed(current == type ? null : LuaGeneratedTypes.Of(current), name, index);
                if (listed is not null)
                {
                    foreach (var member in listed)
                    {
                        // Constructors and statics come only from the type's own list. Listing
                        // "New" on a base therefore gives a subclass no constructor, and a base's
                        // static stays under the base's name.
                        if (name == "New" ? current == type : current == type || !member.IsStatic)
                        {
                            members.Add(member, name, listed: true);
                        }
                    }

                    continue;
                }

                if (name == "New")
                {
                    if (current == type)
                    {
                        foreach (var ctor in type.GetConstructors())
                        {
                            members.Add(ctor, name, index, listed: true);
                        }
                    }

                    continue;
                }

                // Looks on the type being built and not on the base that listed the name, so
                // overrides and extra overloads of the subclass are found.
                foreach (var member in type.GetMember(name, MemberFlags))
                {
                    if (current == type || !IsStatic(member))
                    {
                        members.Add(member, name, index, listed: true);
                    }
                }
            }

            foreach (var extension in memberList.ExtensionTypes)
            {
                if (LuaGeneratedTypes.Of(extension) is { } extensionMembers)
                {
                    foreach (var member in extensionMembers)
                    {
                        // The extension's first parameter must accept this type, so one class can
                        // hold extensions for several types. A marked member of the same name
                        // keeps the name for itself.
                        if (member.Kind == LuaMemberKind.Extension && member.ExtensionTarget!.IsAssignableFrom(type) && !own.Contains(member.Name))
                        {
                            members.AddExtension(member);
                        }
                    }

                    continue;
                }

                foreach (var method in extension.GetMethods(BindingFlags.Public | BindingFlags.Static))
                {
                    // Generic methods are left out because nothing here supplies their type
                    // arguments. Reading the first parameter relies on the ExtensionAttribute,
                    // which the C# compiler puts on methods that have one.
                    if (method.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute)) && !method.IsGenericMethodDefinition &&
                        method.GetParameters()[0].ParameterType.IsAssignableFrom(type) && !own.Contains(method.Name))
                    {
                        members.AddExtension(method);
                    }
                }
            }
        }

        // Has to follow all Add calls, because the overloads of a name are joined into a single
        // thunk. Skipping it would leave the type without methods, although getters and setters
        // are bound as they are added.
        members.Complete();
        return info;
    }

    /// <summary>A generated table's members for a listed name (constructors for "New"), or null when it has none.</summary>
    private static List<LuaGeneratedMember>? GeneratedListed(LuaGeneratedMember[]? generated, string name, bool index)
    {
        if (generated is null)
        {
            return null;
        }

        List<LuaGeneratedMember>? found = null;
        foreach (var member in generated)
        {
            // Callable members were added in Build's first pass, so only the others can be asked
            // for by a list. The index setting has to agree as well; if nothing fits, the null
            // result sends the caller on to the next source.
            if (!member.Callable && member.Name == name && member.Indexed == index)
            {
                (found ??= []).Add(member);
            }
        }

        return found;
    }

    /// <summary>
    /// A property may lack a getter, so the setter is asked in its place. Kinds that cannot be
    /// bound, such as nested types, count as not static and are dropped later by MemberSet.Add.
    /// </summary>
    private static bool IsStatic(MemberInfo member) => member switch
    {
        MethodBase m => m.IsStatic,
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        _ => false,
    };

    /// <summary>An overload waiting to be bound: a method to compile, or a generated one.</summary>
    private sealed record Candidate(MethodBase? Method, LuaGeneratedMember? Generated, bool Index, bool Extension, bool Listed);

    /// <summary>The members of one type being built, grouped by script name; each method once.</summary>
    private sealed class MemberSet(LuaTypeInfo info)
    {
        private readonly Dictionary<string, List<Candidate>> mInstance = new(StringComparer.Ordinal);
        private readonly Dictionary<string, List<Candidate>> mStatic = new(StringComparer.Ordinal);
        /// <summary>
        /// Stops a method from becoming its own second overload when both a type and its base list
        /// it. Generated members have no MemberInfo here and are told apart by Key in the set
        /// below.
        /// </summary>
        private readonly HashSet<MemberInfo> mSeen = [];
        private readonly HashSet<string> mSeenKeys = new(StringComparer.Ordinal);

        /// <summary>
        /// Reads methods from the groups, because the info's method lists stay empty until
        /// Complete. The sequence is evaluated when enumerated, so Build copies it to fix the names
        /// at one moment.
        /// </summary>
        public IEnumerable<string> Names => mInstance.Keys.Concat(mStatic.Keys)
            .Concat(info.InstanceGetters.Select(g => g.Name)).Concat(info.StaticGetters.Select(g => g.Name))
            .Concat(info.InstanceSetters.Select(g => g.Name)).Concat(info.StaticSetters.Select(g => g.Name));

        public void Add(MemberInfo member, string name, bool index, bool listed)
        {
            // Goes by member, not by name: a method marked with the script name "Go" and also
            // listed as "Move" stays "Go" alone.
            if (!mSeen.Add(member))
            {
                return;
            }

            try
            {
                switch (member)
                {
                    // Accessors and operators are special names and are skipped here. An operator
                    // gets in when a list names it by its metadata name, such as op_Addition.
                    case MethodInfo method when !method.IsSpecialName || (listed && name.StartsWith("op_", StringComparison.Ordinal)):
                        if (!method.IsGenericMethodDefinition)
                        {
                            Group(method.IsStatic ? mStatic : mInstance, name).Add(new(method, null, index, false, listed));
                        }

                        break;
                    case ConstructorInfo ctor when !ctor.IsStatic:
                        // Constructors go under "New" whatever name was passed in.
                        Group(mStatic, "New").Add(new(ctor, null, index, false, listed));
                        break;
                    // Indexers take parameters, which a getter or setter thunk has no place for,
                    // so they are passed over.
                    case PropertyInfo property when property.GetIndexParameters().Length == 0:
                        AddProperty(info, name, property, index);
                        break;
                    case FieldInfo field:
                        AddField(info, name, field, index);
                        break;
                }
            }
            catch (NotSupportedException e)
            {
                // One property or field that cannot be bound is logged and the rest of the type
                // still registers. Methods are compiled later, in AddMethods, which handles this
                // exception for each overload.
                Log.Warning($"LuaTypes: {info.Type.Name}.{member.Name} is not visible to scripts: {e.Message}");
            }
        }

        public void Add(LuaGeneratedMember member, string name, bool listed)
        {
            if (!mSeenKeys.Add(member.Key))
            {
                return;
            }

            switch (member.Kind)
            {
                case LuaMemberKind.Method:
                    Group(member.IsStatic ? mStatic : mInstance, name).Add(new(null, member, false, false, listed));
                    break;
                case LuaMemberKind.Constructor:
                    Group(mStatic, "New").Add(new(null, member, false, false, listed));
                    break;
                case LuaMemberKind.Property or LuaMemberKind.Field:
                    var label = $"{info.ScriptName}.{name}";
                    if (member.Getter is not null)
                    {
                        (member.IsStatic ? info.StaticGetters : info.InstanceGetters).Add((name, LuaThunks.Add(member.Getter, label)));
                    }

                    // An instance setter on a struct is left out because scripts hold a copy of
                    // the value, not the host's own.
                    if (member.Setter is not null && (member.IsStatic || !info.Type.IsValueType))
                    {
                        (member.IsStatic ? info.StaticSetters : info.InstanceSetters).Add((name, LuaThunks.Add(member.Setter, label)));
                    }

                    // The first pair stored for a name stays. The object setter is passed on only
                    // if the member also has a typed setter.
                    if (!member.IsStatic && (member.ObjectGetter is not null || member.ObjectSetter is not null) && !info.ObjectAccessors.ContainsKey(name))
                    {
                        info.ObjectAccessors[name] = (member.ObjectGetter, member.Setter is null ? null : member.ObjectSetter);
                    }

                    break;
            }
        }

        public void AddExtension(MethodInfo method)
        {
            if (mSeen.Add(method))
            {
                // Grouped with instance methods, so scripts call it on the object and it can share
                // a name with listed overloads. Being marked as listed, it is left out without a
                // warning if it cannot be bound.
                Group(mInstance, method.Name).Add(new(method, null, false, true, true));
            }
        }

        public void AddExtension(LuaGeneratedMember member)
        {
            if (mSeenKeys.Add(member.Key))
            {
                Group(mInstance, member.Name).Add(new(null, member, false, true, true));
            }
        }

        public void Complete()
        {
            AddMethods(info.InstanceMethods, info.Type, mInstance, instance: true);
            AddMethods(info.StaticMethods, info.Type, mStatic, instance: false);
        }

        private static List<Candidate> Group(Dictionary<string, List<Candidate>> groups, string name)
        {
            if (!groups.TryGetValue(name, out var list))
            {
                groups[name] = list = [];
            }

            return list;
        }
    }

    private static bool IsCallable(MemberInfo member)
    {
        // Members declared by object, such as GetType, stay out even if the class is marked, and
        // LuaHiddenAttribute wins over any mark.
        if (member.DeclaringType is null || member.DeclaringType == typeof(object) || member.GetCustomAttribute<LuaHiddenAttribute>() is not null)
        {
            return false;
        }

        if (member.GetCustomAttribute<LuaCallableAttribute>() is not null)
        {
            return true;
        }

        // The class mark is looked up on the class that declares the member. If Derived is marked
        // and Base is not, a method inherited from Base needs a mark of its own. For a closed
        // generic such as Pool<int>, the mark is read from Pool<>.
        var declaring = member.DeclaringType.IsGenericType ? member.DeclaringType.GetGenericTypeDefinition() : member.DeclaringType;
        // A mark on the class does not cover its constructors; each needs its own mark or a list
        // with "New".
        return member is not ConstructorInfo && declaring.GetCustomAttribute<LuaCallableAttribute>() is not null;
    }

    /// <summary>
    /// Turns each name's candidates into one thunk. Overloads that cannot be bound drop out one by
    /// one, and a name left with none is not added, so scripts do not see it.
    /// </summary>
    private static void AddMethods(List<(string, int)> target, Type type, Dictionary<string, List<Candidate>> groups, bool instance)
    {
        foreach (var (name, candidates) in groups)
        {
            var label = $"{ScriptNameFor(type)}.{name}";
            var overloads = new List<LuaThunkBuilder.Overload>();
            nint native = 0;
            foreach (var candidate in candidates)
            {
                if (candidate.Generated is { } generated)
                {
                    if (generated.Unsupported is null)
                    {
                        // The strict checks are used when there are as many as plain checks;
                        // otherwise the plain ones fill both places. With three checks and no
                        // strict ones, the three are used twice.
                        overloads.Add(new(generated.Thunk!, generated.Required, generated.Max, generated.Checks, generated.StrictChecks.Length == generated.Checks.Length ? generated.StrictChecks : generated.Checks) { Integers = generated.Integers });
                        native = generated.NativeThunk;
                    }
                    else if (!candidate.Listed)
                    {
                        Log.Warning($"LuaTypes: {label} overload is not visible to scripts: {generated.Unsupported}");
                    }

                    continue;
                }

                try
                {
                    overloads.Add(LuaThunkBuilder.Method(candidate.Method!, type, instance, candidate.Index, candidate.Extension));
                    // Noted after the compile succeeds, so an overload that throws leaves no entry
                    // of its own.
                    sCompiledAtRunTime.TryAdd(label, type);
                }
                catch (NotSupportedException e)
                {
                    // A listed name takes the overloads scripts can call; the rest (spans, pointers) stay out quietly.
                    if (!candidate.Listed)
                    {
                        Log.Warning($"LuaTypes: {label} overload is not visible to scripts: {e.Message}");
                    }
                }
            }

            // The native thunk stands for one particular overload, so it is used when that
            // overload is alone. With several, the combined thunk has to choose between them. A
            // single overload compiled here leaves native at 0 and takes the second branch.
            if (overloads.Count == 1 && native != 0)
            {
                target.Add((name, LuaThunks.Add(overloads[0].Thunk, label, native)));
            }
            else if (overloads.Count > 0)
            {
                target.Add((name, LuaThunks.Add(LuaThunkBuilder.Combine(overloads, label, instance), label)));
            }
        }
    }

    private static void AddProperty(LuaTypeInfo info, string name, PropertyInfo property, bool indexed)
    {
        // A property has at least one accessor, so one of the two is present. The non-public ones
        // count here, and their visibility is tested below.
        var isStatic = (property.GetMethod ?? property.SetMethod)!.IsStatic;
        var label = $"{info.ScriptName}.{name}";
        var index = indexed || property.GetCustomAttribute<LuaIndexAttribute>() is not null;
        // A property with a public get and a private set becomes read-only for scripts.
        if (property.GetMethod is { IsPublic: true })
        {
            var thunk = LuaThunks.Add(LuaThunkBuilder.Getter(property, info.Type, index), label);
            sCompiledAtRunTime.TryAdd(label, info.Type);
            (isStatic ? info.StaticGetters : info.InstanceGetters).Add((name, thunk));
        }

        // A value is a copy in scripts: setting a member of it changes the table, never the host.
        if (property.SetMethod is { IsPublic: true } && (isStatic || !info.Type.IsValueType))
        {
            var thunk = LuaThunks.Add(LuaThunkBuilder.Setter(property, info.Type, index), label);
            (isStatic ? info.StaticSetters : info.InstanceSetters).Add((name, thunk));
        }
    }

    private static void AddField(LuaTypeInfo info, string name, FieldInfo field, bool indexed)
    {
        var label = $"{info.ScriptName}.{name}";
        var index = indexed || field.GetCustomAttribute<LuaIndexAttribute>() is not null;
        var thunk = LuaThunks.Add(LuaThunkBuilder.Getter(field, info.Type, index), label);
        sCompiledAtRunTime.TryAdd(label, info.Type);
        (field.IsStatic ? info.StaticGetters : info.InstanceGetters).Add((name, thunk));
        // Readonly and const fields get no setter, and neither do instance fields of a struct,
        // whose script copy is separate from the host's value.
        if (!field.IsInitOnly && !field.IsLiteral && (field.IsStatic || !info.Type.IsValueType))
        {
            var setter = LuaThunks.Add(LuaThunkBuilder.Setter(field, info.Type, index), label);
            (field.IsStatic ? info.StaticSetters : info.InstanceSetters).Add((name, setter));
        }
    }

    /// <summary>
    /// The order of the fields matters, since LuaValueShape falls back to position when a name has
    /// no number: the table {1, 2} reads as a Vector2 with X = 1 and Y = 2. A later ExposeValue for
    /// one of these structs has to repeat the same name and fields.
    /// </summary>
    private static IEnumerable<KeyValuePair<Type, LuaValueShape>> BuiltInShapes()
    {
        (Type Type, string Name, string[] Fields)[] shapes =
        [
            (typeof(System.Numerics.Vector2), "Kx.Engine.Maths.Vector2", ["X", "Y"]),
            (typeof(System.Numerics.Vector3), "Kx.Engine.Maths.Vector3", ["X", "Y", "Z"]),
            (typeof(System.Numerics.Vector4), "Kx.Engine.Maths.Vector4", ["X", "Y", "Z", "W"]),
            (typeof(System.Numerics.Quaternion), "Kx.Engine.Maths.Quaternion", ["X", "Y", "Z", "W"]),
            (typeof(Kx.Engine.Maths.Color), "Kx.Engine.Maths.Color", ["R", "G", "B", "A"]),
            (typeof(Kx.Engine.Maths.Color32), "Kx.Engine.Maths.Color32", ["R", "G", "B", "A"]),
            (typeof(Kx.Engine.Maths.Rect), "Kx.Engine.Maths.Rect", ["X", "Y", "Width", "Height"]),
        ];
        return shapes.Select(s => KeyValuePair.Create(s.Type, LuaValueShape.Create(s.Type, s.Name, s.Fields)));
    }

    /// <summary>
    /// Picks the first name available: the member list's, the value shape's, the attribute's, then
    /// one made from the .NET name. It reads sMemberLists, so the caller must hold Gate.
    /// </summary>
    private static string ScriptNameFor(Type type)
    {
        if (sMemberLists.TryGetValue(type, out var memberList) && memberList.ScriptName is not null)
        {
            return memberList.ScriptName;
        }

        if (ShapeOf(type) is { } shape)
        {
            return shape.ScriptName;
        }

        var named = type.GetCustomAttribute<LuaCallableAttribute>()?.Name;
        if (named is not null)
        {
            return named;
        }

        // Cuts the arity mark from a generic name, so "Pool`1" becomes "Pool".
        var name = type.IsGenericType ? type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] : type.Name;
        // Puts the enclosing classes in front, innermost first: Inner inside Outer in namespace
        // Game becomes "Outer.Inner" and then "Game.Outer.Inner". A type outside any namespace
        // gets no leading dot.
        for (var outer = type.DeclaringType; outer is not null; outer = outer.DeclaringType)
        {
            name = outer.Name + "." + name;
        }

        return string.IsNullOrEmpty(type.Namespace) ? name : type.Namespace + "." + name;
    }
}
