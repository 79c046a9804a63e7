using System.Numerics;

namespace Kx.Engine.Rendering.Models;

/// <summary>
/// One node of a model: its place under its parent (-1 for a top node), and the mesh it draws
/// (-1 for none), skinned by the listed joint nodes when <see cref="Joints"/> is not empty.
/// </summary>
public sealed record ModelNode(string Name, int Parent, Vector3 Position, Quaternion Rotation, Vector3 Scale, int Mesh, int[] Joints);
