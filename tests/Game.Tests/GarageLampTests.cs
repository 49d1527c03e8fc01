using Boulevard.Game.Scenes;
using Boulevard.Platform;

namespace Boulevard.Game.Tests;

/// <summary>The lamp switch of the garage survives a quit and a new start, as a player would see it.</summary>
[Collection("engine")]
public sealed class GarageLampTests : IDisposable
{
    private readonly TempDir _data = new();

    public GarageLampTests() => Engine.Reset();

    public void Dispose()
    {
        Engine.Reset();
        _data.Dispose();
    }

    private HeadlessHost StartGarage()
    {
        var host = HeadlessHost.WithDataDirectory(_data.Path);
        GameScenes.RegisterAll(host.Engine.Scenes);
        Assert.True(host.Engine.Scenes.LoadNow(GarageScene.Name));
        host.RunFrames(3);
        return host;
    }

    private static GameObject Lamps() => GameObject.FindIncludingInactive("HeadLamps") ?? throw new Xunit.Sdk.XunitException("no HeadLamps object");

    [Fact]
    public void Lamp_state_set_by_a_click_is_restored_at_the_next_start()
    {
        using (var host = StartGarage())
        {
            Assert.True(Lamps().ActiveSelf); // designer value on a first run
            var button = GameObject.Find(GarageScene.LampButtonName)!.GetComponent<Button>()!;
            host.Click(button);
            Assert.False(Lamps().ActiveSelf);
            host.Quit();
        }
        Engine.Reset();

        using (var host = StartGarage())
        {
            Assert.False(Lamps().ActiveSelf);
            host.Click(GameObject.Find(GarageScene.LampButtonName)!.GetComponent<Button>()!);
            Assert.True(Lamps().ActiveSelf);
            host.Quit();
        }
        Engine.Reset();

        using (var host = StartGarage())
            Assert.True(Lamps().ActiveSelf);
    }
}
