using Kx.Lua;

namespace Kx.Map.Route;

public partial class JPSRoute
{
    /// <summary>
    /// Cached jump results of one cell, one slot per direction; slots start out as
    /// <see cref="UNSET_VALUE"/>. A record handed out by <see cref="GetJumpCache"/> reads and
    /// writes the finder's cache itself.
    /// </summary>
    [LuaCallable]
    public class JumpCache
    {
        public readonly int m;
        public readonly int n;
        private readonly int[] mStore;
        private readonly int mOffset;

        [LuaCallable]
        public JumpCache(int m, int n)
            : this(m, n, NewSlots(), 0)
        {
        }

        internal JumpCache(int m, int n, int[] store, int offset)
        {
            this.m = m;
            this.n = n;
            mStore = store;
            mOffset = offset;
        }

        /// <summary>A copy of the eight slots, in slot order.</summary>
        public int[] pretreatments => mStore.AsSpan(mOffset, SLOTS).ToArray();

        public static int calcHashCode(int m, int n) => m + (n << 16);

        public override int GetHashCode() => calcHashCode(m, n);

        public override bool Equals(object? obj) => obj is JumpCache other && other.m == m && other.n == n;

        /// <summary>The cached value for a direction; (0, 0) has no slot and reads as unset.</summary>
        public int Get(int mDir, int nDir)
        {
            var slot = Slot(mDir, nDir);
            return slot < 0 ? UNSET_VALUE : mStore[mOffset + slot];
        }

        public void Set(int mDir, int nDir, int value)
        {
            var slot = Slot(mDir, nDir);
            if (slot >= 0)
            {
                mStore[mOffset + slot] = value;
            }
        }

        /// <summary>The slot of a direction, each component clamped to -1..1; -1 for (0, 0).</summary>
        internal static int Slot(int mDir, int nDir)
        {
            var k = Math.Clamp(mDir, -1, 1) + (3 * Math.Clamp(nDir, -1, 1));
            return k > 0 ? k + 3 : k < 0 ? k + 4 : -1;
        }

        private static int[] NewSlots()
        {
            var slots = new int[SLOTS];
            Array.Fill(slots, UNSET_VALUE);
            return slots;
        }
    }
}
