using System.Text.Json;
using Boulevard.Game.Settings;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Driving;

/// <summary>
/// The settings that decide what the car does with the input: the key and pad table, the steering mode and
/// the dead zones and sensitivities. A recording carries them, since a replay on a table remapped since
/// would drive another way; nothing else of the settings file (its secret least of all) goes into a recording.
/// </summary>
public sealed record DrivingSettings
{
    public string InputTable { get; init; } = "";

    public string SteeringMode { get; init; } = SteeringModes.Arrows;

    public float StickDeadZone { get; init; }

    public float StickSensitivity { get; init; }

    public float TiltDeadZone { get; init; }

    public float TiltSensitivity { get; init; }

    public bool SwapSticks { get; init; }

    /// <summary>Traffic cars in the town; a recording from before the choice existed drove with the full 45.</summary>
    public int TrafficCars { get; init; } = Boulevard.Flow.GUIOptions.High;

    /// <summary>The throttle starts the engine; a recording from before the choice drove without it.</summary>
    public bool StartEngineWithThrottle { get; init; }
    /// <summary>The gearbox; a recording from before the choice existed drove the automatic.</summary>
    public string Gearbox { get; init; } = Gearboxes.Automatic;

    public static DrivingSettings From(GameSettings s) => new()
    {
        InputTable = s.Input?.ToJson() ?? "",
        SteeringMode = s.SteeringMode,
        StickDeadZone = s.StickDeadZone,
        StickSensitivity = s.StickSensitivity,
        TiltDeadZone = s.TiltDeadZone,
        TiltSensitivity = s.TiltSensitivity,
        SwapSticks = s.SwapSticks,
        TrafficCars = s.TrafficCars,
        StartEngineWithThrottle = s.StartEngineWithThrottle,
        Gearbox = s.Gearbox,
    };

    /// <summary>
    /// The player's settings with these in place of their own, held in memory only: a replay never writes
    /// the recording's table into the player's settings file.
    /// </summary>
    public GameSettings Over(GameSettings player)
    {
        var s = GameSettings.InMemoryCopy(player);
        s.Input = InputTable.Length == 0 ? null : InputMap.FromJson(InputTable);
        s.SteeringMode = SteeringMode;
        s.StickDeadZone = StickDeadZone;
        s.StickSensitivity = StickSensitivity;
        s.TiltDeadZone = TiltDeadZone;
        s.TiltSensitivity = TiltSensitivity;
        s.SwapSticks = SwapSticks;
        s.TrafficCars = TrafficCars;
        s.StartEngineWithThrottle = StartEngineWithThrottle;
        s.Gearbox = Gearbox;
        s.Normalize();
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>Reads what <see cref="ToJson"/> wrote; throws <see cref="JsonException"/> on anything else.</summary>
    public static DrivingSettings FromJson(string json) =>
        JsonSerializer.Deserialize<DrivingSettings>(json) ?? throw new JsonException("no driving settings");
}
