using System.Numerics;

namespace Kx.Tools.Model;

/// <summary>
/// The content project's sample character, described in engine axes (left-handed, y up, metres):
/// a skeleton, three part meshes made of boxes weighted to single bones, and keyed bone rotations
/// for its clips. <see cref="CharacterModelWriter"/> turns it into glTF files.
/// </summary>
internal static class SampleCharacter
{
    public const string SkeletonFile = "Hero_Skeleton.glb";

    /// <summary>Bones in parent-first order: name, parent index, position under the parent.</summary>
    public static readonly (string Name, int Parent, Vector3 Position)[] Bones =
    [
        ("Root", -1, Vector3.Zero),
        ("Hips", 0, new Vector3(0, 0.95f, 0)),
        ("Spine", 1, new Vector3(0, 0.3f, 0)),
        ("Head", 2, new Vector3(0, 0.5f, 0)),
        ("LegL", 1, new Vector3(-0.14f, -0.05f, 0)),
        ("LegR", 1, new Vector3(0.14f, -0.05f, 0)),
        ("ArmL", 2, new Vector3(-0.34f, 0.42f, 0)),
        ("ArmR", 2, new Vector3(0.34f, 0.42f, 0)),
        ("HandR", 7, new Vector3(0, -0.55f, 0)),
    ];

    /// <summary>The three parts: file, bones used, and boxes (bone, centre in model space, size).</summary>
    public static readonly (string File, string Mesh, (string Bone, Vector3 Centre, Vector3 Size)[] Boxes)[] Parts =
    [
        ("Hero_Body.glb", "Body",
        [
            ("Hips", new Vector3(0, 1.05f, 0), new Vector3(0.46f, 0.25f, 0.26f)),
            ("Spine", new Vector3(0, 1.45f, 0), new Vector3(0.52f, 0.55f, 0.28f)),
            ("LegL", new Vector3(-0.14f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.18f)),
            ("LegR", new Vector3(0.14f, 0.45f, 0), new Vector3(0.17f, 0.9f, 0.18f)),
            ("ArmL", new Vector3(-0.36f, 1.42f, 0), new Vector3(0.13f, 0.6f, 0.14f)),
            ("ArmR", new Vector3(0.36f, 1.42f, 0), new Vector3(0.13f, 0.6f, 0.14f)),
        ]),
        ("Hero_Head.glb", "Head",
        [
            ("Head", new Vector3(0, 1.95f, 0), new Vector3(0.36f, 0.38f, 0.34f)),
        ]),
        ("Hero_Weapon.glb", "Weapon",
        [
            ("HandR", new Vector3(0.36f, 1.12f, -0.35f), new Vector3(0.06f, 0.06f, 0.8f)),
            ("HandR", new Vector3(0.36f, 1.12f, 0.02f), new Vector3(0.2f, 0.1f, 0.06f)),
        ]),
    ];

    /// <summary>Part textures: colour of each part's main texture and the stripe drawn across it.</summary>
    public static readonly (byte R, byte G, byte B)[] PartColours = [(52, 96, 210), (236, 196, 152), (205, 208, 220)];

    public static readonly (byte R, byte G, byte B)[] StripeColours = [(240, 200, 60), (60, 40, 30), (90, 60, 40)];

    /// <summary>Clips of a file: name, length in seconds, and per bone keyed x rotations in degrees at even steps.</summary>
    public static (string Name, float Length, (string Bone, float[] Degrees)[] Keys)[] ClipsOf(string file) => file switch
    {
        SkeletonFile =>
        [
            ("Idle", 2f, [("Spine", [0, 4, 0, -4, 0]), ("Head", [0, -6, 0, 6, 0]), ("ArmL", [0, 5, 0, 5, 0]), ("ArmR", [0, -5, 0, -5, 0])]),
            ("Run", 0.8f, [("LegL", [35, 0, -35, 0, 35]), ("LegR", [-35, 0, 35, 0, -35]), ("ArmL", [-30, 0, 30, 0, -30]),
                ("ArmR", [30, 0, -30, 0, 30]), ("Spine", [8, 8, 8, 8, 8])]),
        ],

        // The weapon's own run: the sword arm stays raised while the rest runs as before.
        "Hero_Weapon.glb" =>
        [
            ("Run", 0.8f, [("LegL", [35, 0, -35, 0, 35]), ("LegR", [-35, 0, 35, 0, -35]), ("ArmL", [-30, 0, 30, 0, -30]),
                ("ArmR", [-50, -55, -50, -45, -50]), ("Spine", [8, 8, 8, 8, 8])]),
        ],
        _ => [],
    };
}
