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

    /// <summary>
    /// A slot the host's renderer keeps its own per-renderer data in between frames (the desktop renderer: the
    /// model matrix, bounds and surface it worked out), so it finds them without a lookup. The engine never
    /// reads or writes it and game code leaves it alone; null until a host sets it, and gone with the component.
    /// One host renders at a time, so the slot is that host's: a renderer that finds an object of a type it did
    /// not make there replaces it.
    /// </summary>
    public object? RenderCache { get; set; }

    // The host's renderer may have set room aside for this one (instance slots): it gets it back.
    protected internal override void OnDestroy()
    {
        (RenderCache as IRenderCache)?.Release();
        RenderCache = null;
    }
}

/// <summary>A host renderer's per-renderer data that holds on to shared room, given back when the renderer goes.</summary>
public interface IRenderCache
{
    void Release();
}
