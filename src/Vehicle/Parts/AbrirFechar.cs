using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>Keeps one bool of an animator on its own object in line with an open/closed state that a button flips.</summary>
public abstract class AbrirFechar : Component
{
    /// <summary>Open; the designer's value is the state at start.</summary>
    public bool isOpenned;

    private MissingReferences _missing;

    /// <summary>The animator's bool parameter that follows <see cref="isOpenned"/>.</summary>
    protected abstract string Parameter { get; }

    protected abstract Animator? Anim { get; set; }

    protected override void OnStart() => Anim = GetComponent<Animator>();

    protected override void OnFrame()
    {
        var anim = Anim;
        if (_missing.Ok(anim, this, "animator beside it"))
            anim.SetBool(Parameter, isOpenned);
    }

    public void Btn_Abrir() => isOpenned = !isOpenned;
}

/// <summary>A car door.</summary>
public sealed class AbrirFecharCarPorta : AbrirFechar
{
    private Animator? SalleiroPorta;

    protected override string Parameter => "CarPorta";

    protected override Animator? Anim { get => SalleiroPorta; set => SalleiroPorta = value; }
}

/// <summary>A house door.</summary>
public sealed class AbrirFecharPorta : AbrirFechar
{
    private Animator? Porta;

    protected override string Parameter => "PortaCasa";

    protected override Animator? Anim { get => Porta; set => Porta = value; }
}

/// <summary>A garage gate.</summary>
public sealed class AbrirFecharPortao : AbrirFechar
{
    private Animator? GaragemP;

    protected override string Parameter => "Portao";

    protected override Animator? Anim { get => GaragemP; set => GaragemP = value; }
}

/// <summary>The car's boot, which can also carry the sound system on its lid.</summary>
public sealed class AbrirFecharPMalas : AbrirFechar
{
    private Animator? PMalas;

    /// <summary>Where the sound system goes next: true for the boot lid.</summary>
    public bool bol;

    /// <summary>The sound system.</summary>
    public GameObject? Som;

    /// <summary>The boot lid.</summary>
    public GameObject? PortaM;

    /// <summary>The sound system's usual parent.</summary>
    public GameObject? Sons;

    private MissingReferences _missing;

    protected override string Parameter => "Condicao";

    protected override Animator? Anim { get => PMalas; set => PMalas = value; }

    /// <summary>Moves the sound system onto the boot lid or back to its usual place, keeping its place in the world.</summary>
    public void Tranferencia()
    {
        if (!_missing.Ok(Som, this, nameof(Som)))
            return;
        var target = bol ? PortaM : Sons;
        if (!_missing.Ok(target, this, bol ? nameof(PortaM) : nameof(Sons)))
            return;
        Som.Transform.SetParent(target.Transform, keepWorldPlacement: true);
        bol = !bol;
    }
}
