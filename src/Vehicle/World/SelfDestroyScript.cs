using System.Collections;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Vehicle;

/// <summary>
/// Removes its own object three seconds of game time after it starts (short-lived effects and props).
/// Tasks pause while the object is hidden, so one hidden past its time goes as soon as it is shown again.
/// </summary>
public sealed class SelfDestroyScript : Component
{
    internal const float Lifetime = 3f;

    private float _dueAt = float.NaN;

    protected override void OnStart()
    {
        _dueAt = Time.TimeSinceStart + Lifetime;
        StartTask(DestroyWhenDue());
    }

    protected override void OnActivate()
    {
        if (!float.IsNaN(_dueAt))
            StartTask(DestroyWhenDue());
    }

    private IEnumerator DestroyWhenDue()
    {
        var left = _dueAt - Time.TimeSinceStart;
        if (left > 0)
            yield return new WaitForSeconds(left);
        GameObject.Destroy(GameObject);
    }
}
