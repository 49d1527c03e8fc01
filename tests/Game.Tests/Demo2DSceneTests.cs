/*
 * Plays the 2D demo without a window, feeding key states to a headless host and reading the
 * square's position. The constructor builds a new engine, host and loaded scene for each test
 * case, and Dispose takes them down again, so no key or position carries over.
 */
using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>The stand-alone 2D demo, played with the keys.</summary>
[Collection("engine")]
public sealed class Demo2DSceneTests : IDisposable
{
    private readonly TempDir _data = new();
    private readonly HeadlessHost _host;

    public Demo2DSceneTests()
    {
        Engine.Reset();
        _host = HeadlessHost.WithDataDirectory(_data.Path);
        GameScenes.RegisterAll(_host.Engine.Scenes);
        Assert.True(_host.Engine.Scenes.LoadNow(Demo2DScene.Name));
        _host.RunFrames(3);
    }

    /// <summary>
    /// Found anew at each use, and throws if the scene has no such object.
    /// </summary>
    private static Transform Square => GameObject.Find(Demo2DScene.MoverName)!.Transform;

    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.S, 0, -1)]
    public void The_keys_move_the_square_across_the_board(Key key, int dx, int dy)
    {
        var from = Square.Position;
        _host.Input.SetKey(key, true);
        _host.RunFrames(60);
        _host.Input.SetKey(key, false);
        _host.RunFrames(30); // the axis glides back to rest
        var moved = Square.Position - from;
        Assert.Equal(0, moved.Z);
        // Multiplying by the direction lets one test serve both signs: for A, dx is -1, so a move
        // of -3 counts as 3 and passes. The axis not pressed may drift by less than 0.0001.
        Assert.True(dx == 0 ? MathF.Abs(moved.X) < 1e-4f : moved.X * dx > 2, $"moved {moved}");
        Assert.True(dy == 0 ? MathF.Abs(moved.Y) < 1e-4f : moved.Y * dy > 2, $"moved {moved}");
        var rest = Square.Position;
        _host.RunFrames(10);
        Assert.Equal(rest, Square.Position);
    }

    [Fact]
    public void Escape_quits_the_demo()
    {
        _host.RunFrames(5);
        Assert.False(_host.Engine.HasQuit);
        _host.Input.TapKey(Key.Escape);
        _host.RunFrame();
        Assert.True(_host.Engine.HasQuit);
    }

    public void Dispose()
    {
        // The host goes first, since its data directory is the folder deleted last.
        _host.Dispose();
        Engine.Reset();
        _data.Dispose();
    }
}
