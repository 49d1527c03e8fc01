using System.Numerics;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;

namespace Boulevard.Driving.Tests.Vehicles;

/// <summary>
/// A flat static ground and a 1200 kg car with four wheels on it, as the town's content builds one, and
/// helpers that drive it step by step.
/// </summary>
public sealed class CarRig
{
    public const float Mass = 1200f;

    // Wheel mounts 0.2 m under the body origin, travel 0.3 m, radius 0.33 m, springs 30000 N/m.
    public static readonly Vector3[] Mounts =
    {
        new(-0.8f, -0.2f, 1.3f), new(0.8f, -0.2f, 1.3f), new(-0.8f, -0.2f, -1.3f), new(0.8f, -0.2f, -1.3f),
    };

    public CarRig(HeadlessHost host, Action<VehicleController>? configure = null, Vector3? start = null)
    {
        Host = host;
        Host.FrameTime = Time.FixedDeltaTime; // one physics step per frame
        Ground = new GameObject("Ground");
        Ground.Transform.Position = new Vector3(0, -0.5f, 0);
        Ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(2000, 1, 8000));

        Car = new GameObject("Car");
        Car.Transform.Position = start ?? new Vector3(0, 1f, 0);
        Body = Car.AddComponent<Rigidbody>(r => r.Mass = Mass);
        Car.AddComponent<BoxCollider>(b =>
        {
            b.Size = new Vector3(1.8f, 0.6f, 4.2f);
            b.Center = new Vector3(0, 0.2f, 0);
        });
        Visuals = new Transform[Mounts.Length];
        Controller = Car.AddComponent<VehicleController>(v =>
        {
            for (var i = 0; i < Mounts.Length; i++)
            {
                var wheel = new GameObject("Wheel" + i);
                wheel.Transform.SetParent(Car.Transform, keepWorldPlacement: false);
                wheel.Transform.LocalPosition = Mounts[i];
                Visuals[i] = wheel.Transform;
                var spec = i < 2 ? WheelSetup.Front(Mounts[i]) : WheelSetup.Rear(Mounts[i]);
                spec.Visual = wheel.Transform;
                v.Wheels.Add(spec);
            }
            configure?.Invoke(v);
        });
        Body.CenterOfMass = new Vector3(0, -0.1f, 0);
    }

    public HeadlessHost Host { get; }

    public GameObject Ground { get; }

    public GameObject Car { get; }

    public Rigidbody Body { get; }

    public VehicleController Controller { get; }

    public Transform[] Visuals { get; }

    /// <summary>The body origin's height at rest: ground + radius + the spring's drop under a quarter of the weight - the mount.</summary>
    public static float RestHeight
    {
        get
        {
            var compression = Mass * 9.81f / 4f / 30000f;
            return 0.33f + (0.3f - compression) + 0.2f;
        }
    }

    /// <summary>Heading about the vertical, degrees; positive is turned right of +Z.</summary>
    public float Heading
    {
        get
        {
            var f = Car.Transform.Forward;
            return MathF.Atan2(f.X, f.Z) * (180f / MathF.PI);
        }
    }

    public void Settle(float seconds = 1.5f) => Run(seconds, default);

    /// <summary>Runs <paramref name="seconds"/> of game time holding <paramref name="controls"/>.</summary>
    public void Run(float seconds, VehicleControls controls)
    {
        var frames = (int)MathF.Round(seconds / Time.FixedDeltaTime);
        for (var i = 0; i < frames; i++)
        {
            Controller.Controls = controls;
            Host.RunFrame();
        }
    }

    /// <summary>Holds <paramref name="controls"/> until <paramref name="until"/> holds; the game seconds it took, or null.</summary>
    public float? RunUntil(VehicleControls controls, Func<bool> until, float maxSeconds)
    {
        var frames = (int)MathF.Round(maxSeconds / Time.FixedDeltaTime);
        for (var i = 0; i < frames; i++)
        {
            if (until())
                return i * Time.FixedDeltaTime;
            Controller.Controls = controls;
            Host.RunFrame();
        }
        return null;
    }

    public static VehicleControls Throttle(float t = 1f, float steer = 0f) => new(t, 0, steer);
}
