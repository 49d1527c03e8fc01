/*
 * Checks that the physics simulation is repeatable, that a planar body moves its object, and that
 * the random source obeys its seed and bounds. The repeatability test builds one scene per seed
 * from random draws, steps it, and compares state hashes, so it depends on both the random
 * sequence and the solver. The random source is global state: each test seeds it before drawing,
 * and a draw added in between shifts all later ones.
 */
using System.Numerics;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Platform.Tests.Physics;

public sealed class SimulationTests : PhysicsTest
{
    /// <summary>A pile of boxes at random spots, a kinematic sweeper through it; the state hash after the run.</summary>
    private ulong Run(int seed)
    {
        Restart(() => new HeadlessHost());
        GameRandom.Seed(seed);
        Ground();
        // Each box takes three draws, in argument order: x, z, then mass. Changing that order
        // changes the scene a seed stands for.
        for (var i = 0; i < 12; i++)
            Box("box" + i, new Vector3(GameRandom.Range(-2f, 2f), 1 + i * 1.1f, GameRandom.Range(-2f, 2f)), mass: GameRandom.Range(1f, 5f));
        var sweeper = Box("sweeper", new Vector3(-6, 0.5f, 0), new Vector3(1, 1, 6), kinematic: true);
        for (var i = 0; i < 200; i++)
        {
            // 200 moves of 0.05 carry the sweeper from x = -6 to x = 4, right through the boxes'
            // starting range of -2 to 2.
            sweeper.MovePosition(sweeper.Position + new Vector3(0.05f, 0, 0));
            Steps(1);
        }
        return PhysicsWorld.Current!.StateHash();
    }

    [Fact]
    public void TheSameSetupGivesTheSameStateAndAnotherSeedAnother()
    {
        var first = Run(7);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Fact]
    public void ARigidbody2DMovesItsObjectInItsPlaneEachFixedStep()
    {
        var o = new GameObject("mover");
        o.Transform.Position = new Vector3(1, 1, 3);
        var body = o.AddComponent<Rigidbody2D>();
        body.Velocity = new Vector2(2, -1);
        // Fifty steps make one second, so (1, 1) plus (2, -1) gives (3, 0), while z keeps its 3.
        Steps(50);
        Near(new Vector3(3, 0, 3), o.Transform.Position, 1e-3f);
        body.Velocity = Vector2.Zero;
        Steps(5);
        Near(new Vector3(3, 0, 3), o.Transform.Position, 1e-3f);
        Assert.True(Vector2.Distance(new Vector2(3, 0), body.Position) < 1e-3f);
    }
}

public sealed class GameRandomTests : EngineTest
{
    private static float[] Draw(int n)
    {
        var a = new float[n];
        for (var i = 0; i < n; i++)
            a[i] = GameRandom.Value;
        return a;
    }

    [Fact]
    public void ASeedGivesOneSequenceAndEngineResetReturnsToTheDefault()
    {
        GameRandom.Seed(42);
        var a = Draw(20);
        GameRandom.Seed(42);
        Assert.Equal(a, Draw(20));
        GameRandom.Seed(43);
        Assert.NotEqual(a, Draw(20));

        GameRandom.Seed(GameRandom.DefaultSeed);
        var fresh = Draw(5);
        // Leaves the generator on another seed and partway through its sequence, so the reset has
        // something to undo.
        GameRandom.Seed(99);
        Draw(3);
        Engine.Reset();
        Assert.Equal(GameRandom.DefaultSeed, GameRandom.CurrentSeed);
        Assert.Equal(fresh, Draw(5));
    }

    [Fact]
    public void RangesStayInsideTheirBoundsAndReachEveryInteger()
    {
        GameRandom.Seed(1);
        var seen = new bool[7];
        for (var i = 0; i < 2000; i++)
        {
            var k = GameRandom.Range(-3, 4);
            Assert.InRange(k, -3, 3);
            // Shifts -3..3 to indices 0..6; the integer upper bound 4 is exclusive.
            seen[k + 3] = true;
            Assert.InRange(GameRandom.Range(2.5f, 3.5f), 2.5f, 3.5f);
            Assert.InRange(GameRandom.Value, 0f, 1f);
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(5, GameRandom.Range(5, 5));
        Assert.Equal(int.MinValue + 1, GameRandom.Range(int.MinValue + 1, int.MinValue + 2));
    }
}
