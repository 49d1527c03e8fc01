using System.Text.Json;
using Boulevard.Flow;
using Boulevard.Game.Content.Town;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Settings;

/// <summary>
/// One value of the settings file: its name there, its default, what it accepts, and the settings tab whose
/// "Reset this tab" restores it (none for what no tab shows or resets: the server, the secret, the window).
/// </summary>
public abstract class Setting
{
    private protected Setting(string property, string? tab)
    {
        Property = property;
        JsonName = JsonNamingPolicy.CamelCase.ConvertName(property);
        Tab = tab;
    }

    /// <summary>The property of <see cref="GameSettings"/> that holds it.</summary>
    public string Property { get; }

    /// <summary>Its name in settings.json (the file names properties in camel case).</summary>
    public string JsonName { get; }

    public string? Tab { get; }

    public abstract Type ValueType { get; }

    public abstract object? DefaultValue { get; }

    public abstract object? ValueIn(GameSettings s);

    public abstract void Reset(GameSettings s);

    /// <summary>Sets a value read from the file as <see cref="ValueType"/> (null included), before <see cref="Normalize"/>.</summary>
    public abstract void Assign(GameSettings s, object? value);

    /// <summary>Brings the value in <paramref name="s"/> into what the setting accepts.</summary>
    public abstract void Normalize(GameSettings s);

    /// <summary>Whether a value read from the file is one the setting refuses outright (its default is taken).</summary>
    public virtual bool Refuses(GameSettings s) => false;
}

/// <summary>A setting that takes any value of its type but null, which takes the default.</summary>
public class Setting<T> : Setting
{
    private readonly Func<GameSettings, T> _get;
    private readonly Action<GameSettings, T> _set;

    public Setting(string property, string? tab, T @default, Func<GameSettings, T> get, Action<GameSettings, T> set)
        : base(property, tab)
    {
        Default = @default;
        _get = get;
        _set = set;
    }

    public T Default { get; }

    public override Type ValueType => typeof(T);

    public override object? DefaultValue => Default;

    public T Get(GameSettings s) => _get(s);

    public void Set(GameSettings s, T value) => _set(s, value);

    public override object? ValueIn(GameSettings s) => _get(s);

    public override void Reset(GameSettings s) => _set(s, Default);

    public override void Assign(GameSettings s, object? value) => _set(s, value is T t ? t : Default);

    public override void Normalize(GameSettings s) => _set(s, Fit(_get(s)));

    /// <summary>The value a loaded <paramref name="value"/> stands for.</summary>
    protected virtual T Fit(T value) => value is null ? Default : value;
}

/// <summary>
/// A number between <see cref="Min"/> and <see cref="Max"/>: the file's values are brought to the nearer end
/// (only one that is no number at all takes the default), and the screen's slider spans the same range.
/// </summary>
public sealed class RangeSetting : Setting<float>
{
    public RangeSetting(string property, string tab, float @default, float min, float max, float step, Func<GameSettings, float> get, Action<GameSettings, float> set)
        : base(property, tab, @default, get, set)
    {
        if (!(min <= @default && @default <= max))
            throw new ArgumentException($"the default of {property} is outside its range");
        StepsPerUnit = step > 0 ? (int)MathF.Round(1 / step) : 0;
        if (step > 0 && MathF.Abs(StepsPerUnit * step - 1) > 1e-4f)
            throw new ArgumentException($"the step of {property} does not divide one");
        (Min, Max, Step) = (min, max, step);
    }

    public float Min { get; }

    public float Max { get; }

    /// <summary>The slider's step; 0 slides freely. The file keeps any value in range, on a step or not.</summary>
    public float Step { get; }

    /// <summary>Steps in one unit (1 / <see cref="Step"/>), or 0 when the slider slides freely.</summary>
    public int StepsPerUnit { get; }

    protected override float Fit(float value) => float.IsFinite(value) ? Math.Clamp(value, Min, Max) : Default;
}

/// <summary>
/// One of <see cref="Values"/>, in the order the screen offers them; a value it does not accept takes the
/// default. Some also keep values the screen does not offer (a frame-rate cap typed into the file).
/// </summary>
public sealed class ChoiceSetting<T> : Setting<T>
{
    private readonly T[] _values;
    private readonly Func<T, bool>? _alsoAccepts;

    public ChoiceSetting(string property, string? tab, T @default, T[] values, Func<GameSettings, T> get, Action<GameSettings, T> set, Func<T, bool>? alsoAccepts = null)
        : base(property, tab, @default, get, set)
    {
        if (IndexOf(values, @default) < 0)
            throw new ArgumentException($"the default of {property} is not one of its choices");
        _values = values;
        _alsoAccepts = alsoAccepts;
    }

    public IReadOnlyList<T> Values => _values;

    /// <summary>Where <paramref name="value"/> is among the choices, -1 when it is not one.</summary>
    public int IndexOf(T value) => IndexOf(_values, value);

    public bool Accepts(T value) => IndexOf(value) >= 0 || (value is not null && _alsoAccepts?.Invoke(value) == true);

    protected override T Fit(T value) => Accepts(value) ? value : Default;

    public override bool Refuses(GameSettings s) => Get(s) is { } v && !Accepts(v);

    private static int IndexOf(T[] values, T value)
    {
        for (var i = 0; i < values.Length; i++)
            if (EqualityComparer<T>.Default.Equals(values[i], value))
                return i;
        return -1;
    }
}

/// <summary>
/// Every value of settings.json but the key table, declared once: the defaults <see cref="GameSettings"/> starts
/// from, the ranges and choices <see cref="GameSettings.Normalize"/> holds a loaded file to, the ends, steps and
/// choices of the settings screen's rows, and what each tab's reset restores.
/// </summary>
public static class SettingsTable
{
    // The settings screen's tabs, as it names them.
    private const string DrivingTab = "Driving", CameraTab = "Camera", GraphicsTab = "Graphics", SoundTab = "Sound", AccessibilityTab = "Accessibility";

    // The account server and the installation's secret: no tab shows them.

    public static readonly Setting<string> ServerAddress = new(nameof(GameSettings.ServerAddress), null, "", s => s.ServerAddress, (s, v) => s.ServerAddress = v);

    public static readonly Setting<string> SecretKey = new(nameof(GameSettings.SecretKey), null, "", s => s.SecretKey, (s, v) => s.SecretKey = v);

    public static readonly Setting<string> PublicAddressService = new(nameof(GameSettings.PublicAddressService), null, "", s => s.PublicAddressService, (s, v) => s.PublicAddressService = v);

    public static readonly Setting<string> AdminName = new(nameof(GameSettings.AdminName), null, "", s => s.AdminName, (s, v) => s.AdminName = v);

    public static readonly Setting<string> RankingAdmin = new(nameof(GameSettings.RankingAdmin), null, "", s => s.RankingAdmin, (s, v) => s.RankingAdmin = v);

    /// <summary>Chosen in the town, not on the screen. The town reads any text, one it does not know as day, so only a missing value takes the default.</summary>
    public static readonly ChoiceSetting<string> TimeOfDay = new(nameof(GameSettings.TimeOfDay), null, "day", ["day", "dusk", "night"],
        s => s.TimeOfDay, (s, v) => s.TimeOfDay = v, alsoAccepts: _ => true);

    // The window as it was when the game closed; the Graphics tab's reset leaves it as it is.

    public static readonly Setting<int> WindowWidth = new(nameof(GameSettings.WindowWidth), null, 0, s => s.WindowWidth, (s, v) => s.WindowWidth = v);

    public static readonly Setting<int> WindowHeight = new(nameof(GameSettings.WindowHeight), null, 0, s => s.WindowHeight, (s, v) => s.WindowHeight = v);

    public static readonly Setting<bool> Fullscreen = new(nameof(GameSettings.Fullscreen), null, false, s => s.Fullscreen, (s, v) => s.Fullscreen = v);

    // Driving.

    public static readonly ChoiceSetting<string> SteeringMode = new(nameof(GameSettings.SteeringMode), DrivingTab, SteeringModes.Arrows,
        [SteeringModes.Arrows, SteeringModes.Wheel, SteeringModes.Tilt], s => s.SteeringMode, (s, v) => s.SteeringMode = v);

    public static readonly RangeSetting TiltDeadZone = new(nameof(GameSettings.TiltDeadZone), DrivingTab, 0.05f, 0f, 0.5f, 0, s => s.TiltDeadZone, (s, v) => s.TiltDeadZone = v);

    public static readonly RangeSetting TiltSensitivity = new(nameof(GameSettings.TiltSensitivity), DrivingTab, 1f, 0.25f, 3f, 0, s => s.TiltSensitivity, (s, v) => s.TiltSensitivity = v);

    public static readonly ChoiceSetting<int> TrafficCars = new(nameof(GameSettings.TrafficCars), DrivingTab, GUIOptions.High,
        [GUIOptions.Low, GUIOptions.Medium, GUIOptions.High, TownTraffic.Dense, TownTraffic.Crowded], s => s.TrafficCars, (s, v) => s.TrafficCars = v);

    public static readonly ChoiceSetting<string> SpeedUnit = new(nameof(GameSettings.SpeedUnit), DrivingTab, SpeedUnits.Kmh,
        [SpeedUnits.Kmh, SpeedUnits.Mph], s => s.SpeedUnit, (s, v) => s.SpeedUnit = v);

    public static readonly ChoiceSetting<string> Gearbox = new(nameof(GameSettings.Gearbox), DrivingTab, Gearboxes.Automatic,
        [Gearboxes.Automatic, Gearboxes.Manual], s => s.Gearbox, (s, v) => s.Gearbox = v);

    public static readonly RangeSetting StickDeadZone = new(nameof(GameSettings.StickDeadZone), DrivingTab, 0.15f, 0f, 0.9f, 0, s => s.StickDeadZone, (s, v) => s.StickDeadZone = v);

    public static readonly RangeSetting StickSensitivity = new(nameof(GameSettings.StickSensitivity), DrivingTab, 1f, 0.25f, 3f, 0, s => s.StickSensitivity, (s, v) => s.StickSensitivity = v);

    public static readonly Setting<bool> SwapSticks = new(nameof(GameSettings.SwapSticks), DrivingTab, false, s => s.SwapSticks, (s, v) => s.SwapSticks = v);

    public static readonly Setting<bool> StartEngineWithThrottle = new(nameof(GameSettings.StartEngineWithThrottle), DrivingTab, true,
        s => s.StartEngineWithThrottle, (s, v) => s.StartEngineWithThrottle = v);

    public static readonly Setting<bool> SprintGhost = new(nameof(GameSettings.SprintGhost), DrivingTab, true, s => s.SprintGhost, (s, v) => s.SprintGhost = v);

    public static readonly ChoiceSetting<string> OnScreenControls = new(nameof(GameSettings.OnScreenControls), DrivingTab, OnScreenControlsChoices.Automatic,
        [OnScreenControlsChoices.Automatic, OnScreenControlsChoices.Always, OnScreenControlsChoices.Never], s => s.OnScreenControls, (s, v) => s.OnScreenControls = v);

    // Camera.

    public static readonly RangeSetting ChaseDistance = new(nameof(GameSettings.ChaseDistance), CameraTab, 6.5f, 3f, 14f, 0, s => s.ChaseDistance, (s, v) => s.ChaseDistance = v);

    public static readonly RangeSetting ChaseHeight = new(nameof(GameSettings.ChaseHeight), CameraTab, 2.6f, 1f, 6f, 0, s => s.ChaseHeight, (s, v) => s.ChaseHeight = v);

    public static readonly RangeSetting FieldOfView = new(nameof(GameSettings.FieldOfView), CameraTab, 60f, 45f, 95f, 1, s => s.FieldOfView, (s, v) => s.FieldOfView = v);

    public static readonly Setting<bool> CameraShake = new(nameof(GameSettings.CameraShake), CameraTab, true, s => s.CameraShake, (s, v) => s.CameraShake = v);

    public static readonly Setting<bool> InvertOrbitY = new(nameof(GameSettings.InvertOrbitY), CameraTab, false, s => s.InvertOrbitY, (s, v) => s.InvertOrbitY = v);

    /// <summary>The town's view, cycled in play by the camera key and kept between runs.</summary>
    public static readonly ChoiceSetting<string> Camera = new(nameof(GameSettings.Camera), CameraTab, CameraViews.Chase,
        [CameraViews.Chase, CameraViews.Hood, CameraViews.Inside], s => s.Camera, (s, v) => s.Camera = v);

    /// <summary>The pad rumbles on hits and at the limit of grip.</summary>
    public static readonly Setting<bool> Rumble = new(nameof(GameSettings.Rumble), DrivingTab, true, s => s.Rumble, (s, v) => s.Rumble = v);

    // Graphics.

    /// <summary>Every path of the engine, in its order; the default is the project's own (forward).</summary>
    public static readonly ChoiceSetting<RenderingPath> RenderingPath = new(nameof(GameSettings.RenderingPath), GraphicsTab, Platform.Rendering.RenderingPath.UsePlayerSettings,
        Enum.GetValues<RenderingPath>(), s => s.RenderingPath, (s, v) => s.RenderingPath = v);

    public static readonly Setting<bool> AntiAliasing = new(nameof(GameSettings.AntiAliasing), GraphicsTab, true, s => s.AntiAliasing, (s, v) => s.AntiAliasing = v);

    public static readonly Setting<bool> Hdr = new(nameof(GameSettings.Hdr), GraphicsTab, false, s => s.Hdr, (s, v) => s.Hdr = v);

    public static readonly Setting<bool> Shadows = new(nameof(GameSettings.Shadows), GraphicsTab, true, s => s.Shadows, (s, v) => s.Shadows = v);

    public static readonly RangeSetting RenderScale = new(nameof(GameSettings.RenderScale), GraphicsTab, 1f, 0.5f, 1f, 0.05f, s => s.RenderScale, (s, v) => s.RenderScale = v);

    public static readonly Setting<bool> VSync = new(nameof(GameSettings.VSync), GraphicsTab, true, s => s.VSync, (s, v) => s.VSync = v);

    /// <summary>The screen offers these caps (0 sets none); the file may also hold any cap from 15 to 1000.</summary>
    public static readonly ChoiceSetting<int> FrameRateCap = new(nameof(GameSettings.FrameRateCap), GraphicsTab, 60, [30, 60, 120, 144, 0],
        s => s.FrameRateCap, (s, v) => s.FrameRateCap = v, alsoAccepts: v => v is >= 15 and <= 1000);

    public static readonly Setting<bool> FrameRateOnMarker = new(nameof(GameSettings.FrameRateOnMarker), GraphicsTab, false, s => s.FrameRateOnMarker, (s, v) => s.FrameRateOnMarker = v);

    // Sound.

    public static readonly RangeSetting MasterVolume = new(nameof(GameSettings.MasterVolume), SoundTab, 1f, 0f, 1f, 0, s => s.MasterVolume, (s, v) => s.MasterVolume = v);

    public static readonly RangeSetting EngineVolume = new(nameof(GameSettings.EngineVolume), SoundTab, 1f, 0f, 1f, 0, s => s.EngineVolume, (s, v) => s.EngineVolume = v);

    public static readonly RangeSetting MusicVolume = new(nameof(GameSettings.MusicVolume), SoundTab, 0.8f, 0f, 1f, 0, s => s.MusicVolume, (s, v) => s.MusicVolume = v);

    public static readonly RangeSetting EffectsVolume = new(nameof(GameSettings.EffectsVolume), SoundTab, 1f, 0f, 1f, 0, s => s.EffectsVolume, (s, v) => s.EffectsVolume = v);

    public static readonly Setting<bool> MuteWhenUnfocused = new(nameof(GameSettings.MuteWhenUnfocused), SoundTab, false, s => s.MuteWhenUnfocused, (s, v) => s.MuteWhenUnfocused = v);

    // Accessibility.

    public static readonly Setting<bool> ColorBlindMarkers = new(nameof(GameSettings.ColorBlindMarkers), AccessibilityTab, false, s => s.ColorBlindMarkers, (s, v) => s.ColorBlindMarkers = v);

    public static readonly Setting<bool> ReduceFlashing = new(nameof(GameSettings.ReduceFlashing), AccessibilityTab, false, s => s.ReduceFlashing, (s, v) => s.ReduceFlashing = v);

    public static readonly RangeSetting TextScale = new(nameof(GameSettings.TextScale), AccessibilityTab, 1f, 0.8f, 1.4f, 0, s => s.TextScale, (s, v) => s.TextScale = v);

    public static readonly RangeSetting InterfaceScale = new(nameof(GameSettings.InterfaceScale), AccessibilityTab, 1f, 0.8f, 1.3f, 0, s => s.InterfaceScale, (s, v) => s.InterfaceScale = v);

    /// <summary>All of the above (declared after them, so that they are made first).</summary>
    public static readonly IReadOnlyList<Setting> All =
    [
        ServerAddress, SecretKey, PublicAddressService, AdminName, RankingAdmin, TimeOfDay, WindowWidth, WindowHeight, Fullscreen,
        SteeringMode, TiltDeadZone, TiltSensitivity, TrafficCars, SpeedUnit, Gearbox, StickDeadZone, StickSensitivity, SwapSticks,
        StartEngineWithThrottle, OnScreenControls, SprintGhost,
        ChaseDistance, ChaseHeight, FieldOfView, CameraShake, InvertOrbitY, Camera, Rumble,
        RenderingPath, AntiAliasing, Hdr, Shadows, RenderScale, VSync, FrameRateCap, FrameRateOnMarker,
        MasterVolume, EngineVolume, MusicVolume, EffectsVolume, MuteWhenUnfocused,
        ColorBlindMarkers, ReduceFlashing, TextScale, InterfaceScale,
    ];

    /// <summary>The setting settings.json names <paramref name="jsonName"/>, or null for a name it does not know.</summary>
    public static Setting? ByJsonName(string jsonName)
    {
        foreach (var setting in All)
            if (setting.JsonName == jsonName)
                return setting;
        return null;
    }

    /// <summary>Every setting of <paramref name="tab"/> back to its default.</summary>
    public static void ResetTab(string tab, GameSettings s)
    {
        foreach (var setting in All)
            if (setting.Tab == tab)
                setting.Reset(s);
    }
}
