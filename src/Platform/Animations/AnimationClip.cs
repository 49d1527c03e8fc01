using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Animations;

/// <summary>A value at a moment of a clip.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>The widget layout's anchored position, x.</summary>
    AnchoredPositionX,
    /// <summary>The widget layout's anchored position, y.</summary>
    AnchoredPositionY,
    /// <summary>The alpha of the target's own image or text.</summary>
    GraphicAlpha,
    /// <summary>The fade alpha of every image and text on the target and beneath it, as a group.</summary>
    GroupAlpha,
    /// <summary>Uniform local scale.</summary>
    Scale,
    /// <summary>The local position, one axis (a lid's lift, a wing rising out of its mounts).</summary>
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    /// <summary>The local Euler angles, one axis, in degrees (a door about its hinge).</summary>
    LocalEulerX,
    LocalEulerY,
    LocalEulerZ,
    /// <summary>A number property of the target's renderer material, named by <see cref="AnimationTrack.MaterialProperty"/>.</summary>
    MaterialFloat,
    /// <summary>One channel of a colour property of the target's renderer material, named by <see cref="AnimationTrack.MaterialProperty"/>.</summary>
    MaterialColorR,
    MaterialColorG,
    MaterialColorB,
    MaterialColorA,
}

/// <summary>
/// One animated value: keyframes interpolated linearly, applied to the object at <see cref="Path"/>
/// below the player's object ("" for the object itself, "Child/Grandchild" further down).
/// </summary>
public sealed class AnimationTrack
{
    // Split once: clips are applied every frame.
    private readonly string[] _pathParts;

    public AnimationTrack(string path, AnimatedProperty property, params Keyframe[] keys)
        : this(path, property, null, keys)
    {
    }

    /// <summary>A track of a material property: <paramref name="materialProperty"/> names it ("_Color", "_Glossiness").</summary>
    public AnimationTrack(string path, AnimatedProperty property, string? materialProperty, params Keyframe[] keys)
    {
        if (property >= AnimatedProperty.MaterialFloat && string.IsNullOrEmpty(materialProperty))
            throw new ArgumentException($"a {property} track needs the name of the material property", nameof(materialProperty));
        MaterialProperty = materialProperty;
        if (keys.Length == 0)
            throw new ArgumentException("a track needs at least one keyframe", nameof(keys));
        Path = path;
        _pathParts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public string? MaterialProperty { get; }

    /// <summary>Whether two tracks drive the same value, so a transition can blend one into the other.</summary>
    public bool SameTarget(AnimationTrack other) =>
        other.Property == Property && other.Path == Path && other.MaterialProperty == MaterialProperty;

    public IReadOnlyList<Keyframe> Keys { get; }

    public float Length => Keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= Keys[0].Time)
            return Keys[0].Value;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (time <= b.Time)
            {
                var a = Keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
            }
        }
        return Keys[^1].Value;
    }

    internal void Apply(GameObject root, float time) => ApplyValue(root, Evaluate(time));

    internal void ApplyValue(GameObject root, float v)
    {
        var target = Resolve(root);
        if (target == null)
            return;
        switch (Property)
        {
            case AnimatedProperty.AnchoredPositionX:
                target.RectTransform.AnchoredPosition = target.RectTransform.AnchoredPosition with { X = v };
                break;
            case AnimatedProperty.AnchoredPositionY:
                target.RectTransform.AnchoredPosition = target.RectTransform.AnchoredPosition with { Y = v };
                break;
            case AnimatedProperty.GraphicAlpha:
                if (target.GetComponent<Graphic>() is { } g)
                    g.Color = g.Color with { A = v };
                break;
            case AnimatedProperty.GroupAlpha:
                foreach (var graphic in target.GetComponentsInChildren<Graphic>(includeInactive: true))
                    graphic.CrossFadeAlpha(v, 0, true);
                break;
            case AnimatedProperty.Scale:
                target.Transform.LocalScale = new Vector3(v, v, v);
                break;
            case AnimatedProperty.LocalPositionX:
                target.Transform.LocalPosition = target.Transform.LocalPosition with { X = v };
                break;
            case AnimatedProperty.LocalPositionY:
                target.Transform.LocalPosition = target.Transform.LocalPosition with { Y = v };
                break;
            case AnimatedProperty.LocalPositionZ:
                target.Transform.LocalPosition = target.Transform.LocalPosition with { Z = v };
                break;
            case AnimatedProperty.LocalEulerX:
                target.Transform.LocalEulerAngles = target.Transform.LocalEulerAngles with { X = v };
                break;
            case AnimatedProperty.LocalEulerY:
                target.Transform.LocalEulerAngles = target.Transform.LocalEulerAngles with { Y = v };
                break;
            case AnimatedProperty.LocalEulerZ:
                target.Transform.LocalEulerAngles = target.Transform.LocalEulerAngles with { Z = v };
                break;
            case >= AnimatedProperty.MaterialFloat:
                ApplyMaterial(target, v);
                break;
        }
    }

    /// <summary>Material tracks change the renderer's own material, so objects that share one keep theirs.</summary>
    private void ApplyMaterial(GameObject target, float v)
    {
        if (target.GetComponent<MeshRenderer>() is not { } renderer)
            return;
        var m = renderer.Material;
        var name = MaterialProperty!;
        if (Property == AnimatedProperty.MaterialFloat)
        {
            m.SetFloat(name, v);
            return;
        }
        var c = m.GetColor(name);
        m.SetColor(name, Property switch
        {
            AnimatedProperty.MaterialColorR => c with { R = v },
            AnimatedProperty.MaterialColorG => c with { G = v },
            AnimatedProperty.MaterialColorB => c with { B = v },
            _ => c with { A = v },
        });
    }

    private GameObject? Resolve(GameObject root)
    {
        var t = root.Transform;
        foreach (var part in _pathParts)
        {
            t = t.Find(part);
            if (t == null)
                return null;
        }
        return t.GameObject;
    }
}

/// <summary>A named clip: tracks played together. Its length is the last keyframe of its longest track.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, params AnimationTrack[] tracks)
    {
        Name = name;
        Tracks = tracks;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    public float Length => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Length);
}
