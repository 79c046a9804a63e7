using Kx.Engine.Animation;
using Kx.Lua;

namespace Kx;

/// <summary>
/// An override controller's (original clip, replacement) pairs with a by-name index on the
/// original clip: reading gives the first match's replacement, writing an unknown name does nothing.
/// </summary>
[LuaCallable]
public sealed class AnimationClipOverrides : List<KeyValuePair<AnimationClip, AnimationClip?>>
{
    [LuaCallable]
    public AnimationClipOverrides(int capacity)
        : base(capacity)
    {
    }

    public AnimationClip? this[string name]
    {
        get
        {
            var index = IndexOf(name);
            return index < 0 ? null : this[index].Value;
        }

        set
        {
            var index = IndexOf(name);
            if (index >= 0)
            {
                this[index] = new KeyValuePair<AnimationClip, AnimationClip?>(this[index].Key, value);
            }
        }
    }

    private int IndexOf(string name) => FindIndex(pair => pair.Key.Name == name);
}
