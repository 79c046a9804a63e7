/*
 * Keeps named curves and named groups of curves in two forms: serialized lists that hold the data,
 * and dictionaries that answer lookups. Adding a curve or group changes the list, then rebuilds
 * both dictionaries from the lists. Start does the same for entries that came with the content, so
 * until Start or a first add has run, lookups find nothing.
 */
using Kx.Engine.Animation;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Named animation curves and named groups of them, edited in content and looked up by scripts.</summary>
[LuaCallable]
public sealed class AnimationCustomCurve : Behaviour
{
    [LuaHidden]
    [SerializeField]
    public List<KeyValue> _list = [];

    [LuaHidden]
    [SerializeField]
    public List<KeyValues> _list2 = [];

    /// <summary>
    /// Derived from the lists; an entry written only here would vanish at the next Rebuild.
    /// </summary>
    private readonly Dictionary<string, AnimationCurve> mCurves = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, AnimationCurve>> mGroups = new(StringComparer.Ordinal);

    public void addAnimationCurve(string key, AnimationCurve curve)
    {
        var entry = _list.Find(e => e.key == key);
        if (entry != null)
        {
            entry.value = curve;
        }
        else
        {
            _list.Add(new KeyValue { key = key, value = curve });
        }

        Rebuild();
    }

    public AnimationCurve? getAnimationCurve(string key) => mCurves.GetValueOrDefault(key);

    public void addAnimationCurveDict(string key, IReadOnlyDictionary<string, AnimationCurve> dict)
    {
        // Copies the pairs, so later changes to the caller's dictionary don't reach the store.
        var values = dict.Select(p => new KeyValue { key = p.Key, value = p.Value }).ToList();
        var group = _list2.Find(g => g.key == key);
        if (group != null)
        {
            // An existing group is replaced whole: names missing from the new dictionary are
            // dropped, not merged.
            group.values = values;
        }
        else
        {
            _list2.Add(new KeyValues { key = key, values = values });
        }

        Rebuild();
    }

    /// <summary>
    /// Rebuild creates new group dictionaries, so one fetched before an add keeps its old contents.
    /// </summary>
    [LuaHidden]
    public IReadOnlyDictionary<string, AnimationCurve>? getAnimationCurveDict(string key) => mGroups.GetValueOrDefault(key);

    /// <summary>The scripts' form: the group as a table of name → curve, or nothing.</summary>
    public ScriptTable? getAnimationCurveDict(LuaState state, string key)
    {
        if (!mGroups.TryGetValue(key, out var curves))
        {
            return null;
        }

        // Each call fills a new table, so a script that adds or removes names changes only its own
        // copy.
        var table = state.NewTable();
        foreach (var (name, curve) in curves)
        {
            table.Set(name, curve);
        }

        return table;
    }

    protected override void Start() => Rebuild();

    /// <summary>
    /// Entries without a curve are skipped, and for a repeated key the last entry wins. A group
    /// whose entries are all skipped still exists, as an empty dictionary.
    /// </summary>
    private void Rebuild()
    {
        mCurves.Clear();
        foreach (var entry in _list)
        {
            if (entry.value != null)
            {
                mCurves[entry.key] = entry.value;
            }
        }

        mGroups.Clear();
        foreach (var group in _list2)
        {
            var curves = new Dictionary<string, AnimationCurve>(StringComparer.Ordinal);
            foreach (var entry in group.values)
            {
                if (entry.value != null)
                {
                    curves[entry.key] = entry.value;
                }
            }

            mGroups[group.key] = curves;
        }
    }

    /// <summary>One named curve.</summary>
    public sealed class KeyValue
    {
        public string key = string.Empty;
        public AnimationCurve? value;
    }

    /// <summary>One named group of named curves.</summary>
    public sealed class KeyValues
    {
        public string key = string.Empty;
        public List<KeyValue> values = [];
    }
}
