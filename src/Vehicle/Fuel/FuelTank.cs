using Boulevard.Core;
using Boulevard.Driving.Vehicles;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.Storage;

namespace Boulevard.Vehicle;

/// <summary>
/// The player's car's tank. The running engine burns fuel by its load (throttle times the share of the
/// limiter's revs) plus a little at idle, in the physics step, so the level is part of the deterministic
/// drive. A dry tank stops the engine and keeps it from starting until fuel is put in. The level, in
/// litres, is kept under <see cref="Key"/>, the same float the casino's fuel prize writes; it is saved
/// when the scene is left, at the save cycle's "S", when the tank runs dry and at every refill, never per
/// frame.
/// </summary>
public sealed class FuelTank : Component
{
    public const string Key = "Gasolina";

    /// <summary>The rule for a car's tank: one litre per 25 kg, between 35 and 80 litres.</summary>
    public static float CapacityFor(float massKg) =>
        float.IsFinite(massKg) ? Math.Clamp(MathF.Round(massKg / 25f), 35f, 80f) : 50f;

    /// <summary>The rule for a car's thirst at full load: 0.4 ml a second per N·m of peak torque.</summary>
    public static float FullLoadRateFor(float torqueNm) =>
        float.IsFinite(torqueNm) && torqueNm > 0 ? torqueNm * 0.0004f : 0.1f;

    public VehicleController? Car;

    /// <summary>What the tank holds when full, litres.</summary>
    public float CapacityLitres = 50f;

    // Kept in double: a step's few hundredths of a millilitre would round away against a full tank's float.
    private double _litres = 50;

    /// <summary>What it holds now, litres, 0..<see cref="CapacityLitres"/>.</summary>
    public float Litres
    {
        get => (float)_litres;
        set => _litres = float.IsFinite(value) ? Math.Clamp(value, 0f, MathF.Max(0f, CapacityLitres)) : 0;
    }

    /// <summary>Litres a second the running engine burns at idle.</summary>
    public float IdleLitresPerSecond = 0.002f;

    /// <summary>Litres a second at full throttle on the limiter.</summary>
    public float FullLoadLitresPerSecond = 0.1f;

    public bool IsEmpty => _litres <= 0;

    /// <summary>The level as a share of the tank, 0..1.</summary>
    public float Fraction => CapacityLitres > 0 ? (float)Math.Clamp(_litres / CapacityLitres, 0, 1) : 0f;

    /// <summary>Litres a second the engine burns at this throttle and these revs (0 with the engine off).</summary>
    public float Rate(VehicleController car)
    {
        if (!car.EngineRunning)
            return 0f;
        var revs = car.MaxRpm > 0 ? Math.Clamp(car.Rpm / car.MaxRpm, 0f, 1f) : 0f;
        return IdleLitresPerSecond + FullLoadLitresPerSecond * Math.Clamp(car.AppliedThrottle, 0f, 1f) * revs;
    }

    /// <summary>A new tank size (another car fitted): what it holds is kept, up to the new size.</summary>
    public void SetCapacity(float litres)
    {
        CapacityLitres = float.IsFinite(litres) && litres > 0 ? litres : 50f;
        _litres = Math.Min(_litres, CapacityLitres);
    }

    /// <summary>Puts up to <paramref name="litres"/> in; returns what went in. Saves.</summary>
    public float Fill(float litres)
    {
        if (!float.IsFinite(litres) || litres <= 0)
            return 0f;
        var room = CapacityLitres - _litres;
        if (room <= 0)
            return 0f;
        var added = (float)Math.Min(litres, room);
        _litres = litres >= room ? CapacityLitres : _litres + litres;
        ApplyLevel();
        Save();
        return added;
    }

    /// <summary>
    /// Reads the saved level. A missing one is a full tank (a first run, or a save from before fuel); one
    /// above the tank's size is a full tank (the casino's prize writes 150); one that is not a number or is
    /// below zero is refused with one warning and the tank is full.
    /// </summary>
    public void Load()
    {
        if (!Prefs.HasKey(Key))
        {
            Litres = CapacityLitres;
        }
        else
        {
            var saved = Memory.LoadFloat(Key);
            if (!float.IsFinite(saved) || saved < 0)
            {
                Log.Warning($"fuel level under \"{Key}\" is damaged ({saved.ToString(System.Globalization.CultureInfo.InvariantCulture)}); the tank is full");
                Litres = CapacityLitres;
            }
            else
            {
                Litres = Math.Min(saved, CapacityLitres);
            }
        }
        ApplyLevel();
    }

    public void Save() => Memory.SaveFloat(Key, Litres);

    protected override void OnActivate()
    {
        Messenger.AddListener(Data.Load, Load);
        Messenger.AddListener(Data.Save, Save);
        Load();
    }

    protected override void OnDeactivate()
    {
        Messenger.RemoveListener(Data.Load, Load);
        Messenger.RemoveListener(Data.Save, Save);
        Save();
    }

    protected override void OnPhysicsStep()
    {
        var car = Car;
        if (car == null || !car.EngineRunning)
            return;
        _litres -= (double)Rate(car) * Time.FixedDeltaTime;
        if (_litres > 0)
            return;
        _litres = 0;
        ApplyLevel();
        Save();
    }

    /// <summary>Tells the engine whether it has fuel.</summary>
    private void ApplyLevel()
    {
        if (Car != null && Car.OutOfFuel != IsEmpty)
            Car.OutOfFuel = IsEmpty;
    }
}
