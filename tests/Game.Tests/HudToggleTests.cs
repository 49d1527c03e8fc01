/*
 * Runs the town without a window and checks that one input hides and shows the parts of the HUD
 * together. The constructor loads the town and lets it run; the tests then alternate a press with
 * a call to Shown, which reads the state from several places and insists that they agree. xUnit
 * builds a new instance for each test, so a remapped key or hidden HUD starts over.
 */
using Boulevard.Flow;
using Boulevard.Game.Content.Hud;
using Boulevard.Game.Content.Town;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>The key (and pad button) that hides the whole HUD and shows it again, remappable as any other.</summary>
[Collection("engine")]
public sealed class HudToggleTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly TownSession _town;

    public HudToggleTests()
    {
        Engine.Reset();
        Log.WriteToConsole = false;
        _host = new HeadlessHost();
        var game = new GameSession { Autodrive = true };
        GameScenes.RegisterAll(_host.Engine.Scenes, game);
        Assert.True(_host.Engine.Scenes.LoadNow(TownScene.Name));
        _host.RunFrames(120);
        _town = game.Town!;
    }

    /// <summary>
    /// The layer number turned into a single bit, to be tested against the camera's culling mask:
    /// layer 5 would give 32.
    /// </summary>
    private const int Markers = 1 << TownMarkers.FirstMarkerLayer;

    /// <summary>
    /// Returns the canvas's state only after the other parts match it, so a half-hidden HUD fails
    /// whichever answer the caller expects. A missing minimap counts as not drawn.
    /// </summary>
    private bool Shown()
    {
        var canvases = _town.Hud.Canvas.GameObject.ActiveSelf;
        Assert.Equal(canvases, _town.World!.Hud.Canvas.GameObject.ActiveSelf);
        Assert.Equal(canvases, (_town.Camera.CullingMask & Markers) != 0);
        Assert.Equal(canvases, _host.Engine.FindComponent<MinimapDisplay>() is { } map && _town.Camera.DrawsLayer(map.GameObject.Layer));
        var tracking = _town.Camera.GameObject.GetComponent<Boulevard.Flow.Waymark.LocationTrackingSystem>()!;
        for (var i = 0; i < tracking.TrackedCount; i++)
            Assert.Equal(canvases, tracking.OffScreenMarker(i)!.DirectionArrow!.Enabled);
        return canvases;
    }

    private void Tap(Key key)
    {
        _host.Input.TapKey(key);
        _host.RunFrame();
    }

    [Fact]
    public void Its_key_and_its_pad_button_hide_the_HUD_and_show_it_again()
    {
        Assert.True(Shown());
        Tap(Key.F1);
        Assert.False(Shown());
        // The HUD has to stay hidden, so nothing that runs each frame may switch it back on.
        _host.RunFrames(30);
        Assert.False(Shown());
        Tap(Key.F1);
        Assert.True(Shown());

        _host.Input.GamepadConnected = true;
        _host.Input.SetGamepadButton(GamepadButton.FaceLeft, true);
        _host.RunFrame();
        // The release gets a frame of its own, so the next press is seen as a new one.
        _host.Input.SetGamepadButton(GamepadButton.FaceLeft, false);
        _host.RunFrame();
        Assert.False(Shown());
        _host.Input.SetGamepadButton(GamepadButton.FaceLeft, true);
        _host.RunFrame();
        _host.Input.SetGamepadButton(GamepadButton.FaceLeft, false);
        _host.RunFrame();
        Assert.True(Shown());
    }

    [Fact]
    public void Remapped_it_answers_to_its_new_key_only()
    {
        var map = Input.Map.Clone();
        // Replacing the whole list drops the old key, which is why F1 must do nothing below.
        map.FindButton(HudToggle.InputName)!.Keys = new List<Key> { Key.J };
        Input.Map = map;
        Tap(Key.F1);
        Assert.True(Shown());
        Tap(Key.J);
        Assert.False(Shown());
        Tap(Key.J);
        Assert.True(Shown());
    }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Reset();
    }
}
