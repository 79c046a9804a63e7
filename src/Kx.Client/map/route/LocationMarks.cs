namespace Kx.Map.Route;

/// <summary>
/// The finders' closed sets: they are only asked whether they hold a node, so a member is just
/// marked with the set's number (the same field an open set marks its members with, as a node
/// is in at most one of them) and nothing is listed.
/// </summary>
internal sealed class LocationMarks
{
    private readonly int mId = LocationSet.NewId();
    private int mCount;

    public int Count => mCount;

    public bool Contains(Location node) => node.setId == mId;

    public void Add(Location node)
    {
        if (node.setId != mId)
        {
            node.setId = mId;
            mCount++;
        }
    }

    /// <summary>Forgets the members; their stale marks are reset with the nodes by the next search.</summary>
    public void Clear() => mCount = 0;
}
