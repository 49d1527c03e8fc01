using System.Numerics;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Audio;
using Boulevard.Platform.Dynamics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The delivery job around its countdown: started at its start zone, done when the car reaches the
/// destination while time is left (paid, with the purchase sound), failed when the countdown runs out;
/// either way its caption stays a few seconds, then the start zone is back.
/// </summary>
public sealed class DeliveryJob : Component
{
    public enum JobState
    {
        Idle,
        Running,
        Done,
        Failed,
    }

    /// <summary>Seconds the end of a job stays on screen.</summary>
    public const float EndSeconds = 5f;

    public ContadorRegresivo? Counter;
    public Text? Caption;
    public GameObject? StartZone;
    public int Seconds = 45;
    public int Reward = 500;

    private float _endsAt;

    public JobState State { get; private set; }

    /// <summary>How many jobs were done in time since the town opened.</summary>
    public int Delivered { get; private set; }

    public void Begin()
    {
        if (State != JobState.Idle || Counter == null)
            return;
        State = JobState.Running;
        Counter.Enabled = true;
        Counter.Contagem(Seconds);
        Caption?.GameObject.SetActive(true);
        StartZone?.SetActive(false);
    }

    /// <summary>
    /// Carries on from an earlier visit to the town: <paramref name="delivered"/> jobs done, and, when
    /// <paramref name="secondsLeft"/> is above zero, the job under way with that much of its countdown left.
    /// </summary>
    public void Resume(int delivered, float secondsLeft)
    {
        Delivered = Math.Max(0, delivered);
        if (!(secondsLeft > 0) || Counter == null)
            return;
        Begin();
        Counter.contagem = MathF.Min(secondsLeft, Seconds);
    }

    public void Arrive()
    {
        if (State != JobState.Running || Counter == null || Counter.contagem <= 0)
            return;
        State = JobState.Done;
        Delivered++;
        var left = Counter.contagem;
        Counter.Enabled = false;
        Counter.ativar?.SetActive(false);
        Counter.desativar?.SetActive(false);
        Counter.desativar2?.SetActive(false);
        if (Caption != null)
            Caption.Content = "Delivered with " + NumberText.Format(MathF.Floor(left), "F0") + " s to spare!  <color=#F5A822>+ $ " + Reward + "</color>";
        Currency.GainMoney(Reward);
        History.Add(HistoryKind.Job, Reward, "Delivery in time");
        PlayerTotals.AddDelivery(Reward);
        Audio_Library.instance?.BuyFX();
        _endsAt = Time.TimeSinceStart + EndSeconds;
    }

    protected override void OnLateFrame()
    {
        if (Counter == null)
            return;
        if (State == JobState.Running && Counter.contagem <= 0)
        {
            // The countdown has said its end caption and hidden the job's objects.
            State = JobState.Failed;
            _endsAt = Time.TimeSinceStart + EndSeconds;
        }
        if (State is JobState.Done or JobState.Failed && Time.TimeSinceStart >= _endsAt)
        {
            State = JobState.Idle;
            Counter.Enabled = false;
            Caption?.GameObject.SetActive(false);
            StartZone?.SetActive(true);
        }
    }
}

/// <summary>A job's start or destination: the player's car driving in begins the job or completes it.</summary>
public sealed class JobZone : Component
{
    public DeliveryJob? Job;
    public GameObject? Car;
    public bool IsDestination;

    protected override void OnTriggerEnter(Component other)
    {
        if (Job == null || other is not Collider c || c.AttachedRigidbody?.GameObject != Car)
            return;
        if (IsDestination)
            Job.Arrive();
        else
            Job.Begin();
    }
}

/// <summary>The sprint's start line: the player's car rolling onto it counts three seconds down on the lamps, then "GO!!".</summary>
public sealed class SprintStart : Component
{
    public const int CountSeconds = 3;
    public const float GoSeconds = 2.5f;

    public ContadorRegresivo2? Lights;
    public GameObject? Caption;
    public GameObject? Car;

    private bool _running;
    private float _resetAt = float.PositiveInfinity;

    protected override void OnTriggerEnter(Component other)
    {
        if (_running || Lights == null || other is not Collider c || c.AttachedRigidbody?.GameObject != Car)
            return;
        _running = true;
        Lights.Enabled = true;
        Lights.Contagem(CountSeconds);
        Caption?.SetActive(true);
        _resetAt = float.PositiveInfinity;
    }

    protected override void OnLateFrame()
    {
        if (!_running || Lights == null)
            return;
        if (Lights.contagem <= 0 && float.IsPositiveInfinity(_resetAt))
            _resetAt = Time.TimeSinceStart + GoSeconds;
        if (Time.TimeSinceStart < _resetAt)
            return;
        // Back to the waiting look: three reds lit, the green dark.
        _running = false;
        Lights.Enabled = false;
        Caption?.SetActive(false);
        Lights.ativar?.SetActive(false);
        Lights.desativar?.SetActive(true);
        Lights.desativar2?.SetActive(true);
        Lights.desativar3?.SetActive(true);
    }
}

/// <summary>
/// Where the gift clock's reward lies: each time the clock shows it, money to pick up is there again, with a
/// marker (on screen, on its edge and on the minimap) and a line under the clock saying where it is.
/// </summary>
public sealed class GiftDrop : Component
{
    public const string MarkerText = "GIFT";

    public GameObject? Car;
    public int Value = 1000;

    /// <summary>The line that says where the gift lies while it lies there.</summary>
    public Text? Where;

    /// <summary>What <see cref="Where"/> stands on, shown and hidden with it.</summary>
    public GameObject? WhereBand;

    /// <summary>The place, as the line names it.</summary>
    public string Place = "";

    private GameObject? _money;
    private bool _lying;

    public PegarDolar? Money { get; private set; }

    public static string WhereText(int value, string place) => $"Your gift of {MoneyFormat.Money(value)} lies {place}.";

    protected override void OnLateFrame()
    {
        var lying = Money is { Taken: false } && _money is { IsDestroyed: false };
        if (lying == _lying)
            return;
        _lying = lying;
        if (Where != null)
        {
            Where.Content = lying ? WhereText(Value, Place) : "";
            Where.GameObject.SetActive(lying);
        }
        WhereBand?.SetActive(lying);
    }

    protected override void OnActivate()
    {
        if (_money != null && !_money.IsDestroyed && Money is { Taken: false })
            return;
        _money = new GameObject("Gift Money");
        _money.Transform.SetParent(Transform, keepWorldPlacement: false);
        _money.Transform.LocalPosition = new Vector3(0, 1, 0);
        var note = new MeshBuilder { VertexColor = new Color(0.3f, 0.75f, 0.35f) }.Box(Vector3.Zero, new Vector3(1.2f, 0.1f, 0.6f)).Build("gift money");
        var visual = SceneKit.Solid("Gift Note", note, Color.White, _money.Transform);
        visual.GetComponent<MeshRenderer>()!.Material.SetColor(Material.EmissionColorName, new Color(0.1f, 0.35f, 0.12f));
        TownPhysics.Trigger(_money, new Vector3(2.5f, 2, 2.5f));
        var money = _money;
        Money = _money.AddComponent<PegarDolar>(p =>
        {
            p.Obj = money;
            p.ValorDinheiro = Value;
            p.collectors = Car == null ? Array.Empty<GameObject>() : new[] { Car };
        });
        // Off screen too: the gift is worth driving to, unlike the street money.
        var dot = MarkerIcons.Dot();
        _money.AddComponent<Location>(l =>
        {
            l.DisplayIcon = dot;
            l.Display_1_Type = Location.DisplayTypeEnum.CustomText;
            l.Display_1_Text = MarkerText;
            l.Display_2_Type = Location.DisplayTypeEnum.Distance;
            l.Distance_2_Units = "m";
            l.PointerArrowIcon = MarkerIcons.Arrow();
            l.DisplayStyle = Location.DisplayStyleEnum.EdgeOfScreen;
            l.Minimap_Display_Icon = dot;
            l.PulsingAnimation = true;
            l.PulsingSpeed = 0.5f;
        });
        _money.AddComponent<PaletteColour>(c => c.Kind = MarkerKind.Reward);
        _money.AddComponent<DropMarkersWhenGone>();
    }
}

/// <summary>The barn camera's slow swing round the find, on the open side of the barn, while its animator plays "Tour".</summary>
public sealed class BarnCameraTour : Component
{
    public const string TourState = "Tour";

    public Animator? Animator;
    public Transform? Target;
    public float Radius = 6.5f;

    /// <summary>Degrees either side of straight out of the doors (the find faces -X), and swings per second.</summary>
    public float Swing = 50f;
    public float Rate = 0.06f;

    private float _phase;

    protected override void OnLateFrame()
    {
        if (Target == null)
            return;
        if (Animator?.CurrentStateName == TourState)
            _phase += Rate * Time.DeltaTime;
        var a = (180f + Swing * MathF.Sin(2 * MathF.PI * _phase)) * MathF.PI / 180f;
        var centre = Target.Position + new Vector3(0, 0.8f, 0);
        Transform.Position = centre + new Vector3(MathF.Cos(a) * Radius, 1.6f, MathF.Sin(a) * Radius);
        Transform.LookAt(centre);
    }
}

/// <summary>The barn visit's two sounds, made in code: the warning beep and the barn's hum.</summary>
public static class BarnSounds
{
    private const int SampleRate = 22050;
    private static readonly Lazy<AudioClip> BeepClip = new(MakeBeep);
    private static readonly Lazy<AudioClip> HumClip = new(MakeHum);

    public static AudioClip Beep() => BeepClip.Value;

    public static AudioClip Hum() => HumClip.Value;

    private static AudioClip MakeBeep()
    {
        var samples = new float[(int)(0.3f * SampleRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var env = MathF.Min(1, t / 0.01f) * MathF.Min(1, (0.3f - t) / 0.03f);
            samples[i] = MathF.Sin(2 * MathF.PI * 880 * t) * 0.5f * env;
        }
        return new AudioClip("Barn Beep", SampleRate, samples);
    }

    private static AudioClip MakeHum()
    {
        // Two seconds that loop cleanly: whole cycles of a low drone and its fifth, slowly breathing.
        var samples = new float[2 * SampleRate];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)SampleRate;
            var swell = 0.75f + 0.25f * MathF.Sin(2 * MathF.PI * 0.5f * t);
            samples[i] = (MathF.Sin(2 * MathF.PI * 55 * t) * 0.6f + MathF.Sin(2 * MathF.PI * 82.5f * t) * 0.3f) * 0.4f * swell;
        }
        return new AudioClip("Barn Hum", SampleRate, samples);
    }
}
