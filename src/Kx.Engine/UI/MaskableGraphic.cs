using Kx.Engine.Scene;

namespace Kx.Engine.UI;

/// <summary>A graphic that masks and rectangular clips above it can cut; <see cref="Maskable"/> off draws it whole.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField]
    private bool mMaskable = true;

    public bool Maskable
    {
        get => mMaskable;
        set
        {
            if (mMaskable != value)
            {
                mMaskable = value;
                SetVerticesDirty();
            }
        }
    }
}
