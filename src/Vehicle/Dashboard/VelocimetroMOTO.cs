using System.Numerics;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>
/// Turns a second gauge needle after a first one, with a fixed offset. The needle is set before the new
/// angle is worked out, so it shows the previous frame's angle (the designer's <see cref="rota"/> at first).
/// </summary>
public sealed class VelocimetroMOTO : Component
{
    /// <summary>The leading needle; only its local angle about z is read.</summary>
    public GameObject? PonteiroOrig;

    /// <summary>The following needle.</summary>
    public GameObject? Ponteiro;

    /// <summary>Local Euler angles written to the following needle; z is recomputed every frame.</summary>
    public Vector3 rota;

    /// <summary>The leading needle's z angle as read this frame.</summary>
    public float Rotact;

    public float Mais;

    public float Menos;

    private MissingReferences _missing;

    protected override void OnFrame()
    {
        if (!_missing.Ok(PonteiroOrig, this, nameof(PonteiroOrig)) || !_missing.Ok(Ponteiro, this, nameof(Ponteiro)))
            return;
        Rotact = PonteiroOrig.Transform.LocalEulerAngles.Z;
        Ponteiro.Transform.LocalEulerAngles = rota;
        rota.Z = Rotact + Mais - Menos;
    }
}
