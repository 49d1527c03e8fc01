using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// Swings the gate's two doors by the gate animator's state: towards open while it plays "Open", back
/// while it plays anything else. The animator decides; this only moves the leaves.
/// </summary>
public sealed class GateSwing : Component
{
    public const string OpenState = "Open";

    public Animator? animator;

    public Transform? left;

    public Transform? right;

    /// <summary>Degrees each door turns inwards when open.</summary>
    public float openAngle = 88;

    /// <summary>Degrees per second.</summary>
    public float speed = 120;

    private float _leftClosed = float.NaN, _rightClosed;

    /// <summary>How far open the doors are, 0 shut to 1 open.</summary>
    public float Opening { get; private set; }

    protected override void OnLateFrame()
    {
        if (animator == null || left == null || right == null)
            return;
        if (float.IsNaN(_leftClosed))
        {
            _leftClosed = left.LocalEulerAngles.Y;
            _rightClosed = right.LocalEulerAngles.Y;
        }
        var wanted = animator.CurrentStateName == OpenState ? 1f : 0f;
        var step = speed / openAngle * Time.DeltaTime;
        Opening = wanted > Opening ? MathF.Min(wanted, Opening + step) : MathF.Max(wanted, Opening - step);
        left.LocalEulerAngles = new Vector3(0, _leftClosed + openAngle * Opening, 0);
        right.LocalEulerAngles = new Vector3(0, _rightClosed - openAngle * Opening, 0);
    }
}
