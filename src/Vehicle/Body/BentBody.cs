using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// A badly bent body drives a little worse: while the mean displacement of the body's vertices is above
/// <see cref="Threshold"/>, the car's top speed and tyre grip are cut by <see cref="SpeedLoss"/> and
/// <see cref="GripLoss"/>. The bend is measured again only in a frame after a dent has changed a mesh, so a
/// straight or steady body costs one version check per mesh.
/// </summary>
public sealed class BentBody : Component
{
    public Deformar? Dents;

    public VehicleController? Controller;

    /// <summary>Mean displacement (world units) above which the body counts as badly bent.</summary>
    public float Threshold = 0.015f;

    /// <summary>Share of the top speed and of the tyre grip a badly bent body loses.</summary>
    public float SpeedLoss = 0.08f;
    public float GripLoss = 0.08f;

    private bool _applied;
    private int[] _versions = Array.Empty<int>();
    private bool _fitted;

    /// <summary>The mean displacement as last measured.</summary>
    public float Bend { get; private set; }

    public bool IsBadlyBent => Bend > Threshold;

    /// <summary>Takes the controller's top speed and grip, as just set for the car, as the straight car's, and measures the body now.</summary>
    public void Fit()
    {
        if (Controller == null)
            return;
        _applied = false;
        _fitted = true;
        Measure();
    }

    protected override void OnLateFrame()
    {
        if (!_fitted || Dents == null)
            return;
        var n = Dents.CapturedCount;
        if (_versions.Length != n)
        {
            Measure();
            return;
        }
        for (var i = 0; i < n; i++)
            if ((Dents.CapturedMesh(i)?.Version ?? 0) != _versions[i])
            {
                Measure();
                return;
            }
    }

    private void Measure()
    {
        if (Dents == null || Controller == null)
            return;
        var n = Dents.CapturedCount;
        if (_versions.Length != n)
            _versions = new int[n];
        for (var i = 0; i < n; i++)
            _versions[i] = Dents.CapturedMesh(i)?.Version ?? 0;
        Bend = DentSet.MeanDisplacementOf(Dents);
        var bent = IsBadlyBent;
        if (bent == _applied)
            return;
        // Scaled as the state flips, not set: whatever else tunes the car since the fit is kept.
        _applied = bent;
        Controller.MaxSpeed *= bent ? 1 - SpeedLoss : 1 / (1 - SpeedLoss);
        Controller.TyreGrip *= bent ? 1 - GripLoss : 1 / (1 - GripLoss);
    }
}
