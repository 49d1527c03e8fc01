using System.Text.Json;
using System.Text.Json.Serialization;
using Boulevard.Platform;

namespace Boulevard.Game.Content.Cars;

/// <summary>How one of the garage's cars drives: the figures its controller and body are given.</summary>
public sealed record CarSpec
{
    public string Name { get; init; } = "";

    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1250f;

    /// <summary>Peak engine torque, N·m.</summary>
    public float Torque { get; init; } = 320f;

    public float PeakTorqueRpm { get; init; } = 4400f;

    public float MaxRpm { get; init; } = 6800f;

    /// <summary>The governor's speed, km/h: the car reaches it only where its power beats the drag.</summary>
    public float TopSpeed { get; init; } = 170f;

    /// <summary>Forward ratios, first gear first.</summary>
    public float[] Gears { get; init; } = { 3.4f, 2.1f, 1.5f, 1.15f, 0.92f, 0.78f };

    public float FinalDrive { get; init; } = 3.9f;

    /// <summary>Friction coefficient of the tyres at their peak.</summary>
    public float Grip { get; init; } = 1.1f;

    /// <summary>Brake force of all four wheels at full pedal, N.</summary>
    public float BrakeForce { get; init; } = 12000f;

    /// <summary>Air drag, N per (m/s)².</summary>
    public float Drag { get; init; } = 0.42f;
}

/// <summary>What a fitted part does to the car, as factors of the car's own figures (1 changes nothing).</summary>
public sealed record PartEffect
{
    /// <summary>Engine torque.</summary>
    public float Power { get; init; } = 1f;

    /// <summary>Tyre grip.</summary>
    public float Grip { get; init; } = 1f;

    /// <summary>Suspension: spring and damper rates, how hard the tyres bite sideways, and less body roll.</summary>
    public float Handling { get; init; } = 1f;

    /// <summary>The effect in the shop's words, e.g. "power +5%".</summary>
    public string Describe()
    {
        var parts = new List<string>(3);
        Add("power", Power);
        Add("grip", Grip);
        Add("handling", Handling);
        return string.Join(", ", parts);

        void Add(string what, float factor)
        {
            var percent = (int)MathF.Round((factor - 1f) * 100f);
            if (percent != 0)
                parts.Add($"{what} {(percent > 0 ? "+" : "")}{percent}%");
        }
    }
}

/// <summary>
/// The one table of car data: a <see cref="CarSpec"/> for each of <see cref="CarModels.Designs"/>, in their
/// order, and the <see cref="PartEffect"/> of each part that changes how a car drives, by the item's name.
/// The game's own table is <c>cars.json</c>, built into the executable.
/// </summary>
public sealed class CarTable
{
    public const string ResourceName = "Boulevard.Game.Content.Cars.cars.json";

    private CarTable(IReadOnlyList<CarSpec> cars, IReadOnlyDictionary<string, PartEffect> parts, string json)
    {
        Cars = cars;
        Parts = parts;
        Json = json;
    }

    public IReadOnlyList<CarSpec> Cars { get; }

    public IReadOnlyDictionary<string, PartEffect> Parts { get; }

    /// <summary>The text the table was read from ("" for the defaults): what the figures' cache is keyed by.</summary>
    public string Json { get; }

    /// <summary>Every car with the controller's stock figures and no part doing anything: what play goes on with when a table is refused.</summary>
    public static CarTable Defaults { get; } = new(
        Array.ConvertAll(CarModels.Designs, d => new CarSpec { Name = d.Name }),
        new Dictionary<string, PartEffect>(), "");

    private static CarTable? _builtIn;

    /// <summary>The table built into the game (read once; immutable).</summary>
    public static CarTable BuiltIn => _builtIn ??= Load(ReadResource(), "the built-in car table");

    public PartEffect? EffectOf(string itemName) => Parts.TryGetValue(itemName, out var e) ? e : null;

    /// <summary>
    /// The table in <paramref name="json"/>; one that is damaged or does not hold together is refused with one
    /// warning naming <paramref name="source"/>, and the defaults are returned.
    /// </summary>
    public static CarTable Load(string json, string source)
    {
        if (TryParse(json, out var table, out var error))
            return table;
        Log.Warning($"{source} is refused ({error}); every car drives with the default figures");
        return Defaults;
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private sealed class Document
    {
        public List<CarSpec>? Cars { get; set; }

        public Dictionary<string, PartEffect>? Parts { get; set; }
    }

    public static bool TryParse(string json, out CarTable table, out string error)
    {
        table = Defaults;
        Document? doc;
        try
        {
            doc = JsonSerializer.Deserialize<Document>(json, Options);
        }
        catch (JsonException e)
        {
            error = $"not a car table: {e.Message}";
            return false;
        }
        if (doc?.Cars == null)
        {
            error = "no cars";
            return false;
        }
        var designs = CarModels.Designs;
        if (doc.Cars.Count != designs.Length)
        {
            error = $"{doc.Cars.Count} cars where the garage has {designs.Length}";
            return false;
        }
        var ordered = new CarSpec[designs.Length];
        foreach (var car in doc.Cars)
        {
            if (car == null)
            {
                error = "a car entry is empty";
                return false;
            }
            var at = Array.FindIndex(designs, d => d.Name == car.Name);
            if (at < 0)
            {
                error = $"no car of the garage is called \"{car.Name}\"";
                return false;
            }
            if (ordered[at] != null)
            {
                error = $"{car.Name} is there twice";
                return false;
            }
            if (Inconsistent(car) is { } why)
            {
                error = $"{car.Name}: {why}";
                return false;
            }
            ordered[at] = car;
        }
        var parts = new Dictionary<string, PartEffect>(StringComparer.Ordinal);
        foreach (var (name, effect) in doc.Parts ?? new())
        {
            if (!PartNames.Contains(name))
            {
                error = $"no part is called \"{name}\"";
                return false;
            }
            if (effect == null || !Within(effect.Power, 0.5f, 1.5f) || !Within(effect.Grip, 0.5f, 1.5f) || !Within(effect.Handling, 0.5f, 2f))
            {
                error = $"{name}: a factor outside what a part can do";
                return false;
            }
            parts[name] = effect;
        }
        table = new CarTable(ordered, parts, json);
        error = "";
        return true;
    }

    /// <summary>The items whose effect the table may state: the exhausts, the wheels, the coilovers and the body parts.</summary>
    public static readonly IReadOnlySet<string> PartNames = Enum.GetValues<ExhaustSound>().Select(s => "Exhaust" + s)
        .Concat(Enum.GetValues<WheelStyle>().Select(s => "Wheels" + s))
        .Concat(new[] { "Coilovers", "Spoiler", "Neon" })
        .ToHashSet(StringComparer.Ordinal);

    private static string? Inconsistent(CarSpec c)
    {
        if (!Within(c.Mass, 300, 5000))
            return "mass outside 300..5000 kg";
        if (!Within(c.Torque, 50, 2000))
            return "torque outside 50..2000 N·m";
        if (!Within(c.MaxRpm, 2500, 12000))
            return "maximum revs outside 2500..12000";
        if (!Within(c.PeakTorqueRpm, 1500, c.MaxRpm - 200))
            return "peak torque not between 1500 revs and the maximum";
        if (!Within(c.TopSpeed, 60, 400))
            return "top speed outside 60..400 km/h";
        if (c.Gears == null || c.Gears.Length is < 1 or > 8)
            return "not 1 to 8 gears";
        for (var i = 0; i < c.Gears.Length; i++)
            if (!Within(c.Gears[i], 0.3f, 6f) || i > 0 && c.Gears[i] >= c.Gears[i - 1])
                return "gears not each shorter than the one before, within 0.3..6";
        if (!Within(c.FinalDrive, 1, 8))
            return "final drive outside 1..8";
        if (!Within(c.Grip, 0.3f, 2.5f))
            return "grip outside 0.3..2.5";
        if (!Within(c.BrakeForce, 1000, 60000))
            return "brake force outside 1000..60000 N";
        if (!Within(c.Drag, 0, 3))
            return "drag outside 0..3";
        return null;
    }

    private static bool Within(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;

    private static string ReadResource()
    {
        using var stream = typeof(CarTable).Assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
            return "";
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
