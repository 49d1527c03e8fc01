using System.Globalization;
using Boulevard.Core;
using Boulevard.Flow;
using Boulevard.Game.Scenes;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town;

/// <summary>The gift clock as it was left: its counters, and whether the claimed gift still lay in the street.</summary>
public readonly record struct GiftClockState(int Mins, int Segs, int TimeCounterSegs, float Delay, bool Block, bool Counter, bool GiftLying);

/// <summary>The radio as it was left: the song, how far into it, the countdown, and whether it was paused.</summary>
public readonly record struct RadioState(int Index, float SongTime, float Countdown, float CountdownStep, float Slider, float SourceTime, bool Paused);

/// <summary>The delivery job as it was left: jobs done, and the seconds left of one under way (0 when none ran).</summary>
public readonly record struct DeliveryState(int Delivered, float SecondsLeft);

/// <summary>The player's car's lamps as they were left: the headlights and the turn signals.</summary>
public readonly record struct LampState(bool Headlights, SignalState Signals);

/// <summary>
/// What the town was like when it was last left in this run, so a visit to the garage, the casino or the
/// settings comes back to the same town: the gift clock, the radio, the delivery job and the car's lamps
/// (its engine is kept by <see cref="GameSession.EngineRunning"/>, its dents by the store). Kept in memory;
/// of it only the gift clock is also stored, so a new run finds the clock where the last one left it.
/// </summary>
public sealed class TownState
{
    public GiftClockState? Gift { get; init; }
    public RadioState? Radio { get; init; }
    public DeliveryState? Delivery { get; init; }
    public LampState? Lamps { get; init; }
}

/// <summary>
/// Takes the town's state into the session on "S" (broadcast whenever the town is left, and at quit), and
/// gives it back once every feature of a town built again has started. Also keeps the dents.
/// </summary>
public sealed class TownKeeper : Component
{
    public GameSession? Game;

    public TownSession? Town;

    public CarLights? Lights;

    /// <summary>The gift clock as the last run left it: minutes, seconds, ticks, blocked, counting, gift lying.</summary>
    public const string GiftClockKey = "GiftClock";

    private Action? _save;

    public static TownKeeper Build(TownSession town, GameObject services, CarLights lights, GameSession game)
    {
        var car = town.Car;
        var bend = car.Root.AddComponent<BentBody>(b =>
        {
            b.Controller = car.Controller;
            b.Threshold = CarDents.BadBend;
            b.SpeedLoss = CarDents.BadBendLoss;
            b.GripLoss = CarDents.BadBendLoss;
        });
        var dents = services.AddComponent<DentKeeper>(d =>
        {
            d.Fit = car.Fit;
            d.Lights = lights;
            d.Bend = bend;
        });
        // After the lamps' own handler, which makes the body that dents.
        car.Fit.Ready += dents.Fitted;
        return services.AddComponent<TownKeeper>(k =>
        {
            k.Game = game;
            k.Town = town;
            k.Lights = lights;
        });
    }

    protected override void OnActivate()
    {
        _save ??= Keep;
        Messenger.AddListener(Data.Save, _save);
    }

    protected override void OnDeactivate()
    {
        if (_save != null)
            Messenger.RemoveListener(Data.Save, _save);
    }

    // Last of the town's start hooks: the clock, the radio and the lamps have set themselves up by now.
    protected override void OnStart()
    {
        if (Town == null)
            return;
        if (Game?.LeftTown is { } state)
            Restore(Town, Lights, state);
        else if (Town.Jobs is { } jobs && StoredGift(jobs.GiftClock.TempoDrop) is { } gift)
            Restore(Town, null, new TownState { Gift = gift });
    }

    /// <summary>The town's state now, into the session.</summary>
    public void Keep()
    {
        if (Game == null || Town == null)
            return;
        Game.LeftTown = Capture(Town, Lights);
        if (Game.LeftTown.Gift is { } g)
            Memory.SaveString(GiftClockKey, string.Create(CultureInfo.InvariantCulture,
                $"{g.Mins} {g.Segs} {g.TimeCounterSegs} {(g.Block ? 1 : 0)} {(g.Counter ? 1 : 0)} {(g.GiftLying ? 1 : 0)}"));
    }

    /// <summary>The stored gift clock, or null when none is stored or it is damaged (one warning).</summary>
    public static GiftClockState? StoredGift(int minutes)
    {
        var text = Memory.LoadString(GiftClockKey);
        if (text.Length == 0)
            return null;
        var f = text.Split(' ');
        var n = new int[6];
        for (var i = 0; i < f.Length && i < n.Length; i++)
            if (!int.TryParse(f[i], NumberStyles.None, CultureInfo.InvariantCulture, out n[i]))
                n[i] = -1;
        if (f.Length != 6 || n[0] < 0 || n[0] > minutes || n[1] is < 0 or > 59 || n[2] is < 0 or > 60 || n[3] > 1 || n[4] > 1 || n[5] > 1
            || n[3] < 0 || n[4] < 0 || n[5] < 0)
        {
            Log.Warning($"the stored gift clock \"{(text.Length > 40 ? text[..40] : text)}\" is damaged; the clock starts afresh");
            return null;
        }
        return new GiftClockState(n[0], n[1], n[2], 0, n[3] == 1, n[4] == 1, n[5] == 1);
    }

    public static TownState Capture(TownSession town, CarLights? lights)
    {
        GiftClockState? gift = null;
        DeliveryState? delivery = null;
        if (town.Jobs is { } jobs)
        {
            var c = jobs.GiftClock;
            var lying = jobs.Gift.ActiveSelf && jobs.Gift.GetComponent<GiftDrop>()?.Money is { Taken: false, IsDestroyed: false };
            gift = new GiftClockState(c.Mins, c.Segs, c.TimeCounterSegs, c.cdelay, c.Block, c.Counter, lying);
            var job = jobs.Delivery;
            var left = job.State == DeliveryJob.JobState.Running ? jobs.DeliveryCounter.contagem : 0;
            delivery = new DeliveryState(job.Delivered, left);
        }
        RadioState? radio = null;
        if (town.Radio is { Radio: { musica: not null } r } session)
            radio = new RadioState(r.index, r.cTime, r.c, r.cTime2, r.d, session.Source.Time, r.Pause);
        LampState? lamps = null;
        if (lights != null)
            lamps = new LampState(lights.Buttons.HeadlightsOn, lights.Flasher.Capture());
        return new TownState { Gift = gift, Radio = radio, Delivery = delivery, Lamps = lamps };
    }

    public static void Restore(TownSession town, CarLights? lights, TownState state)
    {
        if (town.Jobs is { } jobs)
        {
            if (state.Gift is { } g)
            {
                var c = jobs.GiftClock;
                (c.Mins, c.Segs, c.TimeCounterSegs, c.cdelay, c.Block, c.Counter) = (g.Mins, g.Segs, g.TimeCounterSegs, g.Delay, g.Block, g.Counter);
                if (g.GiftLying)
                    jobs.Gift.SetActive(true);
            }
            if (state.Delivery is { } d)
                jobs.Delivery.Resume(d.Delivered, d.SecondsLeft);
        }
        if (state.Radio is { } s && town.Radio is { Radio: var radio } session && radio.clips.Count > 0)
        {
            radio.index = Math.Clamp(s.Index, 0, radio.clips.Count - 1);
            radio.Play();
            radio.cTime = s.SongTime;
            radio.c = s.Countdown;
            radio.cTime2 = s.CountdownStep;
            radio.d = s.Slider;
            radio.TimeMusic?.SetValueWithoutNotify(s.Slider);
            session.Source.Time = s.SourceTime;
            if (s.Paused)
                radio.PauseButton();
        }
        if (state.Lamps is { } l && lights != null)
        {
            if (l.Headlights && !lights.Buttons.HeadlightsOn)
                lights.Buttons.farois();
            lights.Flasher.Restore(l.Signals);
        }
    }
}
