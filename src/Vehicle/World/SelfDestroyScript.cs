using System.Collections;
using Boulevard.Platform;

namespace Boulevard.Vehicle;

/// <summary>Removes its own object three seconds of game time after it starts (short-lived effects and props).</summary>
public sealed class SelfDestroyScript : Component
{
    internal const float Lifetime = 3f;

    protected override void OnStart() => StartTask(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(Lifetime);
        GameObject.Destroy(GameObject);
    }
}
