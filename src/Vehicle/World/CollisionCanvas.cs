using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>Shows <see cref="Canvas"/> when anything enters the trigger volume and hides it when anything leaves (no count is kept).</summary>
public sealed class CollisionCanvas : Component
{
    public GameObject? Canvas;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (_missing.Ok(Canvas, this, nameof(Canvas)))
            Canvas.SetActive(true);
    }

    protected override void OnTriggerExit(Component other)
    {
        if (_missing.Ok(Canvas, this, nameof(Canvas)))
            Canvas.SetActive(false);
    }
}
