using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Vehicle;

/// <summary>Hides <see cref="Canvas"/> when anything enters the trigger volume and shows it when anything leaves.</summary>
public sealed class CollisionCanvasReverse : Component
{
    public GameObject? Canvas;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (_missing.Ok(Canvas, this, nameof(Canvas)))
            Canvas.SetActive(false);
    }

    protected override void OnTriggerExit(Component other)
    {
        if (_missing.Ok(Canvas, this, nameof(Canvas)))
            Canvas.SetActive(true);
    }
}
