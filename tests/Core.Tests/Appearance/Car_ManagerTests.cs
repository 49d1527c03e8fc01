/*
 * Checks how Car_Manager keeps the paint, glass and wheel colours of one car in the store, one
 * float per channel under keys built from the car's id. The tests cover the save made on a first
 * run, direct loading, and loading and saving through Messenger broadcasts. Glass is the only
 * material whose alpha is stored.
 */
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Core.Tests.Appearance;

public sealed class Car_ManagerTests : EngineTest
{
    private readonly Material _paint = new() { Color = new Color(0.8f, 0.1f, 0.2f) };
    private readonly Material _glass = new("Transparent") { Color = new Color(0.1f, 0.2f, 0.3f, 0.4f) };
    private readonly Material _wheel = new() { Color = new Color(0.25f, 0.5f, 0.75f) };

    /// <summary>
    /// The id has to be set in this callback: the keys checked straight after creation already
    /// contain it.
    /// </summary>
    private Car_Manager Car(string id) => new GameObject("Car" + id).AddComponent<Car_Manager>(c =>
    {
        c.ID = id;
        c.paintMaterial = _paint;
        c.glassMaterial = _glass;
        c.wheelMaterial = _wheel;
    });

    [Fact]
    public void First_run_writes_the_designer_colours_under_the_ten_channel_keys()
    {
        var car = Car("2");

        Assert.Equal("CarManage2", car._Name);
        var expected = new Dictionary<string, float>
        {
            ["CarManage2PCRP"] = 0.8f, ["CarManage2PCGP"] = 0.1f, ["CarManage2PCBP"] = 0.2f,
            ["CarManage2GCRP"] = 0.1f, ["CarManage2GCGP"] = 0.2f, ["CarManage2GCBP"] = 0.3f, ["CarManage2GCAP"] = 0.4f,
            ["CarManage2WCRP"] = 0.25f, ["CarManage2WCGP"] = 0.5f, ["CarManage2WCBP"] = 0.75f,
        };
        foreach (var (key, value) in expected)
            Assert.Equal(value, Store.GetFloat(key, float.NaN));
        // The count shows that no further key, such as an alpha for paint or wheels, was written.
        Assert.Equal(10, Store.Count);

        // Something else recolours the paint; the load gives back what was saved.
        _paint.Color = Color.Green;
        car.Load();
        Assert.Equal(new Color(0.8f, 0.1f, 0.2f), _paint.Color);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), _glass.Color);
    }

    [Fact]
    public void Later_runs_skip_the_first_run_save_and_the_bus_events_load_and_save()
    {
        MarkNotFirstRun();
        // Only two of the ten keys are stored, so the load below has to fill in the rest.
        Store.SetFloat("CarManage7PCRP", 1f);
        Store.SetFloat("CarManage7GCAP", 0.5f);
        var car = Car("7");
        // A first-run save would have written this key from the paint's green channel.
        Assert.False(Store.HasKey("CarManage7PCGP"));

        Messenger.Broadcast(Data.Load);

        // Absent keys read 0: black paint and wheels, and glass with only its alpha saved.
        Assert.Equal(new Color(1, 0, 0), _paint.Color);
        Assert.Equal(new Color(0, 0, 0, 0.5f), _glass.Color);
        Assert.Equal(new Color(0, 0, 0), _wheel.Color);

        _wheel.Color = new Color(0.3f, 0.3f, 0.3f);
        Messenger.Broadcast(Data.Save);
        Assert.Equal(0.3f, Store.GetFloat("CarManage7WCBP"));

        // Deactivating the car ends its subscription, so the broadcast may find no listener and
        // must be told to accept that. The wheel colour staying put shows the load did not reach
        // the car.
        car.GameObject.SetActive(false);
        Messenger.Broadcast(Data.Load, MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f), _wheel.Color);
    }
}
