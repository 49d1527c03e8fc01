using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Rendering;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    /// <summary>The mesh as assigned (possibly shared with other filters), or this filter's own copy once made.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>
    /// This filter's own copy of its mesh, made from the assigned one on first use, so editing its vertices
    /// leaves other filters that share the model alone. Null while no mesh is assigned.
    /// </summary>
    public Mesh? OwnMesh
    {
        get
        {
            if (!_ownsMesh && _mesh != null)
            {
                _mesh = new Mesh(_mesh);
                _ownsMesh = true;
            }
            return _mesh;
        }
    }
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with its material while the renderer is active. Each
/// renderer owns its material instance unless one is shared on purpose through <see cref="SharedMaterial"/>.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material? _material;

    /// <summary>The material as assigned; changes show on every renderer that shares it.</summary>
    public Material? SharedMaterial
    {
        get => _material;
        set => _material = value;
    }

    /// <summary>This renderer's own material, made as a copy of the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material == null ? new Material() : new Material(_material);
                _ownsMaterial = true;
            }
            return _material!;
        }
        set
        {
            _material = value;
            _ownsMaterial = true;
        }
    }

    private bool _ownsMaterial;

    public bool CastShadows { get; set; } = true;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;

    /// <summary>What the desktop renderer caches for this renderer between frames (model matrix, bounds, surface).</summary>
    internal object? RenderCache { get; set; }
}
