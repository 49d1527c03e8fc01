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

    public Animator? Animator;

    public Transform? Left;

    public Transform? Right;

    /// <summary>Degrees each door turns inwards when open.</summary>
    public float OpenAngle = 88;

    /// <summary>Degrees per second.</summary>
    public float Speed = 120;

    private float _leftClosed = float.NaN, _rightClosed;

    /// <summary>How far open the doors are, 0 shut to 1 open.</summary>
    public float Opening { get; private set; }

    protected override void OnLateFrame()
    {
        if (Animator == null || Left == null || Right == null)
            return;
        if (float.IsNaN(_leftClosed))
        {
            _leftClosed = Left.LocalEulerAngles.Y;
            _rightClosed = Right.LocalEulerAngles.Y;
        }
        var wanted = Animator.CurrentStateName == OpenState ? 1f : 0f;
        var step = Speed / OpenAngle * Time.DeltaTime;
        Opening = wanted > Opening ? MathF.Min(wanted, Opening + step) : MathF.Max(wanted, Opening - step);
        Left.LocalEulerAngles = new Vector3(0, _leftClosed + OpenAngle * Opening, 0);
        Right.LocalEulerAngles = new Vector3(0, _rightClosed - OpenAngle * Opening, 0);
    }
}
