/*
 * Sets two shader values on the sprite renderer beside this component. Both public setters go
 * through SetValue, which looks the renderer up on each call and logs an error when there is none.
 */
using Kx.Engine.Diagnostics;
using Kx.Engine.Rendering;
using Kx.Engine.Scene;
using Kx.Lua;

namespace Kx;

/// <summary>Tiling values for the sprite on this object, through its renderer's per-object properties.</summary>
[LuaCallable]
public class SpriteGrid : Behaviour
{
    private static readonly int sTiledCountId = ShaderProperty.ToId("_TiledCount");
    private static readonly int sIsHalfId = ShaderProperty.ToId("_isHalf");

    private MaterialPropertyBlock? mBlock;

    public void SetSpriteRendererWidth(float w) => SetValue(sTiledCountId, w);

    public void SetSpriteRendererisHalf(bool isHalf) => SetValue(sIsHalfId, isHalf ? 1f : 0f);

    private void SetValue(int id, float value)
    {
        if (GetComponent<SpriteRenderer>() is not { } sprite)
        {
            Log.Error($"SpriteGrid on \"{SceneObject.Name}\" has no sprite renderer");
            return;
        }

        mBlock ??= new MaterialPropertyBlock();
        // The renderer's current values are read in first, so writing the block back changes one
        // value and keeps the other.
        sprite.GetPropertyBlock(mBlock);
        mBlock.SetFloat(id, value);
        sprite.SetPropertyBlock(mBlock);
    }
}
