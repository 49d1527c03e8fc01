namespace Boulevard.Platform;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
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
