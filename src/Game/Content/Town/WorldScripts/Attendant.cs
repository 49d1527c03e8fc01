using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Vehicle;

namespace Boulevard.Game.Content.Town.WorldScripts;

/// <summary>
/// The petrol station's attendant, pacing the shop front: a walk that carries the figure forward by root
/// motion, then a turn on the spot. The turn shares the walk's motion, so it switches root motion off
/// while it plays and back on for the next walk.
/// </summary>
public static class Attendant
{
    public const string ObjectName = "Petrol Attendant";
    public const string WalkState = "Walk";
    public const string TurnState = "Turn";

    /// <summary>Metres a second while walking, and seconds each walk and turn lasts.</summary>
    public const float Pace = 1.2f;
    public const float WalkSeconds = 5f;
    public const float TurnSeconds = 1.5f;

    public static Animator Build(Transform parent, Vector3 at, float yaw)
    {
        var m = new MeshBuilder { VertexColor = new Color(0.8f, 0.14f, 0.1f) };
        m.Box(new Vector3(0, 1.2f, 0), new Vector3(0.5f, 0.62f, 0.28f));
        m.Box(new Vector3(-0.32f, 1.2f, 0), new Vector3(0.13f, 0.6f, 0.15f));
        m.Box(new Vector3(0.32f, 1.2f, 0), new Vector3(0.13f, 0.6f, 0.15f));
        m.VertexColor = new Color(0.2f, 0.2f, 0.24f);
        m.Box(new Vector3(-0.13f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f));
        m.Box(new Vector3(0.13f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f));
        m.VertexColor = new Color(0.86f, 0.68f, 0.55f);
        m.Box(new Vector3(0, 1.66f, 0), new Vector3(0.26f, 0.28f, 0.26f));
        m.VertexColor = new Color(0.85f, 0.12f, 0.1f);
        m.Box(new Vector3(0, 1.84f, 0.04f), new Vector3(0.3f, 0.08f, 0.36f));
        var figure = SceneKit.Solid(ObjectName, m.Build("attendant"), Color.White, parent);
        figure.Transform.Position = at;
        figure.Transform.EulerAngles = new Vector3(0, yaw, 0);

        // Clips carry no pose here (the figure is one piece); they set how long each state lasts.
        AnimationClip Hold(string name, float seconds) =>
            new(name, new AnimationTrack("", AnimatedProperty.Scale, new Keyframe(0, 1), new Keyframe(seconds, 1)));
        var walkMotion = new Vector3(0, 0, Pace);
        var c = new AnimatorController("Attendant");
        c.AddState(new AnimatorState(WalkState, Hold("walk", WalkSeconds)) { RootMotion = walkMotion }).AddTransition(TurnState);
        c.AddState(new AnimatorState(TurnState, Hold("turn", TurnSeconds)) { RootMotion = walkMotion }).AddBehaviour<RootMotionOff>().AddTransition(WalkState);
        var animator = figure.AddComponent<Animator>(a => a.Controller = c);
        figure.AddComponent<TurnWhile>(t =>
        {
            t.Animator = animator;
            t.State = TurnState;
            t.DegreesPerSecond = 180f / TurnSeconds;
        });
        return animator;
    }
}

/// <summary>Turns its object about the vertical while its animator plays one state.</summary>
public sealed class TurnWhile : Component
{
    public Animator? Animator;

    public string State = "";

    public float DegreesPerSecond = 120;

    protected override void OnFrame()
    {
        if (Animator == null || Animator.CurrentStateName != State)
            return;
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(0, e.Y + DegreesPerSecond * Time.DeltaTime, 0);
    }
}
