using Boulevard.Platform.Objects;

namespace Boulevard.Vehicle;

/// <summary>Shows <see cref="CanvasA"/> when anything enters the trigger volume and hides <see cref="CanvasD"/> when anything leaves.</summary>
public sealed class CollisionCanvas2 : Component
{
    public GameObject? CanvasA;

    public GameObject? CanvasD;

    private MissingReferences _missing;

    protected override void OnTriggerEnter(Component other)
    {
        if (_missing.Ok(CanvasA, this, nameof(CanvasA)))
            CanvasA.SetActive(true);
    }

    protected override void OnTriggerExit(Component other)
    {
        if (_missing.Ok(CanvasD, this, nameof(CanvasD)))
            CanvasD.SetActive(false);
    }
}
