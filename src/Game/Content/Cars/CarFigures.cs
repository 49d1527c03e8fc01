using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Boulevard.Driving.Vehicles;
using Boulevard.Game.Content.Town;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Content.Cars;

/// <summary>What the shop shows of a car: measured, not stated.</summary>
/// <param name="TopSpeed">km/h reached under full throttle on the flat.</param>
/// <param name="ZeroToHundred">Seconds from rest to 100 km/h (null: never gets there).</param>
/// <param name="Grip">Sideways acceleration, g, the car holds on a circle at 60 km/h with full lock.</param>
public sealed record CarFigure(float TopSpeed, float? ZeroToHundred, float Grip)
{
    /// <summary>"212 km/h · 0-100 6.8 s · grip 1.02 g".</summary>
    public string Describe() =>
        $"{TopSpeed:0} km/h · 0-100 {(ZeroToHundred is { } t ? $"{t:0.0} s" : "—")} · grip {Grip:0.00} g";
}

/// <summary>
/// Measures the garage's cars on the game's own physics: the real <see cref="VehicleController"/> with the
/// town's body and wheels, on a flat test surface in an engine of its own, stepped headless. It must run
/// while no other engine does (the game measures before it opens its own), and leaves none behind.
/// </summary>
public static class CarFigures
{
    public const string CacheFileName = "car-figures.json";

    private const float Dt = Time.FixedDeltaTime;

    /// <summary>One car with <paramref name="parts"/> fitted.</summary>
    public static CarFigure Measure(CarDesign design, CarSpec spec, PartEffect? parts = null)
    {
        parts ??= new PartEffect();
        var (top, hundred) = Straight(design, spec, parts);
        var grip = Circle(design, spec, parts);
        return new CarFigure(top, hundred, grip);
    }

    /// <summary>Every car of <paramref name="table"/>, stock.</summary>
    public static IReadOnlyList<CarFigure> MeasureAll(CarTable table)
    {
        var list = new CarFigure[table.Cars.Count];
        for (var i = 0; i < list.Length; i++)
            list[i] = Measure(CarModels.Designs[i], table.Cars[i]);
        return list;
    }

    /// <summary>
    /// The figures of <paramref name="table"/>'s cars from the cache in <paramref name="dataDir"/> when it was
    /// measured for this table on this build's simulation, else measured now and cached.
    /// </summary>
    public static IReadOnlyList<CarFigure> ForTable(CarTable table, string? dataDir, string simulation)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(simulation + "\n" + table.Json)));
        var path = dataDir == null ? null : Path.Combine(dataDir, CacheFileName);
        if (path != null && File.Exists(path))
        {
            try
            {
                var cached = JsonSerializer.Deserialize<Cache>(File.ReadAllText(path));
                if (cached?.Key == key && cached.Figures is { } f && f.Count == table.Cars.Count && f.All(x => x != null))
                    return f;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Info($"car figures in {path} are not readable ({e.Message}); measuring again");
            }
        }
        var figures = MeasureAll(table);
        if (path != null)
        {
            try
            {
                File.WriteAllText(path, JsonSerializer.Serialize(new Cache { Key = key, Figures = figures.ToList() }));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"cannot keep the car figures in {path}: {e.Message}");
            }
        }
        return figures;
    }

    private sealed class Cache
    {
        public string Key { get; set; } = "";

        public List<CarFigure>? Figures { get; set; }
    }

    // Full throttle from rest on a long straight until the speed stops rising.
    private static (float Top, float? Hundred) Straight(CarDesign design, CarSpec spec, PartEffect parts)
    {
        using var host = new HeadlessHost();
        var car = Rig(host, design, spec, parts, new Vector3(0, 0, -5800));
        float? hundred = null;
        float top = 0, lastCheck = 0;
        var full = new VehicleControls(1, 0, 0);
        for (var step = 1; step <= (int)(240f / Dt); step++)
        {
            car.Controls = full;
            host.RunFrame();
            var speed = car.Speed;
            top = MathF.Max(top, speed);
            if (hundred == null && speed >= 100f)
                hundred = step * Dt;
            // Every two seconds: done once the speed has all but stopped rising.
            if (step % (int)(2f / Dt) == 0)
            {
                if (top - lastCheck < 0.05f && step * Dt > 10f)
                    break;
                lastCheck = top;
            }
        }
        return (top, hundred);
    }

    // A circle at 60 km/h with full lock: the sideways acceleration it holds, averaged over its last seconds.
    private static float Circle(CarDesign design, CarSpec spec, PartEffect parts)
    {
        using var host = new HeadlessHost();
        var car = Rig(host, design, spec, parts, new Vector3(0, 0, 0));
        const float target = 60f;
        float sum = 0;
        var samples = 0;
        var steps = (int)(16f / Dt);
        for (var step = 0; step < steps; step++)
        {
            var steer = step * Dt < 6f ? 0f : 1f;
            var throttle = Math.Clamp((target - car.Speed) * 0.25f, 0f, 1f);
            car.Controls = new VehicleControls(throttle, 0, steer);
            host.RunFrame();
            if (step * Dt >= 12f && car.Body is { } body)
            {
                sum += MathF.Abs(body.AngularVelocity.Y) * body.Velocity.Length();
                samples++;
            }
        }
        return samples == 0 ? 0 : sum / samples / 9.81f;
    }

    private static VehicleController Rig(HeadlessHost host, CarDesign design, CarSpec spec, PartEffect parts, Vector3 start)
    {
        host.FrameTime = Dt;
        var ground = new GameObject("Test Surface");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(600, 1, 12000));

        var root = new GameObject(PlayerCar.ObjectName);
        root.Transform.Position = start + new Vector3(0, design.RideHeight + 0.1f, 0);
        var body = TownPhysics.CarBody(root);
        var controller = root.AddComponent<VehicleController>(v => v.Wheels = PlayerCar.Wheels(design, new GameObject("No Wheels")));
        TownPhysics.FitCarBody(root, design);
        CarSetup.Apply(controller, body, spec, parts);
        controller.EngineRunning = true;
        // Settled on its springs before the clock starts.
        for (var i = 0; i < (int)(1.5f / Dt); i++)
            host.RunFrame();
        return controller;
    }
}
