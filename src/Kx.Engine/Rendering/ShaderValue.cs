/*
 * Immutable tagged value whose Kind tells which of Vector, Texture and Matrix carries the data.
 * The private constructor is reached only through the From factories, which fill one payload and
 * leave the others at their defaults. Equality compares the kind and all payloads, so values of
 * different kinds differ even when their numbers match.
 */
using System.Numerics;

namespace Kx.Engine.Rendering;

/// <summary>One material, block or global value: a float, a vector, a colour, a texture or a matrix.</summary>
public readonly struct ShaderValue : IEquatable<ShaderValue>
{
    private ShaderValue(ShaderValueKind kind, Vector4 vector, Texture? texture, Matrix4x4 matrix)
    {
        Kind = kind;
        Vector = vector;
        Texture = texture;
        Matrix = matrix;
    }

    public ShaderValueKind Kind { get; }

    /// <summary>Floats in x; vectors and colours (r, g, b, a) in all four.</summary>
    public Vector4 Vector { get; }

    /// <summary>
    /// Reads x whatever the kind, so a vector (2, 3, 4, 5) gives 2 and a texture or matrix gives 0.
    /// </summary>
    public float Float => Vector.X;

    public Texture? Texture { get; }

    public Matrix4x4 Matrix { get; }

    public static ShaderValue FromFloat(float value) => new(ShaderValueKind.Float, new Vector4(value, 0, 0, 0), null, default);

    public static ShaderValue FromVector(Vector4 value) => new(ShaderValueKind.Vector, value, null, default);

    public static ShaderValue FromColor(Vector4 rgba) => new(ShaderValueKind.Color, rgba, null, default);

    /// <summary>
    /// A null texture is still a value of kind Texture, distinct from a property that was never
    /// set.
    /// </summary>
    public static ShaderValue FromTexture(Texture? value) => new(ShaderValueKind.Texture, default, value, default);

    public static ShaderValue FromMatrix(Matrix4x4 value) => new(ShaderValueKind.Matrix, default, null, value);

    /// <summary>
    /// Textures compare by reference: two textures with identical pixels are unequal here.
    /// </summary>
    public bool Equals(ShaderValue other) => Kind == other.Kind && Vector.Equals(other.Vector)
        && ReferenceEquals(Texture, other.Texture) && Matrix.Equals(other.Matrix);

    public override bool Equals(object? obj) => obj is ShaderValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, Vector, Texture, Matrix);

    public static bool operator ==(ShaderValue left, ShaderValue right) => left.Equals(right);

    public static bool operator !=(ShaderValue left, ShaderValue right) => !left.Equals(right);

    /// <summary>
    /// Numbers of floats, vectors and colours print in the invariant culture, so 0.5 keeps its
    /// point on every system; a default value has kind None and prints "none".
    /// </summary>
    public override string ToString() => Kind switch
    {
        ShaderValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ShaderValueKind.Vector or ShaderValueKind.Color => string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"({Vector.X}, {Vector.Y}, {Vector.Z}, {Vector.W})"),
        ShaderValueKind.Texture => Texture?.ToString() ?? "null",
        ShaderValueKind.Matrix => Matrix.ToString(),
        _ => "none",
    };
}
