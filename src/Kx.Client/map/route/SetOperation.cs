namespace Kx.Map.Route;

/// <summary>A change to a <see cref="LocationSet"/>, as its trace records it.</summary>
internal enum SetOperation : byte
{
    Add,
    Remove,
    Lowered,
    Clear,
}
