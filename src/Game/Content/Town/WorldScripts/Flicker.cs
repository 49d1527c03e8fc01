using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>Makes sparks crackle: scale and turn jump with game time (no random numbers, so the simulation's stay untouched).</summary>
public sealed class Flicker : Component
{
    public float Rate = 31;

    protected override void OnFrame()
    {
        var t = Time.TimeSinceStart * Rate;
        var s = 0.6f + 0.5f * MathF.Abs(MathF.Sin(t * 1.7f));
        Transform.LocalScale = new Vector3(s, s * 0.8f, s);
        Transform.LocalEulerAngles = new Vector3(0, (t * 97f) % 360f, 0);
    }
}
