namespace Kx.UI;

/// <summary>How a text reveal shows each character.</summary>
public enum WordEffect
{
    NULL = 0,
    WHOLE_WORD = 1,
    LEFT_TO_RIGHT = 2,
}
