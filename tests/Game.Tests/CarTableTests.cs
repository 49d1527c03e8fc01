/*
 * Tests the car table at three levels: the data itself, the figures measured by driving the cars,
 * and the refusal of damaged tables. Stock measures the built-in table once, on first use, and the
 * tests share the result; Of picks one car out of it by name. Table.Cars, CarModels.Designs and
 * the measured figures are matched by index, so they must keep the same order. Edited makes bad
 * tables by changing one spot in the built-in JSON.
 */
using Boulevard.Game.Content;
using Boulevard.Game.Content.Cars;
using Boulevard.Platform;
using Boulevard.Platform.Runtime;

namespace Boulevard.Game.Tests;

/// <summary>The table of car data, and the figures measured from it on the game's own physics.</summary>
[Collection("engine")]
public sealed class CarTableTests
{
    private static readonly CarTable Table = CarTable.BuiltIn;

    // Measured once for the class: seven cars take about a second.
    private static readonly Lazy<IReadOnlyList<CarFigure>> Stock = new(() =>
    {
        // Whichever test reads Stock first triggers the measuring, so it starts from a reset
        // engine and not from what an earlier test left.
        Engine.Reset();
        return CarFigures.MeasureAll(Table);
    });

    /// <summary>
    /// The position among the designs is used as the position among the figures. A name that no
    /// design has gives -1, and the lookup throws.
    /// </summary>
    private static CarFigure Of(string name) => Stock.Value[Array.FindIndex(CarModels.Designs, d => d.Name == name)];

    [Fact]
    public void The_built_in_table_gives_every_car_its_own_figures()
    {
        // Load answers a refused table with Defaults, so a different instance here shows that the
        // built-in table was not replaced by them.
        Assert.NotSame(CarTable.Defaults, Table);
        // Compares order as well as names, which the lookups by index in this class depend on.
        Assert.Equal(CarModels.Designs.Select(d => d.Name), Table.Cars.Select(c => c.Name));
        Assert.Equal(Table.Cars.Count, Table.Cars.Select(c => c.Torque).Distinct().Count());
        Assert.Equal(Table.Cars.Count, Table.Cars.Select(c => c.TopSpeed).Distinct().Count());
    }

    [Fact]
    public void Each_car_reaches_its_tables_top_speed_and_the_cars_are_apart()
    {
        var figures = Stock.Value;
        for (var i = 0; i < figures.Count; i++)
        {
            // The governor holds each car at its stated top speed: power to spare in every car.
            Assert.InRange(figures[i].TopSpeed, Table.Cars[i].TopSpeed - 4f, Table.Cars[i].TopSpeed + 1f);
            // The figure is nullable, and the sort below unwraps it for every car.
            Assert.NotNull(figures[i].ZeroToHundred);
        }
        // Seven cars a player tells apart: no two 0-100 times within a tenth of a second of each other.
        var times = figures.Select(f => f.ZeroToHundred!.Value).Order().ToList();
        // Once sorted, the closest times are neighbours, so checking each against the one before
        // covers every pair.
        for (var i = 1; i < times.Count; i++)
            Assert.True(times[i] - times[i - 1] >= 0.1f, $"0-100 times too close: {string.Join(", ", times.Select(t => t.ToString("0.00")))}");
    }

    // Pairs of cars whose order the table sets: the first is quicker to 100 than the second.
    [Theory]
    [InlineData("Pontier", "Salleiro")] // twice the torque
    [InlineData("RS5", "Pontier")] // the grip to use its power
    [InlineData("Kivic", "Rolf")]
    [InlineData("Salleiro", "Triton")] // the pickup's weight
    public void The_stronger_car_for_its_weight_is_quicker_to_a_hundred(string quicker, string slower) =>
        Assert.True(Of(quicker).ZeroToHundred < Of(slower).ZeroToHundred,
            $"{quicker} {Of(quicker).ZeroToHundred:0.00} s, {slower} {Of(slower).ZeroToHundred:0.00} s");

    [Fact]
    public void The_grippiest_tyres_hold_the_most_on_the_circle()
    {
        // The margin of 0.05 g asks for a clear lead; the next pair only has to be in order.
        Assert.True(Of("RS5").Grip > Of("Rolf").Grip + 0.05f, $"RS5 {Of("RS5").Grip:0.00} g, Rolf {Of("Rolf").Grip:0.00} g");
        Assert.True(Of("Rolf").Grip > Of("Triton").Grip, $"Rolf {Of("Rolf").Grip:0.00} g, Triton {Of("Triton").Grip:0.00} g");
    }

    public static TheoryData<string, string> PartCases => new()
    {
        { "ExhaustTurbo", "0-100" },
        { "ExhaustSport", "0-100" },
        { "WheelsBlackSport", "grip" },
        { "Coilovers", "grip" },
    };

    [Theory]
    [MemberData(nameof(PartCases))]
    public void A_part_moves_the_measured_figure_the_way_its_effect_says(string item, string figure)
    {
        // The spec and the design at index 0 are the same car, and so is the stock figure it is
        // compared with.
        var spec = Table.Cars[0];
        var design = CarModels.Designs[0];
        var effect = Table.EffectOf(item)!;
        Engine.Reset();
        // If this case is the first to need the stock figures, they are measured here, before the
        // run with the part fitted.
        var stock = Stock.Value[0];
        var fitted = CarFigures.Measure(design, spec, effect);
        // Less time is better for 0-100 and more grip is better on the circle, so the comparison
        // turns round. The margins, 0.02 s and 0.005 g, keep a negligible difference from passing.
        if (figure == "0-100")
            Assert.True(fitted.ZeroToHundred < stock.ZeroToHundred - 0.02f, $"{item}: {fitted.ZeroToHundred:0.000} s against {stock.ZeroToHundred:0.000} s stock");
        else
            Assert.True(fitted.Grip > stock.Grip + 0.005f, $"{item}: {fitted.Grip:0.000} g against {stock.Grip:0.000} g stock");
    }

    [Fact]
    public void The_figures_are_measured_once_per_table_and_simulation_and_read_back_after()
    {
        // A new folder holds no cache, so the first call has to measure.
        var dir = Directory.CreateTempSubdirectory("car-figures").FullName;
        try
        {
            Engine.Reset();
            var first = CarFigures.ForTable(Table, dir, "sim-a");
            // Exact equality, with no tolerance: measuring the same table twice must give the same
            // numbers.
            Assert.Equal(Stock.Value, first);
            var path = Path.Combine(dir, CarFigures.CacheFileName);
            // A cache marked by hand (a 1 before every top speed) proves the next start reads it instead of measuring.
            File.WriteAllText(path, File.ReadAllText(path).Replace("\"TopSpeed\":", "\"TopSpeed\":1", StringComparison.Ordinal));
            // The mark turns a top speed of 170 into 1170, so three-digit speeds land between 1000
            // and 1999, which no measuring would give.
            Assert.All(CarFigures.ForTable(Table, dir, "sim-a"), f => Assert.InRange(f.TopSpeed, 1000f, 1999f));
            Assert.Equal(Stock.Value, CarFigures.ForTable(Table, dir, "sim-b")); // another simulation measures again
            // An unreadable cache must lead to a new measuring, not to an error or to empty
            // figures.
            File.WriteAllText(path, "{ damaged");
            Assert.Equal(Stock.Value, CarFigures.ForTable(Table, dir, "sim-b"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row is a table with one thing wrong and the start of the reason the log must give. In
    /// the gears row, for example, second gear becomes 1.8, above first gear's 1.76, which breaks
    /// the rule that every gear is shorter than the one before.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "{ not json", "not a car table" },
        { """{ "cars": [] }""", "0 cars where the garage has 7" },
        { Edited("\"Rolf\"", "\"Golf\""), "no car of the garage is called \"Golf\"" },
        { Edited("\"Rolf\"", "\"Salleiro\""), "Salleiro is there twice" },
        { Edited("\"mass\": 1180", "\"mass\": -5"), "Salleiro: mass outside 300..5000 kg" },
        { Edited("[1.76, 1.49,", "[1.76, 1.8,"), "Salleiro: gears not each shorter than the one before, within 0.3..6" },
        { Edited("\"peakTorqueRpm\": 4600", "\"peakTorqueRpm\": 9000"), "Salleiro: peak torque not between 1500 revs and the maximum" },
        { Edited("\"ExhaustSport\"", "\"ExhaustRocket\""), "no part is called \"ExhaustRocket\"" },
        { Edited("\"power\": 1.03", "\"power\": 9"), "ExhaustSport: a factor outside what a part can do" },
        { Edited("\"drag\": 0.4 }", "\"drag\": 0.4, \"wings\": 2 }"), "not a car table" },
    };

    /// <summary>
    /// Replaces only the first match, which is why the mass, gear and torque rows all expect
    /// Salleiro in the reason. The assertion stops a row whose text is no longer in the table,
    /// which would otherwise load unchanged.
    /// </summary>
    private static string Edited(string from, string to)
    {
        var json = CarTable.BuiltIn.Json;
        var at = json.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the built-in table has no {from}");
        return json[..at] + to + json[(at + from.Length)..];
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_damaged_or_inconsistent_table_is_refused_with_one_line_and_the_defaults_drive(string json, string reason)
    {
        using var logged = Log.Capture();
        var table = CarTable.Load(json, "cars.json");
        // One bad entry costs the whole table: the shared Defaults come back, not a mixture of
        // good and default cars.
        Assert.Same(CarTable.Defaults, table);
        var line = Assert.Single(logged.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The bracket stays open here, so the reason may go on with more detail before the ending
        // checked next.
        Assert.StartsWith("cars.json is refused (" + reason, line.Text);
        Assert.EndsWith("); every car drives with the default figures", line.Text);
        Assert.All(table.Cars, c => Assert.Equal((320f, 170f), (c.Torque, c.TopSpeed)));
    }
}
