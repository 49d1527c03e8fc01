using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>Sets the animator's "Anim" flag while something is in the trigger volume: on when anything enters, off when anything leaves.</summary>
public sealed class TriggerAnimator : Component
{
    public Animator? anim;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (_missing.Ok(anim, this, nameof(anim)))
            anim.SetBool("Anim", true);
    }

    protected override void OnTriggerExit(Component other)
    {
        if (_missing.Ok(anim, this, nameof(anim)))
            anim.SetBool("Anim", false);
    }
}
