using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>
/// Hides a message object five seconds of game time after it starts, and keeps it hidden from then on:
/// <see cref="AtivarObj"/> afterwards shows it only until the next frame.
/// </summary>
public sealed class Mensagem : Component
{
    /// <summary>Seconds left.</summary>
    public float Contador;

    public GameObject? Obj;

    protected override void OnStart()
    {
        Contador = 5;
        if (Obj == null)
            Log.Warning($"Mensagem on {GameObject.Name}: no Obj to hide");
    }

    protected override void OnFrame()
    {
        if (Contador > 0)
        {
            Contador -= Platform.Time.DeltaTime;
            return;
        }
        Contador = 0;
        Obj?.SetActive(false);
    }

    /// <summary>Shows <see cref="Obj"/>; the countdown is not restarted.</summary>
    public void AtivarObj() => Obj?.SetActive(true);
}
