using System.Numerics;
using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Animations;

/// <summary>The parts of a humanoid figure a rig defines; clips and poses name them, whatever the rig.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Head,
    Hair,
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
}

/// <summary>One part of a rig: where it sits on the figure (metres, from the feet), its size and its colour.</summary>
public readonly record struct AvatarPart(HumanBone Bone, Vector3 Center, Vector3 Size, Color Color);

/// <summary>
/// A humanoid rig definition (an "avatar" to the animation system): the figure's proportions and look as
/// one box per bone. An <see cref="Animator"/> takes one in <see cref="Animator.Avatar"/>, and the figure
/// it drives is rebuilt from it.
/// </summary>
public sealed class AvatarRig
{
    /// <summary>The bones every humanoid rig must have; hair is optional.</summary>
    public static readonly HumanBone[] Required =
        { HumanBone.Hips, HumanBone.Spine, HumanBone.Head, HumanBone.LeftArm, HumanBone.RightArm, HumanBone.LeftLeg, HumanBone.RightLeg };

    private readonly AvatarPart[] _parts;

    public AvatarRig(string name, IEnumerable<AvatarPart> parts)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        _parts = parts.ToArray();
        foreach (var bone in Required)
            if (Array.FindIndex(_parts, p => p.Bone == bone) < 0)
                throw new ArgumentException($"rig {name} has no {bone}", nameof(parts));
        Height = _parts.Max(p => p.Center.Y + p.Size.Y / 2);
    }

    public string Name { get; }

    public IReadOnlyList<AvatarPart> Parts => _parts;

    /// <summary>From the feet to the top of the head (or hair), metres.</summary>
    public float Height { get; }

    public AvatarPart this[HumanBone bone] => Array.Find(_parts, p => p.Bone == bone);

    /// <summary>
    /// A box-figure rig: <paramref name="height"/> tall, <paramref name="build"/> 1 for an average frame
    /// (wider above 1), coloured skin, top, legs and hair; <paramref name="hairHeight"/> 0 leaves the head bare.
    /// </summary>
    public static AvatarRig Humanoid(string name, float height, float build, Color skin, Color top, Color legs, Color hair, float hairHeight = 0.07f)
    {
        var s = height / 1.85f;
        var legLength = 0.9f * s;
        var torso = 0.62f * s;
        var head = 0.28f * s;
        var shoulders = 0.5f * build;
        var parts = new List<AvatarPart>
        {
            new(HumanBone.LeftLeg, new Vector3(-0.13f * build, legLength / 2, 0), new Vector3(0.18f * build, legLength, 0.2f), legs),
            new(HumanBone.RightLeg, new Vector3(0.13f * build, legLength / 2, 0), new Vector3(0.18f * build, legLength, 0.2f), legs),
            new(HumanBone.Hips, new Vector3(0, legLength + 0.04f * s, 0), new Vector3(0.44f * build, 0.1f * s, 0.24f), legs),
            new(HumanBone.Spine, new Vector3(0, legLength + 0.09f * s + torso / 2, 0), new Vector3(shoulders, torso, 0.28f * build), top),
            new(HumanBone.LeftArm, new Vector3(-(shoulders / 2 + 0.07f), legLength + 0.09f * s + torso / 2, 0), new Vector3(0.13f, 0.6f * s, 0.15f), top),
            new(HumanBone.RightArm, new Vector3(shoulders / 2 + 0.07f, legLength + 0.09f * s + torso / 2, 0), new Vector3(0.13f, 0.6f * s, 0.15f), top),
        };
        var headY = legLength + 0.09f * s + torso + 0.02f + head / 2;
        parts.Add(new(HumanBone.Head, new Vector3(0, headY, 0), new Vector3(0.26f, head, 0.26f), skin));
        if (hairHeight > 0)
            parts.Add(new(HumanBone.Hair, new Vector3(0, headY + head / 2 + hairHeight / 2 - 0.01f, -0.02f), new Vector3(0.28f, hairHeight, 0.3f), hair));
        return new AvatarRig(name, parts);
    }
}
