using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>
/// A roadside speed camera watching seven cars. Every frame it shows their speeds; when anything enters
/// its trigger volume it marks the cars that are moving and, for each car faster than the limit, shows the
/// fine notice and plays the click sound (one play per speeding car). It never hides the notice.
/// </summary>
public sealed class Radar : Component
{
    /// <summary>km/h; a car must be faster than this to be fined.</summary>
    public const float SpeedLimit = 48;

    /// <summary>km/h; a car faster than this counts as moving for its marker.</summary>
    public const float MovingSpeed = 1;

    public const int CarCount = 7;

    public VehicleController? Vhcr1, Vhcr2, Vhcr3, Vhcr4, Vhcr5, Vhcr6, Vhcr7;

    /// <summary>The fine notice.</summary>
    public GameObject? Multa;

    public Text? speed1, speed2, speed3, speed4, speed5, speed6, speed7;

    /// <summary>Per-car markers, shown for the cars moving when the camera fires.</summary>
    public GameObject? ObjV1, ObjV2, ObjV3, ObjV4, ObjV5, ObjV6, ObjV7;

    private static readonly string[] CarFields = { nameof(Vhcr1), nameof(Vhcr2), nameof(Vhcr3), nameof(Vhcr4), nameof(Vhcr5), nameof(Vhcr6), nameof(Vhcr7) };
    private static readonly string[] TextFields = { nameof(speed1), nameof(speed2), nameof(speed3), nameof(speed4), nameof(speed5), nameof(speed6), nameof(speed7) };
    private static readonly string[] MarkerFields = { nameof(ObjV1), nameof(ObjV2), nameof(ObjV3), nameof(ObjV4), nameof(ObjV5), nameof(ObjV6), nameof(ObjV7) };

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        for (var i = 0; i < CarCount; i++)
        {
            var car = Car(i);
            var text = Speed(i);
            if (_missing.Ok(car, this, CarFields[i]) && _missing.Ok(text, this, TextFields[i]))
                Readout.Show(text, car.Speed, "F0");
        }
    }

    protected override void OnTriggerEnter(Component other)
    {
        for (var i = 0; i < CarCount; i++)
        {
            var car = Car(i);
            var marker = Marker(i);
            if (_missing.Ok(car, this, CarFields[i]) && _missing.Ok(marker, this, MarkerFields[i]))
                marker.SetActive(car.Speed > MovingSpeed);
        }
        for (var i = 0; i < CarCount; i++)
        {
            var car = Car(i);
            if (car == null || car.IsDestroyed || car.Speed <= SpeedLimit)
                continue;
            if (_missing.Ok(Multa, this, nameof(Multa)))
                Multa.SetActive(true);
            if (_missing.Ok(Audio_Library.instance, this, "the audio library (Audio_Library.instance)"))
                Audio_Library.instance.ClickFX();
        }
    }

    private VehicleController? Car(int i) => i switch
    {
        0 => Vhcr1, 1 => Vhcr2, 2 => Vhcr3, 3 => Vhcr4, 4 => Vhcr5, 5 => Vhcr6, _ => Vhcr7,
    };

    private Text? Speed(int i) => i switch
    {
        0 => speed1, 1 => speed2, 2 => speed3, 3 => speed4, 4 => speed5, 5 => speed6, _ => speed7,
    };

    private GameObject? Marker(int i) => i switch
    {
        0 => ObjV1, 1 => ObjV2, 2 => ObjV3, 3 => ObjV4, 4 => ObjV5, 5 => ObjV6, _ => ObjV7,
    };
}
