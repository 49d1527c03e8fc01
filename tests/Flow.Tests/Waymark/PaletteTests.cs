/*
 * Measures how far apart the marker colours stay for different kinds of colour vision, and checks
 * that places take up a change of palette while running. ClosestPair sends each colour through
 * Simulate, which applies a vision matrix in linear light, and Lab, where plain distance stands
 * for visible difference. The last test needs the palette switch off when it starts, then turns it
 * on between frames.
 */
using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class PaletteTests : WaymarkTest
{
    // Full-severity colour-vision-deficiency simulation on linear RGB (a physiologically based model from 2009).
    private static readonly Dictionary<string, float[,]> Vision = new()
    {
        ["normal"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>The smallest CIE76 colour difference between two colours of the palette as the given eye sees them.</summary>
    private static float ClosestPair(IReadOnlyList<Color> palette, string vision)
    {
        // Simulation comes first, since the distance has to be between the colours as that eye
        // sees them. With fewer than two colours there is no pair and the result stays
        // float.MaxValue.
        var lab = palette.Select(c => Lab(Simulate(c, Vision[vision]))).ToArray();
        var min = float.MaxValue;
        for (var i = 0; i < lab.Length; i++)
            for (var j = i + 1; j < lab.Length; j++)
                min = MathF.Min(min, Vector3.Distance(lab[i], lab[j]));
        return min;
    }

    private static Vector3 Simulate(Color c, float[,] m)
    {
        // Undoes the sRGB curve, because the matrices are meant for linear light.
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        var l = new[] { Lin(c.R), Lin(c.G), Lin(c.B) };
        var o = new float[3];
        // The matrices have negative terms and terms above 1, so a result can leave the range: for
        // protanopia pure green gives a red of 1.052583, cut to 1, and pure blue gives -0.204868,
        // raised to 0.
        for (var i = 0; i < 3; i++)
            o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0, 1);
        return new Vector3(o[0], o[1], o[2]);
    }

    private static Vector3 Lab(Vector3 rgb)
    {
        // Each sum is divided by its value for white, so white gives 1, 1, 1 and ends as L = 100
        // with both colour axes at 0. Y needs no division, as its weights already add up to 1.
        var x = (0.4124f * rgb.X + 0.3576f * rgb.Y + 0.1805f * rgb.Z) / 0.9505f;
        var y = 0.2126f * rgb.X + 0.7152f * rgb.Y + 0.0722f * rgb.Z;
        var z = (0.0193f * rgb.X + 0.1192f * rgb.Y + 0.9505f * rgb.Z) / 1.089f;
        // The cube root is too steep near black, so a straight line takes over there; for zero it
        // gives 16/116, which makes L exactly 0.
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        return new Vector3(116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("protanopia")]
    [InlineData("deuteranopia")]
    [InlineData("tritanopia")]
    public void TheSafePaletteKeepsEveryPairApartForEachKindOfVision(string vision) =>
        Assert.True(ClosestPair(MarkerPalette.Colors(colorBlindSafe: true), vision) > 15, vision);

    [Fact]
    public void TheDefaultPaletteIsNotSafeWhichIsWhyTheSwitchExists() =>
        Assert.True(ClosestPair(MarkerPalette.Colors(colorBlindSafe: false), "protanopia") < 15);

    [Fact]
    public void PlacesFollowTheSwitchWhileTheGameRuns()
    {
        Manager(Layers);
        var place = Place("Job", new Vector3(0, 2, 50));
        place.GameObject.AddComponent<PaletteColour>(p => p.Kind = MarkerKind.Job);
        MainCamera();
        Frames(2);
        // The palette is indexed by the number of the kind, so the order of the colours must match
        // the enum.
        Assert.Equal(MarkerPalette.Colors(false)[(int)MarkerKind.Job], place.IconColour);

        MarkerPalette.ColorBlindSafe = true;
        Frames(2);
        var safe = MarkerPalette.Colors(true)[(int)MarkerKind.Job];
        Assert.Equal(safe, place.IconColour);
        Assert.Equal(safe, place.PointerColour);
        // The new colour has to pass from the palette to the place and on to the drawn icon,
        // without the place being touched by the test.
        Assert.Equal(safe, place.thisOnScreenDisplay!.GetComponent<ScreenIcon>()!.Color);
    }
}
