using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Flow;

/// <summary>
/// The barn's entrance: driving in opens the door, shows the car and the shop inside, switches to the barn's
/// camera and starts the visit's counter, which closes the visit again at 41 seconds.
/// </summary>
public sealed class Celeiro : Component
{
    public const string DoorParameter = "condicao";

    public bool isOpenned;
    public GameObject? Rasilia;
    public GameObject? Desativar1;
    public GameObject? Desativar2;
    public GameObject? CameraCeleiro;
    public Animator? AnimPorta;
    public Animator? AnimCamera;
    public ContagemAvisos? On;
    public GameObject? TriggerOff;
    public GameObject? Loja;
    public GameObject? Peça1;
    public GameObject? BotãoC;

    protected override void OnTriggerEnter(Component other)
    {
        Loja?.SetActive(true);
        Peça1?.SetActive(true);
        Rasilia?.SetActive(true);
        if (On != null)
            On.Enabled = true;
        Desativar1?.SetActive(false);
        Desativar2?.SetActive(false);
        CameraCeleiro?.SetActive(true);
        isOpenned = true;
        BotãoC?.SetActive(true);
        AnimPorta?.SetBool(DoorParameter, isOpenned);
        AnimCamera?.SetBool(DoorParameter, isOpenned);
    }

    /// <summary>The visit's end, called by its counter: the camera, the car and the entrance go, what was hidden comes back, the counter stops.</summary>
    internal void CloseVisit()
    {
        CameraCeleiro?.SetActive(false);
        Rasilia?.SetActive(false);
        TriggerOff?.SetActive(false);
        Desativar1?.SetActive(true);
        Desativar2?.SetActive(true);
        if (On != null)
            On.Enabled = false;
    }
}
