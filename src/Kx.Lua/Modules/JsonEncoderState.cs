using static Kx.Lua.Native.LuaNative;

namespace Kx.Lua.Modules;

/// <summary>
/// What the encoder keeps per state: the marker metatables' addresses and the object keys it has
/// written, quoted and escaped, by the address of their Lua string. Each cached key string is held
/// in a table of the registry, so it cannot be collected and its address cannot come back as
/// another string while the entry stands; a key found here needs no type test, read or escape.
/// Bounded: when full it starts over, and the table's old strings are overwritten as it refills.
/// </summary>
internal sealed unsafe class JsonEncoderState
{
    private const int MaxKeyLength = 64;
    private const int Capacity = 1024;
    private const int Buckets = 2048;

    private readonly Entry[] mEntries = new Entry[Buckets];
    private byte[] mText = new byte[16 * 1024];
    private int mTextLength;
    private int mCount;
    private int mAnchors = LUA_NOREF;

    private struct Entry
    {
        public nint Address;
        public int Offset;
        public int Length;
    }

    public void* ObjectMeta { get; private set; }

    public void* ArrayMeta { get; private set; }

    /// <summary>Looks the marker metatables up once the module has made them.</summary>
    public void FindMetas(nint L)
    {
        if (ObjectMeta == null || ArrayMeta == null)
        {
            ObjectMeta = JsonModule.SharedMeta(L, JsonModule.ObjectMetaName);
            ArrayMeta = JsonModule.SharedMeta(L, JsonModule.ArrayMetaName);
        }
    }

    /// <summary>
    /// Readable bytes after the end of any cached text, so a short text can be copied in one
    /// fixed-size move.
    /// </summary>
    public const int Padding = 32;

    /// <summary>
    /// The written text (quoted, escaped, with the colon) of the key string at this address, if
    /// cached. Any other key's address differs from a held string's (a light userdata key is a
    /// host's own pointer, never one of the state's strings).
    /// </summary>
    public bool TryGet(nint address, out ReadOnlySpan<byte> text)
    {
        if (address != 0)
        {
            var bucket = BucketOf(address);
            while (mEntries[bucket].Address != 0)
            {
                ref var e = ref mEntries[bucket];
                if (e.Address == address)
                {
                    text = mText.AsSpan(e.Offset, e.Length);
                    return true;
                }

                bucket = (bucket + 1) & (Buckets - 1);
            }
        }

        text = default;
        return false;
    }

    /// <summary>
    /// Caches the written text of the key string at <paramref name="slot"/> (its address
    /// <paramref name="address"/>), holding the string in the state. Needs two free stack slots.
    /// </summary>
    public void Add(nint L, int slot, nint address, ReadOnlySpan<byte> text, int keyLength)
    {
        if (keyLength > MaxKeyLength || address == 0)
        {
            return;
        }

        if (mAnchors == LUA_NOREF)
        {
            // Making the table may run a finaliser that encodes too and makes one first: keep that one.
            lua_createtable(L, Capacity, 0);
            var anchors = luaL_ref(L, LUA_REGISTRYINDEX);
            if (mAnchors == LUA_NOREF)
            {
                mAnchors = anchors;
            }
            else
            {
                luaL_unref(L, LUA_REGISTRYINDEX, anchors);
            }
        }

        // Nothing from here on allocates in Lua, so nothing else runs in between.
        if (mCount >= Capacity)
        {
            Array.Clear(mEntries);
            mCount = 0;
            mTextLength = 0;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, mAnchors);
        lua_pushvalue(L, slot);
        lua_rawseti(L, -2, ++mCount);
        lua_settop(L, -2);

        if (mTextLength + text.Length + Padding > mText.Length)
        {
            Array.Resize(ref mText, Math.Max(mText.Length * 2, mTextLength + text.Length + Padding));
        }

        text.CopyTo(mText.AsSpan(mTextLength));
        var bucket = BucketOf(address);
        while (mEntries[bucket].Address != 0)
        {
            bucket = (bucket + 1) & (Buckets - 1);
        }

        mEntries[bucket] = new Entry { Address = address, Offset = mTextLength, Length = text.Length };
        mTextLength += text.Length;
    }

    private static int BucketOf(nint address) => (int)(((ulong)address * 0x9E3779B97F4A7C15ul) >> (64 - 11));
}
