/*
 * Maps property ids to values and counts mutations in Version. Writers go through Set, Remove,
 * Clear or CopyFrom, which each raise Version. The typed getters never throw for an absent id but
 * return a default.
 */
using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>Values by property id; the storage behind materials, property blocks and globals.</summary>
public sealed class ShaderPropertyStore
{
    private readonly Dictionary<int, ShaderValue> mValues = [];

    public int Count => mValues.Count;

    /// <summary>Bumped on every change, so devices can skip unchanged stores.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Returns the dictionary's struct enumerator, so a foreach over the store allocates nothing;
    /// calling Set inside such a loop makes its next step throw.
    /// </summary>
    public Dictionary<int, ShaderValue>.Enumerator GetEnumerator() => mValues.GetEnumerator();

    public bool Contains(int id) => mValues.ContainsKey(id);

    public bool TryGet(int id, out ShaderValue value) => mValues.TryGetValue(id, out value);

    public void Set(int id, ShaderValue value)
    {
        mValues[id] = value;
        Version++;
    }

    public bool Remove(int id)
    {
        // Raised even when the id is absent and nothing is removed.
        Version++;
        return mValues.Remove(id);
    }

    public void Clear()
    {
        mValues.Clear();
        Version++;
    }

    public void CopyFrom(ShaderPropertyStore other)
    {
        mValues.Clear();
        foreach (var pair in other.mValues)
        {
            mValues[pair.Key] = pair.Value;
        }

        Version++;
    }

    public float GetFloat(int id) => mValues.TryGetValue(id, out var v) ? v.Float : 0f;

    public Vector4 GetVector(int id) => mValues.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;

    public Texture? GetTexture(int id) => mValues.TryGetValue(id, out var v) ? v.Texture : null;

    /// <summary>
    /// Identity stands in only for an absent id; a value stored as another kind returns its
    /// all-zero matrix.
    /// </summary>
    public Matrix4x4 GetMatrix(int id) => mValues.TryGetValue(id, out var v) ? v.Matrix : Matrix4x4.Identity;
}
