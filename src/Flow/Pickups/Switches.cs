using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>Whatever enters the trigger shows <see cref="Ativar"/> and hides <see cref="Desativar"/>.</summary>
public sealed class PrincipalPeças : Component
{
    public GameObject? Ativar;

    public GameObject? Desativar;

    protected override void OnTriggerEnter(Component other)
    {
        Ativar?.SetActive(true);
        Desativar?.SetActive(false);
    }
}

/// <summary>Shows <see cref="OnOff"/> when <see cref="sla"/> is called (bound to a button).</summary>
public sealed class AtivarOff : Component
{
    public GameObject? OnOff;

    public void sla() => OnOff?.SetActive(true);
}
