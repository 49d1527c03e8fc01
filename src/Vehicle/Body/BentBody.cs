using Boulevard.Driving.Vehicles;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// A badly bent body drives a little worse: while the mean displacement of the body's vertices is above
/// <see cref="Threshold"/>, the car's top speed and tyre grip are cut by <see cref="SpeedLoss"/> and
/// <see cref="GripLoss"/> from what they were when <see cref="Fit"/> took them. The bend is measured again
/// only in a frame after a dent has changed a mesh, so a straight or steady body costs one version check per mesh.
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

    private float _baseSpeed;
    private float _baseGrip;
    private int[] _versions = Array.Empty<int>();
    private bool _fitted;

    /// <summary>The mean displacement as last measured.</summary>
    public float Bend { get; private set; }

    public bool IsBadlyBent => Bend > Threshold;

    /// <summary>Takes the controller's top speed and grip as the straight car's, and measures the body now.</summary>
    public void Fit()
    {
        if (Controller == null)
            return;
        _baseSpeed = Controller.MaxSpeed;
        _baseGrip = Controller.TyreGrip;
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
        Controller.MaxSpeed = bent ? _baseSpeed * (1 - SpeedLoss) : _baseSpeed;
        Controller.TyreGrip = bent ? _baseGrip * (1 - GripLoss) : _baseGrip;
    }
}
