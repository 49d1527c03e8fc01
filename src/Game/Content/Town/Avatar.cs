using Boulevard.Platform.Animations;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Game.Content.Town;

/// <summary>
/// The person the player walks: a figure of boxes built from the humanoid rig its animator holds, about
/// 1.8 m tall; giving the animator another rig (the avatar choice) rebuilds the figure from it.
/// </summary>
public static class Avatar
{
    public const string ObjectName = "Avatar";
    public const string FigureName = "Figure";

    public static Walker Build()
    {
        var root = new GameObject(ObjectName);
        var figure = SceneKit.Solid(FigureName, FigureMesh(AvatarRigs.Street), Color.White, root.Transform);
        var animator = root.AddComponent<Animator>(a => a.Avatar = AvatarRigs.Street);
        root.AddComponent<AvatarFigure>(f =>
        {
            f.Animator = animator;
            f.Figure = figure.GetComponent<MeshFilter>();
        });
        TownPhysics.AvatarBody(root);
        return root.AddComponent<Walker>();
    }

    /// <summary>One box per bone of the rig.</summary>
    public static Mesh FigureMesh(AvatarRig rig)
    {
        var m = new MeshBuilder();
        foreach (var part in rig.Parts)
        {
            m.VertexColor = part.Color;
            m.Box(part.Center, part.Size);
        }
        return m.Build("avatar " + rig.Name);
    }
}

/// <summary>Rebuilds the figure's mesh whenever its animator takes another rig.</summary>
public sealed class AvatarFigure : Component
{
    public Animator? Animator;

    public MeshFilter? Figure;

    private Animator? _watched;

    // One mesh per rig worn, so switching back and forth uploads nothing new.
    private readonly Dictionary<AvatarRig, Mesh> _meshes = new();

    protected override void OnAwake() => Watch();

    protected override void OnDestroy()
    {
        if (_watched != null)
            _watched.AvatarChanged -= Rebuild;
    }

    private void Watch()
    {
        if (Animator == null || _watched == Animator)
            return;
        _watched = Animator;
        Animator.AvatarChanged += Rebuild;
    }

    private void Rebuild(Animator a)
    {
        if (Figure == null || a.Avatar is not { } rig)
            return;
        if (!_meshes.TryGetValue(rig, out var mesh))
            _meshes[rig] = mesh = FigureMesh(rig);
        Figure.Mesh = mesh;
    }

    /// <summary>The rig the figure shows now.</summary>
    public AvatarRig? Rig => Animator?.Avatar;

    private static Mesh FigureMesh(AvatarRig rig) => Avatar.FigureMesh(rig);
}
