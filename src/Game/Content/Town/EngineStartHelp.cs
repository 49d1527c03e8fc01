using Boulevard.Driving.Vehicles;
using Boulevard.Game.Flow;
using Boulevard.Game.Scenes.Settings;
using Boulevard.Platform;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The throttle pressed with the engine off: the engine starts, when the player chose so, or the HUD's message
/// line says once a run which key and pad button start it. It also keeps, for the next town, whether the
/// engine ran, so a visit to the garage, the casino or the settings leaves it running.
/// </summary>
public sealed class EngineStartHelp : Component
{
    public VehicleController? Car;

    public GameSession? Game;

    public Text? Message;

    /// <summary>The band behind <see cref="Message"/>, shown with it.</summary>
    public GameObject? MessageArea;

    public bool StartWithThrottle;

    /// <summary>Seconds the hint stays on screen.</summary>
    public float ShowSeconds = 6f;

    /// <summary>A throttle pressed less than this counts as resting on it.</summary>
    public const float Pressed = 0.1f;

    private float _hideAt = -1;

    /// <summary>The hint's text, read from the key table in force.</summary>
    public static string HintText(InputMap map) =>
        $"<color=#F5A822>The engine is off.</color> Press {InputNames.HowToPress(map, "StartEngine")} to start it.";

    protected override void OnFrame()
    {
        if (_hideAt >= 0 && Time.UnscaledTime >= _hideAt)
        {
            _hideAt = -1;
            if (Message != null)
                Message.Content = "";
            MessageArea?.SetActive(false);
        }
        var car = Car;
        if (car == null)
            return;
        if (Game != null)
            Game.EngineRunning = car.EngineRunning || car.IsStarting;
        // Autodrive and the walk drive the car under external control; paused, nothing is pressed.
        if (car.ExternalControl || car.EngineRunning || car.IsStarting || GamePause.IsPaused)
            return;
        if (Input.GetAxisRaw("Throttle") < Pressed)
            return;
        if (StartWithThrottle)
        {
            car.StartEngine();
            return;
        }
        if (Game is { EngineHintShown: true } || _hideAt >= 0)
            return;
        if (Game != null)
            Game.EngineHintShown = true;
        if (Message != null)
            Message.Content = HintText(Input.Map);
        MessageArea?.SetActive(true);
        _hideAt = Time.UnscaledTime + ShowSeconds;
    }
}
