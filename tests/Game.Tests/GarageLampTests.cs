using Boulevard.Game.Scenes;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The lamp switch of the garage survives a quit and a new start, as a player would see it.</summary>
public sealed class GarageLampTests : GarageTest
{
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
