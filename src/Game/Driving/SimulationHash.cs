/*
 * Reduces the simulation's state to one number, so that two runs can be compared. Of threads a
 * running hash through the bodies and then each traffic system's own StateHash, while the Fold
 * overloads break values down to 32-bit integers. The order of folding shapes the result.
 */
using Boulevard.Driving.Traffic;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Driving;

/// <summary>A 64-bit FNV-1a hash of the simulation: every body's position and velocity in body order, then the traffic.</summary>
public static class SimulationHash
{
    private const ulong Offset = 14695981039346656037UL;

    public static ulong Of(Engine engine)
    {
        var h = Offset;
        // With any other physics engine, or none, only the traffic is hashed.
        if (engine.Physics is PhysicsWorld world)
        {
            var bodies = world.Bodies;
            h = Fold(h, bodies.Count);
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                var p = b.Position;
                var v = b.Velocity;
                h = Fold(h, p.X);
                h = Fold(h, p.Y);
                h = Fold(h, p.Z);
                h = Fold(h, v.X);
                h = Fold(h, v.Y);
                h = Fold(h, v.Z);
            }
        }
        var traffic = engine.ComponentsOf<TrafficSystem>();
        for (var i = 0; i < traffic.Count; i++)
            h = Fold(h, traffic[i].StateHash());
        return h;
    }

    /// <summary>
    /// Hashes the exact bits, so 0 and -0 differ although they compare equal.
    /// </summary>
    private static ulong Fold(ulong h, float value) => Fold(h, BitConverter.SingleToInt32Bits(value));

    private static ulong Fold(ulong h, ulong value)
    {
        // Low half first, then the high half.
        h = Fold(h, (int)value);
        return Fold(h, (int)(value >> 32));
    }

    private static ulong Fold(ulong h, int value) => TrafficSystem.Fold(h, value);
}
