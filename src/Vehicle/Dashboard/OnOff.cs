using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>A toggle button that shows and hides one object, and can bring two extra objects in line with it.</summary>
public sealed class OnOff : Component
{
    public GameObject? Obj;

    /// <summary>The toggle state; the designer's value is the state at start.</summary>
    public bool Buul;

    public GameObject? Extra1;

    public GameObject? Extra2;

    private MissingReferences _missing;

    /// <summary>Flips the state, hiding or showing <see cref="Obj"/> to match.</summary>
    public void onoff()
    {
        Buul = !Buul;
        if (_missing.Ok(Obj, this, nameof(Obj)))
            Obj.SetActive(Buul);
    }

    /// <summary>Shows both extras while the state is on, hides them while it is off.</summary>
    public void Extras()
    {
        if (_missing.Ok(Extra1, this, nameof(Extra1)))
            Extra1.SetActive(Buul);
        if (_missing.Ok(Extra2, this, nameof(Extra2)))
            Extra2.SetActive(Buul);
    }
}
