/*
 * Builds the pieces a scene is put together from: a sound and timer object, drawn meshes, lights,
 * a camera, a canvas and its widgets. Each method makes a new GameObject, attaches and sets up its
 * components, then hands back the object or its main component for the caller to work on. The
 * class keeps no state, so calls are tied together only by the parent transforms passed in, and a
 * widget's parent must exist first. Panel is the base of the widget methods, which place an object
 * through it and then add their own component.
 */
using System.Numerics;
using Boulevard.Core;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content;

/// <summary>Small helpers the scene builders share: meshes on objects, lights, cameras and widgets.</summary>
public static class SceneKit
{
    /// <summary>
    /// The services every scene with buttons needs: the sound pool with the click and the purchase sound, the
    /// interface sounds, and (unless <paramref name="timer"/> is false) the timer service.
    /// </summary>
    public static GameObject Services(string name, int clickVoices = 8, bool timer = true)
    {
        var services = new GameObject(name);
        if (timer)
            services.AddComponent<TimeMaster>();
        // Describes the object the sound pool is given as its prefab: an audio source paired with
        // the despawn component.
        var soundObject = new Template("Sound", o =>
        {
            o.AddComponent<AudioSource>();
            o.AddComponent<Audio_Despawn>();
        });
        services.AddComponent<Audio_Manager>(a =>
        {
            a.audioSourcePrefab = soundObject;
            a.audioPoolItems = new[] { Sounds.Click(), Sounds.KaChing() };
            // Matched by index with the clips above: by default 8 for the click and 3 for the
            // purchase sound. A clip added there needs its length here, at the same index.
            a.audioPoolLength = new[] { clickVoices, 3 };
        });
        services.AddComponent<Audio_Library>(l =>
        {
            // Sounds makes each clip once and returns that instance again, so these are the very
            // clips the pool was given; the pool keys on the clip itself, so a separately made
            // copy would not match.
            l.clickSound = Sounds.Click();
            l.BuySound = Sounds.KaChing();
        });
        return services;
    }

    /// <summary>
    /// Makes a new material on each call, named after the object, so the colour belongs to this
    /// object alone. The position is an offset from the parent, and null leaves the transform's
    /// starting position.
    /// </summary>
    public static GameObject Solid(string name, Mesh mesh, Color color, Transform? parent = null, Vector3? position = null, string shader = "Standard")
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        if (position is { } p)
            obj.Transform.LocalPosition = p;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = new Material(shader, name) { Color = color };
        return obj;
    }

    /// <summary>A mesh drawn with a material it shares with other objects (a car's paint, say).</summary>
    public static GameObject Solid(string name, Mesh mesh, Material sharedMaterial, Transform? parent = null, Vector3? position = null)
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        if (position is { } p)
            obj.Transform.LocalPosition = p;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        // The caller's material is assigned as it is, with no new one made, so its colour is set
        // by whoever owns the material.
        obj.AddComponent<MeshRenderer>().SharedMaterial = sharedMaterial;
        return obj;
    }

    /// <summary>
    /// The position is local to the parent when there is one: (0, 3, 0) under an unrotated,
    /// unscaled parent at (10, 0, 0) puts the light at (10, 3, 0).
    /// </summary>
    public static Light PointLight(string name, Vector3 position, Color color, float intensity, float range, Transform? parent = null)
    {
        var obj = new GameObject(name);
        if (parent != null)
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = position;
        return obj.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    /// <summary>
    /// A directional light is defined by its rotation alone, so no position or range is asked for.
    /// </summary>
    public static Light Sun(Vector3 eulerDegrees, Color color, float intensity)
    {
        var obj = new GameObject("Sun");
        obj.Transform.EulerAngles = eulerDegrees;
        return obj.AddComponent<Light>(l =>
        {
            l.Kind = LightKind.Directional;
            l.Color = color;
            l.Intensity = intensity;
        });
    }

    public static Camera Camera(string name, Vector3 position, Vector3 lookAt, float fov = 55)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        // Comes after the position is set, because the direction to the target is worked out from
        // where the camera stands.
        obj.Transform.LookAt(lookAt);
        return obj.AddComponent<Camera>(c =>
        {
            c.FieldOfView = fov;
            c.IsMain = true;
            c.BackgroundColor = new Color(0.08f, 0.09f, 0.11f);
        });
    }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new GameObject(name);
        return obj.AddComponent<Canvas>(c => c.SortOrder = sortOrder);
    }

    /// <summary>A widget object under <paramref name="parent"/>, placed by one anchor point.</summary>
    public static GameObject Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.RectTransform.Place(anchor, position, size);
        return obj;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var obj = Panel(name, parent, anchor, position, size);
        return obj.AddComponent<Image>(i => i.Color = color);
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var obj = Panel(name, parent, anchor, position, size);
        return obj.AddComponent<Text>(t =>
        {
            t.Content = text;
            t.FontSize = fontSize;
            t.Alignment = alignment;
        });
    }

    /// <summary>A button: an image with a centred label child.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Action? onClick = null)
    {
        var obj = Panel(name, parent, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = color);
        var button = obj.AddComponent<Button>();
        // The label is a child object of its own, leaving the button's object to carry the image
        // and the button.
        var label = new GameObject(name + " Label");
        label.Transform.SetParent(obj.Transform, keepWorldPlacement: false);
        label.RectTransform.Stretch();
        label.AddComponent<Text>(t =>
        {
            t.Content = caption;
            // Only text and size are set, so the caption's alignment is the one Text starts with,
            // unlike in Label, which sets it explicitly.
            t.FontSize = 22;
        });
        // Without a handler the button is still complete; the caller can add listeners to the
        // returned button's OnClick.
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        return button;
    }

    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float min, float max, float value, bool wholeNumbers = false)
    {
        var obj = Panel(name, parent, anchor, position, size);
        return obj.AddComponent<Slider>(s =>
        {
            s.WholeNumbers = wholeNumbers;
            // The limits go in before the value, so any check the slider makes against its range
            // uses these bounds and not its initial ones.
            s.MinValue = min;
            s.MaxValue = max;
            s.SetValueWithoutNotify(value);
        });
    }

    public static Toggle Toggle(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, bool isOn)
    {
        var obj = Panel(name, parent, anchor, position, size);
        // Sets the starting state without announcing it as a change made by the player.
        return obj.AddComponent<Toggle>(t => t.SetIsOnWithoutNotify(isOn));
    }
}
