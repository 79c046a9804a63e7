/*
 * Adapts the download calls to Lua: ToList and ToTable copy between C# lists and Lua sequences,
 * which count from 1, and script functions are wrapped in delegates. The public methods convert
 * their arguments, hand over to the overloads that take C# types, and convert a list result back.
 */
using Kx.Lua;

namespace Kx.AssetBundles;

/// <summary>The download tasks as scripts reach them: lists are Lua sequences, callbacks Lua functions.</summary>
public sealed partial class AssetBundleGameUpdater
{
    public string StartDownloadByList(string taskName, ScriptTable needDownloadList, ScriptFunction? completeCallback = null, ScriptFunction? stepCallback = null) =>
        StartDownloadByList(DownloadType.Silent, taskName, needDownloadList, completeCallback, stepCallback);

    public string StartDownloadByList(DownloadType downloadType, string taskName, ScriptTable needDownloadList, ScriptFunction? completeCallback = null, ScriptFunction? stepCallback = null) =>
        StartDownloadByList(downloadType, taskName, ToList(needDownloadList), CompleteCallback(completeCallback), StepCallback(stepCallback));

    public ScriptTable GetNeedDownloadABsByAssets(ScriptTable assetNameList) =>
        ToTable(assetNameList, GetNeedDownloadABsByAssets(ToList(assetNameList)));

    /// <summary>Removes from the sequence, in place, every bundle that needs no download; returns it.</summary>
    public ScriptTable GetNeedDownloadABsByABList(ScriptTable needUpdateABsList)
    {
        var kept = GetNeedDownloadABsByABList(ToList(needUpdateABsList));
        // The length is taken before the writes, since clearing entries shortens the sequence.
        // With three names of which two are kept, slots 1 and 2 get those and slot 3 becomes nil.
        var length = needUpdateABsList.Length;
        for (var i = 0; i < length; i++)
        {
            needUpdateABsList[i + 1] = i < kept.Count ? kept[i] : null;
        }

        return needUpdateABsList;
    }

    private static List<string> ToList(ScriptTable sequence)
    {
        var list = new List<string>((int)sequence.Length);
        // Capacity equals the sequence length and does not grow, as at most that many names are
        // added. Entries that are not strings are skipped, so the list may come out shorter.
        for (var i = 1; i <= list.Capacity; i++)
        {
            if (sequence[i] is string name)
            {
                list.Add(name);
            }
        }

        return list;
    }

    private static ScriptTable ToTable(ScriptTable owner, List<string> list)
    {
        // The new table must belong to the same Lua state as the owner, whose own entries stay
        // untouched.
        var table = owner.State.NewTable();
        for (var i = 0; i < list.Count; i++)
        {
            table[i + 1] = list[i];
        }

        return table;
    }

    // A script restart kills its functions; a task that outlives it then simply has no callback.
    private static Action? CompleteCallback(ScriptFunction? function) => function is null ? null : () =>
    {
        if (function.IsAlive)
        {
            function.Call();
        }
    };

    private static Action<ulong, ulong>? StepCallback(ScriptFunction? function) => function is null ? null : (done, total) =>
    {
        if (function.IsAlive)
        {
            // The byte counts go over as signed values, since Lua has no unsigned integer type.
            function.Call((long)done, (long)total);
        }
    };
}
