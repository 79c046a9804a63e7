using System.Runtime.InteropServices;
using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// Lua calls for the bulk converters (JSON) without the GC transition. The walk calls
/// (<c>lua_next</c>, <c>lua_getmetatable</c>, string reads) never allocate. The building calls
/// (<c>lua_pushlstring</c>, <c>lua_createtable</c>, table stores) may run a collection step, which
/// may run a finaliser that calls back into managed code; they are only used inside a
/// <see cref="GcCredit"/>, while the collector takes no steps.
/// </summary>
internal static unsafe partial class LuaFastApi
{
    private const string Lib = "lua54";
    private const int LUA_GCSTEP = 5;
    private const int LUA_GCISRUNNING = 9;

    [LibraryImport(Lib, EntryPoint = "lua_next"), SuppressGCTransition] public static partial int fast_next(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_getmetatable"), SuppressGCTransition] public static partial int fast_getmetatable(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_checkstack"), SuppressGCTransition] public static partial int fast_checkstack(nint L, int n);

    // Only for the collector controls that run no collection work (count, query, a step by a
    // negative amount).
    [LibraryImport(Lib, EntryPoint = "lua_gc"), SuppressGCTransition] private static partial int fast_gc(nint L, int what, int data);


    [LibraryImport(Lib, EntryPoint = "lua_pushlstring"), SuppressGCTransition] public static partial byte* paused_pushlstring(nint L, byte* s, nuint len);
    [LibraryImport(Lib, EntryPoint = "lua_createtable"), SuppressGCTransition] public static partial void paused_createtable(nint L, int narr, int nrec);
    [LibraryImport(Lib, EntryPoint = "lua_rawset"), SuppressGCTransition] public static partial void paused_rawset(nint L, int idx);
    [LibraryImport(Lib, EntryPoint = "lua_rawseti"), SuppressGCTransition] public static partial void paused_rawseti(nint L, int idx, long n);
    [LibraryImport(Lib, EntryPoint = "lua_setmetatable"), SuppressGCTransition] public static partial int paused_setmetatable(nint L, int idx);

    /// <summary>
    /// Collector work a state's bulk builds still owe. It is handed over in larger steps: each
    /// collector step also does a fixed extra amount, which small builds would otherwise pay each time.
    /// </summary>
    internal sealed class GcDebt
    {
        public const int StepKb = 64;

        public int PendingKb;
        public long StateId;
    }

    /// <summary>
    /// Keeps collector steps out of a bulk build without stopping the collector: the build runs on a
    /// credit larger than any build allocates, taken back when it ends. Unlike a stop and restart,
    /// this keeps the credit the collector has between steps (after a cycle it rests until the heap
    /// has grown), so small builds in a loop do not make it work all the time. The work the build's
    /// allocations ask for is handed over as the next build starts, so a loop of builds does not
    /// grow the heap, and a result the script has dropped by then is not marked as live.
    /// </summary>
    internal readonly ref struct GcCredit
    {
        // In KB: 1 TB, far beyond what one build can allocate.
        private const int CreditKb = 1 << 30;

        private readonly nint mL;
        private readonly bool mWasRunning;
        private readonly int mStartKb;
        private readonly GcDebt mDebt;
        private readonly long mStateId;

        public GcCredit(nint L, GcDebt debt, long stateId)
        {
            mL = L;
            mDebt = debt;
            mStateId = stateId;
            mWasRunning = fast_gc(L, LUA_GCISRUNNING, 0) != 0;
            if (!mWasRunning)
            {
                return;
            }

            if (mDebt.StateId == stateId && mDebt.PendingKb >= GcDebt.StepKb)
            {
                var kb = mDebt.PendingKb;
                mDebt.PendingKb = 0;
                lua_gc(L, LUA_GCSTEP, kb);
            }

            mStartKb = fast_gc(L, LUA_GCCOUNT, 0);
            fast_gc(L, LUA_GCSTEP, -CreditKb);
        }

        public void Dispose()
        {
            if (!mWasRunning)
            {
                return;
            }

            var used = Math.Max(0, fast_gc(mL, LUA_GCCOUNT, 0) - mStartKb);

            // Back to the debt the collector had before the build; that may already be due.
            lua_gc(mL, LUA_GCSTEP, CreditKb - used);
            if (mDebt.StateId != mStateId)
            {
                mDebt.StateId = mStateId;
                mDebt.PendingKb = 0;
            }

            mDebt.PendingKb += used;
        }
    }
}
