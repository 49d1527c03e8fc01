using System.Globalization;
using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Platform;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town.Sprint;

/// <summary>A finished sprint: the car, its time, and whether it beat the car's best (and what that paid).</summary>
public readonly record struct SprintResult(string CarId, float Seconds, bool NewBest, float? PreviousBest, int Reward);

/// <summary>
/// The sprint as a timed run. The start lights count down as they always have; from the green, the clock runs
/// at the physics step until the car crosses the finish line. Moving off the line before the green, leaving
/// the course or running out of time ends the run with a message. A car's best time is kept in the save;
/// a new best pays into the wallet, and its run, recorded pose by pose, is raced again as a ghost.
/// </summary>
public sealed class SprintRace : Component
{
    public enum RaceState
    {
        Idle,
        Countdown,
        Running,
        Ended,
    }

    /// <summary>The save key of a car's best time, before the car's id.</summary>
    public const string BestKey = "SprintBest";

    /// <summary>Metres the car may roll on from where the countdown began before the green, braking to a stop.</summary>
    public const float FalseStartMetres = 8f;

    /// <summary>What a new best pays, and what each whole second it beats the old best adds.</summary>
    public const int BestReward = 250, RewardPerSecond = 50;

    /// <summary>Seconds the result stays on screen.</summary>
    public const float EndSeconds = 5f;

    public const string FalseStartText = "<color=#FF6B4D>False start!</color> Wait for the green. Sprint cancelled.";
    public const string OffCourseText = "<color=#FF6B4D>Off the course.</color> Sprint cancelled.";
    public const string OutOfTimeText = "<color=#FF6B4D>Out of time.</color> Sprint cancelled.";

    static SprintRace() => StaticState.Register(() => Finished = null);

    /// <summary>Raised on every finished run, best or not: one line to follow the sprint's results.</summary>
    public static event Action<SprintResult>? Finished;

    public ContadorRegresivo2? Lights;
    public Transform? Car;

    /// <summary>The car's id in the car table; empty while no car is fitted.</summary>
    public Func<string>? CarId;

    public SprintCourse? Course;

    /// <summary>The finish gate's trigger and marker, shown while a run is on.</summary>
    public GameObject? FinishZone;

    public GameObject? Panel;
    public Text? TimeText;
    public Text? BestText;
    public Text? Message;
    public GameObject? MessageArea;

    /// <summary>Where the ghosts are kept; null keeps none (a replay leaves the player's files alone).</summary>
    public string? GhostDirectory;

    public bool GhostEnabled = true;

    /// <summary>Made on the first run that has a ghost to show.</summary>
    public Func<GhostCar?>? MakeGhost;

    private GhostRecording _recording = null!;
    private GhostRecording _best = null!;
    private string _ghostCar = "";
    private bool _ghostLoaded;
    private GhostCar? _ghost;
    private bool _ghostRuns;

    private Vector3 _countFrom;
    private int _steps;
    private long _goStep;
    private int _segment;
    private float _progress;
    private float? _previousBest;
    private string _car = "";
    private float _endsAt;
    private float _messageUntil = -1;
    private string? _shownMessage;
    private int _shownHundredths = -1;
    private bool _lightsArmed = true;

    // "12.34 s" for every hundredth of the time limit, made once: the live clock makes no text.
    private static string[]? _clockTexts;

    public RaceState State { get; private set; }

    /// <summary>Seconds since the green, at the physics step.</summary>
    public float Elapsed => _steps * Time.FixedDeltaTime;

    /// <summary>The last run's result, or null.</summary>
    public SprintResult? LastResult { get; private set; }

    /// <summary>The last message shown, for tests.</summary>
    public string? LastMessage { get; private set; }

    /// <summary>The ghost raced in this run, or null.</summary>
    public GhostCar? Ghost => _ghostRuns ? _ghost : null;

    /// <summary>The poses of the run under way.</summary>
    public GhostRecording Recording => _recording;

    protected override void OnAwake()
    {
        var capacitySeconds = SprintCourse.TimeLimitSeconds;
        _recording = GhostRecording.ForSeconds(capacitySeconds);
        _best = GhostRecording.ForSeconds(capacitySeconds);
        _clockTexts ??= ClockTexts();
    }

    private static string[] ClockTexts()
    {
        var n = (int)(SprintCourse.TimeLimitSeconds * 100) + 1;
        var texts = new string[n];
        for (var i = 0; i < n; i++)
            texts[i] = Seconds(i / 100f);
        return texts;
    }

    /// <summary>A time as the sprint shows it.</summary>
    public static string Seconds(float s) => s.ToString("0.00", CultureInfo.CurrentCulture) + " s";

    /// <summary>The file of <paramref name="carId"/>'s ghost in <paramref name="directory"/>; null for an id that is not a plain name.</summary>
    public static string? GhostPath(string directory, string carId)
    {
        if (carId.Length == 0 || carId.Length > 32)
            return null;
        foreach (var c in carId)
            if (!char.IsAsciiLetterOrDigit(c))
                return null;
        return Path.Combine(directory, "sprint-ghost-" + carId + ".bin");
    }

    /// <summary>
    /// The best time kept for <paramref name="carId"/>, or null when there is none. A value no run of
    /// <paramref name="course"/> can give (not a number, under its least time, over its limit) is refused with one
    /// warning line and counts as none.
    /// </summary>
    public static float? StoredBest(string carId, SprintCourse course)
    {
        var key = BestKey + carId;
        if (!Prefs.HasKey(key))
            return null;
        var best = Memory.LoadFloat(key);
        if (float.IsFinite(best) && best >= course.MinSeconds && best <= SprintCourse.TimeLimitSeconds)
            return best;
        Log.Warning($"sprint best of {carId} refused: {best.ToString(CultureInfo.InvariantCulture)} s is no time the course can take (at least {course.MinSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s, at most {SprintCourse.TimeLimitSeconds} s)");
        return null;
    }

    /// <summary>What a new best of <paramref name="seconds"/> pays after <paramref name="previous"/>.</summary>
    public static int RewardFor(float seconds, float? previous) =>
        previous is { } p ? BestReward + RewardPerSecond * (int)MathF.Floor(p - seconds) : BestReward;

    protected override void OnPhysicsStep()
    {
        if (Lights == null || Car == null || Course == null)
            return;
        switch (State)
        {
            case RaceState.Idle:
            case RaceState.Ended:
                // A countdown counts once: a cancelled one that is still running does not start another run.
                var counting = Lights.Enabled && Lights.contagem > 0;
                if (counting && _lightsArmed)
                    BeginCountdown();
                _lightsArmed = !counting;
                break;
            case RaceState.Countdown:
                if (Vector3.Distance(Car.Position with { Y = 0 }, _countFrom with { Y = 0 }) > FalseStartMetres)
                    Cancel(FalseStartText);
                else if (Lights.contagem <= 0)
                    Go();
                break;
            case RaceState.Running:
                _steps++;
                _recording.Add(Car.Position, Car.Rotation);
                _progress = Course.Project(Car.Position, ref _segment, out var offset);
                if (offset > SprintCourse.OffCourseMetres)
                    Cancel(OffCourseText);
                else if (Elapsed >= SprintCourse.TimeLimitSeconds)
                    Cancel(OutOfTimeText);
                break;
        }
    }

    private void BeginCountdown()
    {
        State = RaceState.Countdown;
        _countFrom = Car!.Position;
        _car = CarId?.Invoke() ?? "";
        _previousBest = StoredBest(_car, Course!);
        LoadGhost();
        _ghostRuns = GhostEnabled && _ghostLoaded && _best.Count > 0 && (_ghost ??= MakeGhost?.Invoke()) != null;
        if (_ghostRuns)
        {
            _ghost!.Recording = _best;
            _ghost.Pose(0);
            _ghost.GameObject.SetActive(true);
        }
        if (BestText != null)
            BestText.Content = _previousBest is { } b ? "best " + Seconds(b) : "no best yet";
        if (TimeText != null)
            TimeText.Content = _clockTexts![0];
        _shownHundredths = 0;
        Panel?.SetActive(true);
    }

    /// <summary>Reads the car's ghost once a visit (and again for another car).</summary>
    private void LoadGhost()
    {
        if (_ghostLoaded && _ghostCar == _car)
            return;
        _ghostCar = _car;
        _ghostLoaded = true;
        _best.Clear();
        if (!GhostEnabled || GhostDirectory == null || GhostPath(GhostDirectory, _car) is not { } path)
            return;
        if (!GhostRecording.TryLoad(path, _car, _best, Course!.MinSeconds, out var why) && why != null)
            Log.Warning($"sprint ghost {path} refused: {why}; the sprint runs without a ghost");
    }

    private void Go()
    {
        State = RaceState.Running;
        _steps = 0;
        _goStep = Time.FixedStepCount;
        _segment = 0;
        _progress = 0;
        _recording.Clear();
        _recording.Add(Car!.Position, Car.Rotation);
        FinishZone?.SetActive(true);
    }

    /// <summary>The finish line's trigger saw the car: the run ends there if it came the course's way.</summary>
    public void CrossFinish()
    {
        if (State != RaceState.Running || Course == null || _progress < Course.Length - 20f)
            return;
        // The trigger reports after the step's motion: the time includes that step.
        var time = (_steps + 1) * Time.FixedDeltaTime;
        var newBest = _previousBest is not { } p || time < p;
        var reward = 0;
        if (newBest)
        {
            reward = RewardFor(time, _previousBest);
            Memory.SaveFloat(BestKey + _car, time);
            Currency.GainMoney(reward);
            History.Add(HistoryKind.Reward, reward, "Sprint best, " + _car);
            PlayerTotals.AddSprintBest();
            Audio_Library.instance?.BuyFX();
            KeepGhost();
        }
        var result = new SprintResult(_car, time, newBest, _previousBest, reward);
        LastResult = result;
        if (TimeText != null)
            TimeText.Content = Seconds(time);
        if (BestText != null)
            BestText.Content = newBest ? "<color=#F5A822>NEW BEST</color>" : "best " + Seconds(_previousBest!.Value);
        Say(newBest
            ? $"Finished in {Seconds(time)}: a new best for the {_car}!  <color=#F5A822>+ {MoneyFormat.Money(reward)}</color>"
            : $"Finished in {Seconds(time)}. Best: {Seconds(_previousBest!.Value)}.");
        End();
        Finished?.Invoke(result);
    }

    /// <summary>The run just made becomes the ghost: kept in memory for the next run, and in the car's file.</summary>
    private void KeepGhost()
    {
        (_best, _recording) = (_recording, _best);
        _recording.Clear();
        _ghostCar = _car;
        _ghostLoaded = true;
        if (GhostDirectory == null || GhostPath(GhostDirectory, _car) is not { } path)
            return;
        try
        {
            _best.Save(path, _car);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot keep the sprint ghost in {path}: {e.Message}");
        }
    }

    private void Cancel(string why)
    {
        Say(why);
        Panel?.SetActive(false);
        End();
    }

    private void End()
    {
        State = RaceState.Ended;
        _endsAt = Time.TimeSinceStart + EndSeconds;
        FinishZone?.SetActive(false);
        _ghostRuns = false;
        _ghost?.GameObject.SetActive(false);
    }

    private void Say(string text)
    {
        LastMessage = text;
        _shownMessage = text;
        if (Message != null)
            Message.Content = text;
        MessageArea?.SetActive(true);
        _messageUntil = Time.TimeSinceStart + EndSeconds;
    }

    protected override void OnFrame()
    {
        if (_messageUntil >= 0 && Time.TimeSinceStart >= _messageUntil)
        {
            _messageUntil = -1;
            // Another feature may have taken the band since: leave its message.
            if (Message != null && ReferenceEquals(Message.Content, _shownMessage))
            {
                Message.Content = "";
                MessageArea?.SetActive(false);
            }
        }
        if (State == RaceState.Ended && Time.TimeSinceStart >= _endsAt)
        {
            State = RaceState.Idle;
            Panel?.SetActive(false);
        }
        if (State == RaceState.Running && TimeText != null)
        {
            var h = Math.Min(_steps * 2, _clockTexts!.Length - 1);
            if (h != _shownHundredths)
            {
                _shownHundredths = h;
                TimeText.Content = _clockTexts[h];
            }
        }
    }

    protected override void OnLateFrame()
    {
        if (_ghostRuns && State == RaceState.Running)
            _ghost!.Pose((Time.FixedStepCount - _goStep) * (double)Time.FixedDeltaTime);
    }
}

/// <summary>The finish gate's trigger: the player's car crossing it ends the run.</summary>
public sealed class SprintFinish : Component
{
    public SprintRace? Race;
    public GameObject? Car;

    protected override void OnTriggerEnter(Component other)
    {
        if (Race != null && other is Collider c && c.AttachedRigidbody?.GameObject == Car)
            Race.CrossFinish();
    }
}
