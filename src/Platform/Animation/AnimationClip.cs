using System.Numerics;

namespace Boulevard.Platform;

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
    {
        if (keys.Length == 0)
            throw new ArgumentException("a track needs at least one keyframe", nameof(keys));
        Path = path;
        _pathParts = path.Length == 0 ? Array.Empty<string>() : path.Split('/');
        Property = property;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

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

    internal void Apply(GameObject root, float time)
    {
        var target = Resolve(root);
        if (target == null)
            return;
        var v = Evaluate(time);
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
        }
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
