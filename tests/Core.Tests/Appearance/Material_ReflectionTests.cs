/*
 * Checks that Material_Reflection turns a slider position into the brightness of a material's
 * reflection colour and keeps the result in the store as hue, saturation and value. Value is the
 * slider's value divided by its maximum, while hue and saturation are carried over. Keys join the
 * id, the object's name and a channel suffix, as in "3HoodOutV". The last tests cover a zero
 * maximum, a wrong shader, a missing slider and a missing property.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Core.Tests.Appearance;

public sealed class Material_ReflectionTests : EngineTest
{
    private const string Shader = "Legacy Shaders/Reflective/Bumped Diffuse";

    private readonly Material _material = new(Shader);
    private readonly Slider _slider;

    public Material_ReflectionTests()
    {
        _material.SetColor("_ReflectColor", new Color(0.2f, 0.4f, 0.8f));
        // A maximum other than 1 makes the division visible: a raw slider value would give
        // different colours.
        _slider = new GameObject("Brightness").AddComponent<Slider>(s => s.MaxValue = 2);
    }

    private Material_Reflection Reflection(int id = 0, string objectName = "Body", Slider? withSlider = null) =>
        new GameObject(objectName).AddComponent<Material_Reflection>(m =>
        {
            m.ID = id;
            m._material = _material;
            m._slider = withSlider ?? _slider;
        });

    [Fact]
    public void First_run_writes_zeros_so_the_first_load_is_black_and_the_first_move_a_grey()
    {
        var reflection = Reflection();
        Assert.Equal(new[] { 0f, 0f, 0f }, new[] { "0BodyOutH", "0BodyOutS", "0BodyOutV" }.Select(k => Store.GetFloat(k, float.NaN)));

        reflection.Load();
        Assert.Equal(new Color(0, 0, 0), _material.GetColor("_ReflectColor"));

        // 1.5 of 2 gives a value of 0.75. The black just loaded has zero saturation, so all three
        // channels come out equal and the original blue tint is gone.
        _slider.Value = 1.5f;
        reflection.SetBrightness();
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f), _material.GetColor("_ReflectColor"));
        Assert.Equal(0.75f, Store.GetFloat("0BodyOutV"));
    }

    [Fact]
    public void Brightness_keeps_hue_and_saturation_and_round_trips_through_the_store()
    {
        MarkNotFirstRun();
        var reflection = Reflection(3, "Hood");
        _slider.OnValueChanged.AddListener(_ => reflection.SetBrightness());

        _slider.Value = 1; // half of the maximum

        // The start colour has a value of 0.8, its largest channel. Bringing that to 0.5 scales
        // each channel by 0.625: 0.2 to 0.125, 0.4 to 0.25 and 0.8 to 0.5.
        var expected = new Color(0.125f, 0.25f, 0.5f);
        AssertColor(expected, _material.GetColor("_ReflectColor"));
        Color.RgbToHsv(new Color(0.2f, 0.4f, 0.8f), out var h, out var s, out _);
        Assert.Equal(h, Store.GetFloat("3HoodOutH"), 5);
        Assert.Equal(s, Store.GetFloat("3HoodOutS"), 5);
        Assert.Equal(0.5f, Store.GetFloat("3HoodOutV"), 5);

        // White has neither the hue nor the saturation, so the colour can only come back from the
        // store.
        _material.SetColor("_ReflectColor", Color.White);
        Messenger.Broadcast(Data.Load);
        AssertColor(expected, _material.GetColor("_ReflectColor"));
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0f)]
    public void A_slider_at_its_maximum_gives_full_value_and_at_zero_none(float value, float expectedV)
    {
        MarkNotFirstRun();
        var reflection = Reflection();
        _slider.Value = value;
        reflection.SetBrightness();
        Assert.Equal(expectedV, reflection.Hsv.V);
    }

    [Fact]
    public void A_slider_with_a_maximum_of_zero_logs_and_sets_no_brightness()
    {
        MarkNotFirstRun();
        var flat = new GameObject("Flat").AddComponent<Slider>(s => { s.MinValue = 0; s.MaxValue = 0; });
        var reflection = Reflection(withSlider: flat);

        reflection.SetBrightness();

        var c = _material.GetColor("_ReflectColor");
        Assert.Equal(new Color(0, 0, 0), c);
        // The first-run save is off and the fallback is NaN, so a zero here was written by
        // SetBrightness itself.
        Assert.Equal(0f, Store.GetFloat("0BodyOutV", float.NaN));
        Assert.True(Logged.Contains(LogLevel.Error, "Material_Reflection 0Body: slider maximum is 0; brightness set to 0"));
    }

    [Fact]
    public void Setup_faults_are_logged_and_a_missing_property_changes_nothing()
    {
        MarkNotFirstRun();
        // The wrong shader and the slider left unset below each log one error, in that order, when
        // the component is created.
        _material.Shader = "Standard";
        var reflection = new GameObject("Body").AddComponent<Material_Reflection>(m =>
        {
            m._material = _material;
            m._shaderProperty = "_Missing";
        });
        Assert.Equal(new[] { "Shader Incorreto!", "Slider Missing!" }, Logged.Texts(LogLevel.Error));

        reflection.SetBrightness();
        Assert.Equal("Shader Property não existe!", Logged.Texts(LogLevel.Error).Last());
        // This holds only because the first run is marked as over; otherwise the zeros saved then
        // would have created the key.
        Assert.False(Store.HasKey("0BodyOutV"));

        // Registration went on despite the warnings.
        Store.SetFloat("0BodyOutV", 1f);
        Messenger.Broadcast(Data.Load);
        Assert.Equal(Color.White, _material.GetColor("_Missing"));
    }

    private static void AssertColor(Color expected, Color actual)
    {
        // Four decimals leave room for float rounding in the conversion to HSV and back.
        Assert.Equal(expected.R, actual.R, 4);
        Assert.Equal(expected.G, actual.G, 4);
        Assert.Equal(expected.B, actual.B, 4);
        Assert.Equal(expected.A, actual.A, 4);
    }
}
