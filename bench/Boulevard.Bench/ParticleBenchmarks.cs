using System.Numerics;
using BenchmarkDotNet.Attributes;
using Boulevard.Platform;
using Boulevard.Platform.Desktop;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Raylib = Raylib_cs.Raylib;
using Rl = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Boulevard.Bench;

/// <summary>
/// One frame of 10,000 live particles: a <see cref="ParticleSystem"/> stepped by a sixtieth of a second and drawn
/// by the scene renderer's particle painter, against the baseline of a plain Raylib-cs loop that moves the same
/// number of particles with the same rule (gravity, drag, respawn at the end of a life) and draws each as a
/// camera-facing quad with rlgl, additively, through raylib's own batch. Both draw into the same 1280 x 720
/// window with the same camera; the quads have the same sizes. Needs a display (run under xvfb-run). The setup
/// prints the live count and the bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(12)]
public class ParticleBenchmarks
{
    public const int Count = 10_000;
    private const float Step = 1 / 60f;
    private static readonly Vector3 CameraPosition = new(0, 6, -30);
    private static readonly Vector3 Target = new(0, 6, 0);

    private DesktopHost _host = null!;
    private ParticleSystem _system = null!;
    private PlainParticles _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = DesktopHost.Create(null, 1280, 720);
        Raylib.SetTargetFPS(0);
        var cam = new GameObject("Camera");
        cam.Transform.Position = CameraPosition;
        cam.Transform.LookAt(Target);
        cam.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 60;
            c.BackgroundColor = new Color(0.02f, 0.02f, 0.05f);
        });
        _system = new GameObject("Fountain").AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = Count;
            // More is emitted than dies, so the store stays full: 10,000 live every frame.
            p.RateOverTime = Count;
            p.LifetimeMin = 1.5f;
            p.LifetimeMax = 2.5f;
            p.SpeedMin = 4;
            p.SpeedMax = 12;
            p.SizeMin = p.SizeMax = 0.25f;
            p.GravityModifier = 0.5f;
            p.Drag = 0.3f;
            p.Shape = ParticleShape.Hemisphere;
            p.StartColors = new[] { new Color(1f, 0.6f, 0.2f) };
            p.ColorOverLifetime = ParticleGradient.Fade(Color.White, new Color(1, 0.3f, 0.1f, 0));
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0.5f);
        });
        _host.Step(1);
        _plain = new PlainParticles(Count);
        for (var i = 0; i < 240; i++)
        {
            PlainRaylibLoop();
            ParticleSystemAndPainter();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            ParticleSystemAndPainter();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// particles: {_system.ParticleCount} live, {_host.Renderer.LastParticlesDrawn} drawn; {bytes} bytes allocated over 600 frames");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        Engine.Reset();
    }

    [Benchmark(Baseline = true)]
    public void PlainRaylibLoop()
    {
        _plain.Update(Step);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Rl.Color(5, 5, 13, 255));
        var camera = new Rl.Camera3D(CameraPosition * new Vector3(1, 1, -1), Target * new Vector3(1, 1, -1), Vector3.UnitY, 60, Rl.CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        _plain.Draw(camera);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void ParticleSystemAndPainter()
    {
        _system.Simulate(Step);
        Raylib.BeginDrawing();
        _host.Renderer.Draw();
        Raylib.EndDrawing();
    }

    /// <summary>The same particles kept the plain way: arrays stepped in a loop, each drawn as a quad through rlgl.</summary>
    private sealed class PlainParticles
    {
        private readonly Vector3[] _position;
        private readonly Vector3[] _velocity;
        private readonly float[] _age;
        private readonly float[] _life;
        private readonly Random _random = new(7);

        public PlainParticles(int count)
        {
            _position = new Vector3[count];
            _velocity = new Vector3[count];
            _age = new float[count];
            _life = new float[count];
            for (var i = 0; i < count; i++)
            {
                Respawn(i);
                _age[i] = (float)_random.NextDouble() * _life[i];
            }
        }

        private void Respawn(int i)
        {
            var y = (float)_random.NextDouble();
            var r = MathF.Sqrt(1 - y * y);
            var phi = (float)_random.NextDouble() * MathF.Tau;
            _position[i] = Vector3.Zero;
            _velocity[i] = new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)) * (4 + 8 * (float)_random.NextDouble());
            _age[i] = 0;
            _life[i] = 1.5f + (float)_random.NextDouble();
        }

        public void Update(float dt)
        {
            var gravity = new Vector3(0, -9.81f * 0.5f * dt, 0);
            var keep = 1 - 0.3f * dt;
            for (var i = 0; i < _position.Length; i++)
            {
                _age[i] += dt;
                if (_age[i] >= _life[i])
                    Respawn(i);
                _velocity[i] = (_velocity[i] + gravity) * keep;
                _position[i] += _velocity[i] * dt;
            }
        }

        public void Draw(Rl.Camera3D camera)
        {
            // raylib's view is right-handed: the world's Z is mirrored, as the scene renderer does.
            var forward = Vector3.Normalize(camera.Target - camera.Position);
            var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
            var up = Vector3.Cross(right, forward);
            Rlgl.SetBlendMode(Rl.BlendMode.Additive);
            Rlgl.DisableDepthMask();
            Rlgl.Begin(Rl.DrawMode.Quads);
            for (var i = 0; i < _position.Length; i++)
            {
                var t = _age[i] / _life[i];
                var p = _position[i] * new Vector3(1, 1, -1);
                var h = 0.125f * (1 - 0.5f * t);
                var a = right * h;
                var b = up * h;
                Rlgl.Color4ub(255, (byte)(153 - 77 * t), (byte)(51 - 25 * t), (byte)(255 * (1 - t)));
                Rlgl.Vertex3f(p.X - a.X - b.X, p.Y - a.Y - b.Y, p.Z - a.Z - b.Z);
                Rlgl.Vertex3f(p.X + a.X - b.X, p.Y + a.Y - b.Y, p.Z + a.Z - b.Z);
                Rlgl.Vertex3f(p.X + a.X + b.X, p.Y + a.Y + b.Y, p.Z + a.Z + b.Z);
                Rlgl.Vertex3f(p.X - a.X + b.X, p.Y - a.Y + b.Y, p.Z - a.Z + b.Z);
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        }
    }
}
