using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The sparks a scrape throws: a spray of hot points that leave the contact upwards and outwards, fall, and
/// cool from white through orange to red. They are emitted while their object is shown (the scrape scripts
/// show it) and stay behind in the world as the car moves on.
/// </summary>
public static class ScrapeSparks
{
    /// <summary>A spark emitter on <paramref name="obj"/>, spraying along the object's forward (+Z) within a wide cone.</summary>
    public static ParticleSystem Add(GameObject obj, float rate = 160)
    {
        return obj.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 256;
            p.RateOverTime = rate;
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 55;
            p.SpeedMin = 2.5f;
            p.SpeedMax = 7f;
            p.LifetimeMin = 0.2f;
            p.LifetimeMax = 0.55f;
            p.SizeMin = 0.05f;
            p.SizeMax = 0.11f;
            p.GravityModifier = 1.2f;
            p.Drag = 1.5f;
            p.Twinkle = 0.2f;
            p.StartColors = new[] { new Color(1.6f, 1.4f, 1.0f), new Color(1.5f, 1.1f, 0.5f) };
            p.ColorOverLifetime = new ParticleGradient((0, new Color(1f, 1f, 0.9f)), (0.35f, new Color(1f, 0.6f, 0.15f)), (1, new Color(0.8f, 0.15f, 0.02f, 0)));
            p.SizeOverLifetime = ParticleCurve.Linear(1f, 0.4f);
            p.Blend = ParticleBlend.Additive;
        });
    }

    /// <summary>An emitter object under <paramref name="parent"/> at a local place, its spray turned by <paramref name="euler"/> (degrees).</summary>
    public static ParticleSystem Child(string name, Transform parent, Vector3 localPosition, Vector3 euler, float rate = 160)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.Transform.LocalPosition = localPosition;
        obj.Transform.LocalEulerAngles = euler;
        return Add(obj, rate);
    }
}
