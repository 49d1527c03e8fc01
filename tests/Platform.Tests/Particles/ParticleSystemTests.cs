/*
 * Tests particle emission, movement, appearance, repeatability and memory use. Emitter builds a
 * quiet system in which a test switches on what it needs, and time advances either through host
 * frames with Run or directly with Simulate. Expected counts follow from rate, burst size and
 * lifetime, so they hold only while no other source emits.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Particles;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Particles;

public sealed class ParticleSystemTests : EngineTest
{
    /// <summary>
    /// The quiet defaults come first and setup may override them. All of it happens in the
    /// configure callback, before activation, so a burst at time 0 is already known when play
    /// begins. Equal minimum and maximum take the chance out of speed and lifetime.
    /// </summary>
    private ParticleSystem Emitter(Action<ParticleSystem> setup) =>
        new GameObject("Emitter").AddComponent<ParticleSystem>(p =>
        {
            p.RateOverTime = 0;
            p.SpeedMin = p.SpeedMax = 0;
            p.LifetimeMin = p.LifetimeMax = 100;
            setup(p);
        });

    /// <summary>
    /// Rounds the number of frames, because a float quotient can land just below a whole number and
    /// a plain cast would then lose a frame. 6 s at 0.3 s makes 20 frames.
    /// </summary>
    private void Run(float seconds, float frame = 0.02f)
    {
        Host.FrameTime = frame;
        Host.RunFrames((int)MathF.Round(seconds / frame));
    }

    [Theory]
    [InlineData(10f, 0.02f)]
    [InlineData(10f, 0.3f)]
    [InlineData(37f, 1 / 60f)]
    [InlineData(0.5f, 0.02f)]
    public void Emits_the_rate_per_second_whatever_the_frame_length(float rate, float frame)
    {
        // With a lifetime of 100 s nothing dies during the 6 s, so the count equals what was
        // emitted: a rate of 0.5 allows 2 or 3 particles.
        var p = Emitter(p => p.RateOverTime = rate);
        Run(6f, frame);
        // Fractions carry over between frames, so only the last particle in progress can be missing.
        Assert.InRange(p.ParticleCount, (int)(rate * 6) - 1, (int)(rate * 6));
    }

    [Fact]
    public void A_particle_dies_after_its_lifetime_and_the_store_stops_at_its_capacity()
    {
        var p = Emitter(p =>
        {
            p.RateOverTime = 100;
            p.LifetimeMin = p.LifetimeMax = 0.5f;
            p.MaxParticles = 1000;
        });
        Run(2f);
        // Steady state: half a second's worth alive.
        Assert.InRange(p.ParticleCount, 47, 51);
        Assert.All(p.Ages.ToArray(), a => Assert.True(a < 0.5f));

        // Lowers the capacity below the roughly 50 particles alive. After another second the old
        // ones have died and the new ones fill the store to exactly 20.
        p.MaxParticles = 20;
        Run(1f);
        Assert.Equal(20, p.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_in_time_order_and_stop_with_a_one_shot_cycle()
    {
        var p = Emitter(p =>
        {
            p.Duration = 1f;
            // Listed with the later burst first, so the system has to find the time order itself.
            p.Bursts = new[] { new ParticleBurst(0.5f, 7), new ParticleBurst(0, 3) };
        });
        // The burst at 0 goes off on play (activation); the one at 0.5 s after half a second.
        Assert.Equal(3, p.ParticleCount);
        Run(0.4f);
        Assert.Equal(3, p.ParticleCount);
        Run(0.2f);
        Assert.Equal(10, p.ParticleCount);
        // Looping: the next cycle fires both again; a frame longer than a cycle fires each once per cycle passed.
        Run(1f);
        Assert.Equal(20, p.ParticleCount);
        // Two seconds in a single step pass two whole cycles of 3 + 7 particles, which takes the
        // count from 20 to 40.
        p.Simulate(2f);
        Assert.Equal(40, p.ParticleCount);

        p.Looping = false;
        // Play starts the cycle again from 0, so the burst of 3 fires at once. The burst of 7
        // follows at 0.5 s and brings the count to 50 before the cycle ends at 1 s.
        p.Play();
        Assert.Equal(43, p.ParticleCount);
        Run(3f);
        Assert.False(p.IsPlaying);
        Assert.Equal(50, p.ParticleCount);
        // Emitting by hand works on a system that has stopped playing.
        p.Emit(5);
        Assert.Equal(55, p.ParticleCount);
    }

    [Fact]
    public void Gravity_and_drag_move_particles_as_free_fall_would()
    {
        var fall = Emitter(p =>
        {
            p.GravityModifier = 1;
            p.Bursts = new[] { new ParticleBurst(0, 1) };
        });
        var floating = Emitter(p => p.Bursts = new[] { new ParticleBurst(0, 1) });
        var dragged = Emitter(p =>
        {
            p.Drag = 2;
            p.Bursts = new[] { new ParticleBurst(0, 1) };
            p.SpeedMin = p.SpeedMax = 10;
        });
        Run(1f, 0.01f);
        // The name is written in full because plain "Physics" would mean the neighbouring test
        // namespace here.
        var g = Boulevard.Platform.Dynamics.Physics.Gravity.Y;
        // Semi-implicit Euler: within a step's worth of the exact fall of g t^2 / 2.
        Assert.Equal(g * 0.5f, fall.Positions[0].Y, 0.06f);
        Assert.Equal(g, fall.Velocities[0].Y, 0.01f);
        Assert.Equal(Vector3.Zero, floating.Positions[0]);
        // Losing 2% a hundredth of a second: (0.98)^100 of the speed is left.
        Assert.Equal(10 * MathF.Pow(0.98f, 100), dragged.Velocities[0].Length(), 0.01f);
    }

    [Fact]
    public void Colour_and_size_follow_the_particle_age_and_a_shape_aims_the_emission()
    {
        var p = Emitter(p =>
        {
            p.LifetimeMin = p.LifetimeMax = 1;
            p.SizeMin = p.SizeMax = 2;
            p.SizeOverLifetime = ParticleCurve.Linear(1, 0);
            p.StartColors = new[] { new Color(1, 0.5f, 1) };
            p.ColorOverLifetime = new ParticleGradient((0, Color.White), (1, new Color(0, 0, 1, 0)));
            p.Shape = ParticleShape.Cone;
            p.ConeAngle = 10;
            p.SpeedMin = p.SpeedMax = 1;
            p.Bursts = new[] { new ParticleBurst(0, 200) };
        });
        p.Transform.EulerAngles = new Vector3(-90, 0, 0); // forward is up
        // The burst at time 0 went off on activation, before the emitter was turned. Those
        // particles fly the old way, so they are removed and 200 new ones emitted.
        p.Clear();
        p.Emit(200);
        Run(0.5f, 0.05f);
        // At half its life a particle has half its starting size of 2, so 1.
        Assert.All(p.Sizes.ToArray(), s => Assert.Equal(1f, s, 0.01f));
        // Halfway, the gradient is (0.5, 0.5, 1, 0.5). Multiplied by the start colour (1, 0.5, 1,
        // 1) it gives the expected value.
        Assert.All(p.Colors.ToArray(), c => Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 0.5f), c, new ApproxVector(0.01f)));
        // The speed is 1, so Y is the cosine of the angle to the vertical. Half a degree of slack
        // is added to the 10 degree cone.
        Assert.All(p.Velocities.ToArray(), v => Assert.True(v.Y > MathF.Cos(10.5f * MathF.PI / 180), $"{v} is outside the cone"));

        var ring = Emitter(r =>
        {
            r.Shape = ParticleShape.Ring;
            r.SpeedMin = r.SpeedMax = 1;
        });
        ring.Emit(12);
        Run(0.02f);
        // An unturned ring emits within the XY plane, so no particle may have speed along Z.
        Assert.All(ring.Velocities.ToArray(), v => Assert.Equal(0f, v.Z, 0.0001f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_without_touching_the_game_sequence_and_hiding_clears_them()
    {
        // Restarts the engine and seeds the game sequence, so that two calls begin from the same
        // state and can be compared.
        Vector3[] Spray()
        {
            Restart(() => new HeadlessHost());
            GameRandom.Seed(42);
            var p = Emitter(p =>
            {
                p.RateOverTime = 50;
                p.SpeedMin = 1;
                p.SpeedMax = 4;
                p.LifetimeMin = 0.5f;
                p.LifetimeMax = 2;
            });
            Run(1f);
            var result = p.Positions.ToArray();
            // The game's own sequence goes on as if no particle had been made.
            var next = GameRandom.Value;
            GameRandom.Seed(42);
            Assert.Equal(GameRandom.Value, next);
            p.GameObject.SetActive(false);
            Assert.Equal(0, p.ParticleCount);
            return result;
        }
        var first = Spray();
        var second = Spray();
        Assert.Equal(first, second);
        // Two empty arrays would also be equal, so this makes sure that something was compared.
        Assert.NotEmpty(first);
    }

    [Fact]
    public void Stepping_a_full_store_allocates_nothing()
    {
        var p = Emitter(p =>
        {
            p.MaxParticles = 10_000;
            // With a mean life of 0.6 s this rate would keep about 12,000 particles alive, more
            // than the capacity, so the store stays close to full.
            p.RateOverTime = 20_000;
            p.LifetimeMin = 0.2f;
            p.LifetimeMax = 1f;
            p.GravityModifier = 1;
            p.Twinkle = 0.3f;
        });
        // Fills the store, and one step of the measured length follows, so that first-time
        // allocations fall before the measurement.
        p.Simulate(1f);
        p.Simulate(0.016f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            p.Simulate(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured steps really had a nearly full store to work on.
        Assert.True(p.ParticleCount > 9000, $"{p.ParticleCount} live");
    }

    private sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, so a constant is
        /// used.
        /// </summary>
        public int GetHashCode(Vector4 v) => 0;
    }
}
