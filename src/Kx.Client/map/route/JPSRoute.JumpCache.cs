using Kx.Lua;

namespace Kx.Map.Route;

public partial class JPSRoute
{
    /// <summary>
    /// Cached jump results of one cell, one slot per direction; slots start out as
    /// <see cref="UNSET_VALUE"/>.
    /// </summary>
    [LuaCallable]
    public class JumpCache
    {
        public readonly int m;
        public readonly int n;
        public readonly int[] pretreatments = [UNSET_VALUE, UNSET_VALUE, UNSET_VALUE, UNSET_VALUE, UNSET_VALUE, UNSET_VALUE, UNSET_VALUE, UNSET_VALUE];

        [LuaCallable]
        public JumpCache(int m, int n)
        {
            this.m = m;
            this.n = n;
        }

        public static int calcHashCode(int m, int n) => m + (n << 16);

        public override int GetHashCode() => calcHashCode(m, n);

        public override bool Equals(object? obj) => obj is JumpCache other && other.m == m && other.n == n;

        /// <summary>The cached value for a direction; (0, 0) has no slot and reads as unset.</summary>
        public int Get(int mDir, int nDir)
        {
            var slot = Slot(mDir, nDir);
            return slot < 0 ? UNSET_VALUE : pretreatments[slot];
        }

        public void Set(int mDir, int nDir, int value)
        {
            var slot = Slot(mDir, nDir);
            if (slot >= 0)
            {
                pretreatments[slot] = value;
            }
        }

        private static int Slot(int mDir, int nDir)
        {
            var k = Math.Clamp(mDir, -1, 1) + (3 * Math.Clamp(nDir, -1, 1));
            return k > 0 ? k + 3 : k < 0 ? k + 4 : -1;
        }
    }
}
