using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The speed caption of a simple car, always three digits below 1000 ("007", "042", "120"), and its engine
/// sound's pitch easing toward a target that rises with the speed.
/// </summary>
public sealed class UiLinkerTxts : Component
{
    public Text[] velocimeterTxt = Array.Empty<Text>();
    public SimpleCarController? carro;
    public AudioSource? audioCar;

    /// <summary>The full vehicle controller, read in place of <see cref="carro"/> when that is not set.</summary>
    public VehicleController? vehicle;

    // Targets and easing rates by the upper speed of each band.
    private static readonly (float Upto, float Pitch, float Rate)[] Bands =
    {
        (5, 0.85f, 5), (15, 1.3f, 1), (30, 1.6f, 1), (50, 1.8f, 0.8f), (80, 2.0f, 0.5f), (100, 2.4f, 0.4f), (float.MaxValue, 2.8f, 0.2f),
    };

    // Every caption below 1000 made up front: a speed reached for the first time makes no text mid-drive.
    private static readonly string[] Captions = MakeCaptions();

    private static string[] MakeCaptions()
    {
        var captions = new string[1000];
        for (var i = 0; i < captions.Length; i++)
            captions[i] = i.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
        return captions;
    }

    // A vehicle controller plays its engine on a source of its own, which may not be the object's first.
    protected override void OnStart() => audioCar = vehicle != null && carro == null ? vehicle.EngineAudio : GetComponent<AudioSource>();

    /// <summary>The caption for a speed: its whole part, padded with zeros to three digits.</summary>
    public static string Caption(float v)
    {
        var whole = (int)v;
        if (whole is >= 0 and < 1000)
            return Captions[whole];
        return whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The pitch the engine sound eases toward at speed <paramref name="v"/>, and how fast.</summary>
    public static (float Pitch, float Rate) Target(float v)
    {
        foreach (var b in Bands)
            if (v <= b.Upto)
                return (b.Pitch, b.Rate);
        return (Bands[^1].Pitch, Bands[^1].Rate);
    }

    protected override void OnFrame()
    {
        float v;
        if (carro != null)
            v = carro.CurrentSpeed;
        else if (vehicle != null)
            v = vehicle.Speed;
        else
            return;
        if (velocimeterTxt.Length > 0 && velocimeterTxt[0] != null)
            velocimeterTxt[0].Content = Caption(v);
        if (audioCar != null)
        {
            var (target, rate) = Target(v);
            var t = Math.Clamp(Time.DeltaTime * rate, 0f, 1f);
            audioCar.Pitch += (target - audioCar.Pitch) * t;
        }
    }
}
