using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Game.Content.Town;

/// <summary>The person the player walks: a simple figure of boxes, about 1.8 m tall.</summary>
public static class Avatar
{
    public const string ObjectName = "Avatar";

    public static Walker Build()
    {
        var root = new GameObject(ObjectName);
        var skin = new Color(0.86f, 0.68f, 0.55f);
        var body = new MeshBuilder { VertexColor = new Color(0.16f, 0.36f, 0.7f) }
            .Box(new Vector3(0, 1.22f, 0), new Vector3(0.5f, 0.62f, 0.28f));
        body.VertexColor = new Color(0.18f, 0.18f, 0.22f);
        body.Box(new Vector3(-0.13f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f));
        body.Box(new Vector3(0.13f, 0.45f, 0), new Vector3(0.18f, 0.9f, 0.2f));
        body.VertexColor = new Color(0.16f, 0.36f, 0.7f);
        body.Box(new Vector3(-0.32f, 1.2f, 0), new Vector3(0.13f, 0.6f, 0.15f));
        body.Box(new Vector3(0.32f, 1.2f, 0), new Vector3(0.13f, 0.6f, 0.15f));
        body.VertexColor = skin;
        body.Box(new Vector3(0, 1.66f, 0), new Vector3(0.26f, 0.28f, 0.26f));
        body.VertexColor = new Color(0.25f, 0.16f, 0.1f);
        body.Box(new Vector3(0, 1.82f, -0.02f), new Vector3(0.28f, 0.07f, 0.3f));
        SceneKit.Solid("Figure", body.Build("avatar"), Color.White, root.Transform);
        TownPhysics.AvatarBody(root);
        return root.AddComponent<Walker>();
    }
}
