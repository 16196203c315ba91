using System.Numerics;
using Hushwick.Engine;

namespace Hushwick.Desktop.Rendering;

/// <summary>Which colour a body part takes from the skin.</summary>
public enum PartTint
{
    Skin,
    /// <summary>The skin lifted towards white: the player's head.</summary>
    Light,
    /// <summary>The skin darkened: shoes, a guard's cap.</summary>
    Dark,
    Darker,
    Eye,
    White,
}

public enum Joint
{
    Root,
    Torso,
    Head,
    ArmL,
    ArmR,
    LegL,
    LegR,
}

/// <summary>One primitive of a character, placed relative to its joint (engine space, +z the facing).</summary>
public readonly record struct BodyPart(MeshKind mesh, Joint joint, Vector3 offset, Vector3 size, PartTint tint, float rim = 0f, float pitch = 0f);

/// <summary>
/// A character built from primitives: where the joints sit and which parts hang from them. The
/// player is small and round-headed (head about 40% of the height) with a white rim on the head;
/// guards are taller, with a cap whose visor and a nose point the way they face.
/// </summary>
public sealed class CharacterModel
{
    private CharacterModel(ModelKind kind, float scale, float height, Vector3 hip, Vector3 neck, Vector3 shoulder, BodyPart[] parts, float shadowRadius)
    {
        Kind = kind;
        Scale = scale;
        Height = height * scale;
        Hip = hip;
        Neck = neck;
        Shoulder = shoulder;
        Parts = parts;
        ShadowRadius = shadowRadius * scale;
    }

    /// <summary>The whole model's size over the proportions below (a character is this much bigger than a unit-tall figure would be).</summary>
    public float Scale { get; }

    public ModelKind Kind { get; }
    public float Height { get; }
    /// <summary>Left hip joint (x mirrored for the right); the torso pivots about the hips' midpoint.</summary>
    public Vector3 Hip { get; }
    public Vector3 Neck { get; }
    /// <summary>Left shoulder joint in torso space (x mirrored for the right).</summary>
    public Vector3 Shoulder { get; }
    public IReadOnlyList<BodyPart> Parts { get; }
    public float ShadowRadius { get; }

    public static CharacterModel For(ModelKind kind) => kind == ModelKind.Guard ? Guard : Player;

    // Capsules are 1 wide and 2 tall before scaling, spheres 1 across, cylinders 1 wide and 2 tall.
    // Sized so both read at 540×960 on a stage about eleven tiles wide: the player about 1.2 tiles tall, a guard 1.6.
    public static readonly CharacterModel Player = new(ModelKind.Player, 1.3f, 0.92f,
        hip: new Vector3(-0.09f, 0.2f, 0f), neck: new Vector3(0f, 0.5f, 0f), shoulder: new Vector3(-0.19f, 0.44f, 0f),
        parts:
        [
            new(MeshKind.Capsule, Joint.LegL, new Vector3(0f, -0.1f, 0f), new Vector3(0.15f, 0.11f, 0.15f), PartTint.Dark),
            new(MeshKind.Capsule, Joint.LegR, new Vector3(0f, -0.1f, 0f), new Vector3(0.15f, 0.11f, 0.15f), PartTint.Dark),
            new(MeshKind.Capsule, Joint.Torso, new Vector3(0f, 0.35f, 0f), new Vector3(0.36f, 0.17f, 0.32f), PartTint.Skin),
            new(MeshKind.Capsule, Joint.ArmL, new Vector3(0f, -0.09f, 0f), new Vector3(0.11f, 0.1f, 0.11f), PartTint.Skin),
            new(MeshKind.Capsule, Joint.ArmR, new Vector3(0f, -0.09f, 0f), new Vector3(0.11f, 0.1f, 0.11f), PartTint.Skin),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0f, 0.2f, 0f), new Vector3(0.44f, 0.42f, 0.42f), PartTint.Light, rim: 0.9f),
            new(MeshKind.Sphere, Joint.Head, new Vector3(-0.085f, 0.22f, 0.185f), new Vector3(0.065f, 0.085f, 0.05f), PartTint.Eye),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0.085f, 0.22f, 0.185f), new Vector3(0.065f, 0.085f, 0.05f), PartTint.Eye),
            // A little sprout on top: the player's silhouette never looks like a guard's cap.
            new(MeshKind.Capsule, Joint.Head, new Vector3(0f, 0.44f, -0.02f), new Vector3(0.05f, 0.05f, 0.05f), PartTint.Dark, pitch: -20f),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0f, 0.5f, 0f), new Vector3(0.09f, 0.09f, 0.09f), PartTint.Light),
        ],
        shadowRadius: 0.3f);

    public static readonly CharacterModel Guard = new(ModelKind.Guard, 1.18f, 1.36f,
        hip: new Vector3(-0.1f, 0.36f, 0f), neck: new Vector3(0f, 0.9f, 0f), shoulder: new Vector3(-0.27f, 0.84f, 0f),
        parts:
        [
            new(MeshKind.Capsule, Joint.LegL, new Vector3(0f, -0.17f, 0f), new Vector3(0.16f, 0.18f, 0.16f), PartTint.Darker),
            new(MeshKind.Capsule, Joint.LegR, new Vector3(0f, -0.17f, 0f), new Vector3(0.16f, 0.18f, 0.16f), PartTint.Darker),
            new(MeshKind.Capsule, Joint.Torso, new Vector3(0f, 0.63f, 0f), new Vector3(0.46f, 0.28f, 0.34f), PartTint.Skin),
            new(MeshKind.Capsule, Joint.ArmL, new Vector3(0f, -0.16f, 0f), new Vector3(0.13f, 0.17f, 0.13f), PartTint.Skin),
            new(MeshKind.Capsule, Joint.ArmR, new Vector3(0f, -0.16f, 0f), new Vector3(0.13f, 0.17f, 0.13f), PartTint.Skin),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0f, 0.17f, 0f), new Vector3(0.34f, 0.34f, 0.34f), PartTint.Light),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0f, 0.13f, 0.17f), new Vector3(0.08f, 0.08f, 0.1f), PartTint.Light),
            new(MeshKind.Sphere, Joint.Head, new Vector3(-0.065f, 0.2f, 0.148f), new Vector3(0.045f, 0.06f, 0.04f), PartTint.Eye),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0.065f, 0.2f, 0.148f), new Vector3(0.045f, 0.06f, 0.04f), PartTint.Eye),
            // A cap sitting on the crown, its visor sticking well out in front and darker, so the facing reads from above.
            new(MeshKind.Cylinder, Joint.Head, new Vector3(0f, 0.33f, -0.01f), new Vector3(0.31f, 0.05f, 0.31f), PartTint.Dark),
            new(MeshKind.Cube, Joint.Head, new Vector3(0f, 0.3f, 0.18f), new Vector3(0.28f, 0.035f, 0.22f), PartTint.Darker, pitch: 12f),
            new(MeshKind.Sphere, Joint.Head, new Vector3(0f, 0.385f, -0.01f), new Vector3(0.06f, 0.04f, 0.06f), PartTint.Light),
        ],
        shadowRadius: 0.38f);

    public static Color Tint(PartTint tint, Color skin) => tint switch
    {
        PartTint.Light => Color.LerpUnclamped(skin, Color.White, 0.28f).WithAlpha(skin.A),
        PartTint.Dark => new Color(skin.R * 0.62f, skin.G * 0.62f, skin.B * 0.62f, skin.A),
        PartTint.Darker => new Color(skin.R * 0.42f, skin.G * 0.42f, skin.B * 0.42f, skin.A),
        PartTint.Eye => new Color(0.08f, 0.08f, 0.1f, skin.A),
        PartTint.White => Color.White.WithAlpha(skin.A),
        _ => skin,
    };

    /// <summary>The player's outline colour: near black, leaning to the skin's hue.</summary>
    public static Color Outline(Color skin) => new(0.02f + skin.R * 0.1f, 0.02f + skin.G * 0.1f, 0.05f + skin.B * 0.1f, 1f);

    /// <summary>The size of a part grown by <paramref name="width"/> on every side (capsules and cylinders are two units tall).</summary>
    public static Vector3 Shell(in BodyPart part, float width)
    {
        float tall = part.mesh is MeshKind.Capsule or MeshKind.Cylinder ? width : 2f * width;
        return part.size + new Vector3(2f * width, tall, 2f * width);
    }

    /// <summary>
    /// The engine-space matrix of every joint for a pose, relative to the object (multiply by its
    /// local-to-world). Filled into <paramref name="joints"/> indexed by <see cref="Joint"/>.
    /// </summary>
    public void JointMatrices(in Pose pose, Span<Matrix4x4> joints)
    {
        float sq = pose.squash > 0.05f ? pose.squash : 0.05f;
        float wide = 1f / MathF.Sqrt(sq);
        var root = Matrix4x4.CreateScale(Scale * wide, Scale * sq, Scale * wide)
            * Matrix4x4.CreateFromYawPitchRoll(Deg(pose.turn), 0f, 0f)
            * Matrix4x4.CreateTranslation(0f, (pose.bob + pose.lift) * Scale, 0f);
        joints[(int)Joint.Root] = root;

        // The torso leans and sways about the hips' midpoint; the legs stay under it.
        var hips = new Vector3(0f, Hip.Y, 0f);
        var torso = Matrix4x4.CreateTranslation(-hips) * Rot(pose.lean, 0f, pose.sway) * Matrix4x4.CreateTranslation(hips) * root;
        joints[(int)Joint.Torso] = torso;
        joints[(int)Joint.Head] = Rot(pose.headPitch, pose.headYaw, pose.headRoll) * Matrix4x4.CreateTranslation(Neck) * torso;

        var shoulderR = new Vector3(-Shoulder.X, Shoulder.Y, Shoulder.Z);
        joints[(int)Joint.ArmL] = Rot(-pose.armLSwing, 0f, -pose.armLRaise) * Matrix4x4.CreateTranslation(Shoulder) * torso;
        joints[(int)Joint.ArmR] = Rot(-pose.armRSwing, 0f, pose.armRRaise) * Matrix4x4.CreateTranslation(shoulderR) * torso;

        var hipR = new Vector3(-Hip.X, Hip.Y, Hip.Z);
        joints[(int)Joint.LegL] = Rot(-pose.legLSwing, 0f, 0f) * Matrix4x4.CreateTranslation(Hip) * root;
        joints[(int)Joint.LegR] = Rot(-pose.legRSwing, 0f, 0f) * Matrix4x4.CreateTranslation(hipR) * root;
    }

    /// <summary>A part's engine-space matrix relative to the object.</summary>
    public static Matrix4x4 PartMatrix(in BodyPart part, ReadOnlySpan<Matrix4x4> joints) => PartLocal(part) * joints[(int)part.joint];

    /// <summary>A part's engine-space matrix relative to its joint: its size, tilt and offset there.</summary>
    public static Matrix4x4 PartLocal(in BodyPart part)
    {
        var local = Matrix4x4.CreateScale(part.size);
        if (part.pitch != 0f) local *= Matrix4x4.CreateRotationX(Deg(part.pitch));
        return local * Matrix4x4.CreateTranslation(part.offset);
    }

    // Engine Euler order and handedness: a positive pitch tips +z down (a nod), a positive yaw turns clockwise from above.
    private static Matrix4x4 Rot(float pitch, float yaw, float roll)
        => Matrix4x4.CreateFromQuaternion(Rotation.Euler(pitch, yaw, roll));

    private static float Deg(float d) => d * MathF.PI / 180f;
}
