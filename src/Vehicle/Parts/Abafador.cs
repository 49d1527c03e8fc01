using Boulevard.Platform.Audio;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>The exhaust muffler switch: its button toggles the engine sound between a quiet and a loud volume.</summary>
public sealed class Abafador : Component
{
    public AudioSource? Audio;

    public Button? Botao;

    /// <summary>False: quiet, true: loud.</summary>
    private bool umabool;

    public float Volume1 = 0.1f;

    public float Volume2 = 1;

    private MissingReferences _missing;

    protected override void OnStart()
    {
        if (_missing.Ok(Botao, this, nameof(Botao)))
            Botao.OnClick.AddListener(meuovo);
    }

    private void meuovo() => umabool = !umabool;

    protected override void OnFrame()
    {
        if (_missing.Ok(Audio, this, nameof(Audio)))
            Audio.Volume = umabool ? Volume2 : Volume1;
    }
}
