using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;

namespace Boulevard.Game.Content.Components;

/// <summary>
/// Moves a part between its closed pose and an open one (a turn about its pivot, a lift) at a steady pace,
/// opening while its animator is in the open state: doors, the boot lid, the rising spoiler.
/// </summary>
public sealed class Hinge : Component
{
    public const string OpenState = "Open";

    public const string ClosedState = "Closed";

    public Animator? Animator;

    /// <summary>What moves; the hinge's own object when empty.</summary>
    public Transform? Part;

    public Vector3 OpenEuler;

    public Vector3 OpenOffset;

    /// <summary>Share of the full travel per second.</summary>
    public float Speed = 1.6f;

    private Vector3 _closedEuler;
    private Vector3 _closedPosition;
    private bool _captured;

    /// <summary>0 closed, 1 open.</summary>
    public float Opening { get; private set; }

    /// <summary>A controller with a closed and an open state, the open one while <paramref name="parameter"/> is set.</summary>
    public static AnimatorController Controller(string name, string parameter)
    {
        var c = new AnimatorController(name).AddBool(parameter);
        c.AddState("Closed").AddTransition(OpenState, new AnimatorCondition(parameter, true));
        c.AddState(OpenState).AddTransition("Closed", new AnimatorCondition(parameter, false));
        c.DefaultState = "Closed";
        return c;
    }

    protected override void OnFrame()
    {
        var t = Part ?? Transform;
        if (!_captured)
        {
            _closedEuler = t.LocalEulerAngles;
            _closedPosition = t.LocalPosition;
            _captured = true;
        }
        var target = Animator != null && Animator.CurrentStateName == OpenState ? 1f : 0f;
        if (Opening == target)
            return;
        var step = Speed * Time.DeltaTime;
        Opening = Opening < target ? MathF.Min(target, Opening + step) : MathF.Max(target, Opening - step);
        // Eased, so a lid slows into its stops.
        var s = Opening * Opening * (3 - 2 * Opening);
        t.LocalEulerAngles = _closedEuler + OpenEuler * s;
        t.LocalPosition = _closedPosition + OpenOffset * s;
    }
}
