using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>Opens and closes a sliding panel: its animator's "UI" flag follows <see cref="isOpenned"/> every frame.</summary>
public sealed class RightLeftUI : Component
{
    /// <summary>The open state; the designer's value is the state at start.</summary>
    public bool isOpenned;

    private Animator? GuardaUI;

    private MissingReferences _missing;

    protected override void OnStart() => GuardaUI = GetComponent<Animator>();

    protected override void OnFrame()
    {
        if (_missing.Ok(GuardaUI, this, "GuardaUI (the Animator on its object)"))
            GuardaUI.SetBool("UI", isOpenned);
    }

    public void Btn_Abrir() => isOpenned = !isOpenned;
}
