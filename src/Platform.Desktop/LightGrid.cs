using System.Numerics;
using Boulevard.Platform.Rendering;
using Raylib_cs;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// The forward path's light list: a grid of square cells over the ground around the camera, each listing the
/// (up to <see cref="PerCell"/>) nearest lights that reach it. A fragment looks up its own cell, so a lamp
/// lights the part of a large mesh (the town's road) under it, and any number of lamps in the town costs each
/// pixel only the few around it. Lights and cells go to the shader as two float textures.
/// </summary>
internal sealed unsafe class LightGrid : IDisposable
{
    /// <summary>Lights one frame can hold; the nearest the camera are kept.</summary>
    public const int MaxLights = 256;

    public const int Cells = 64;

    public const float CellSize = 6f;

    /// <summary>Lights per cell, four to a texel.</summary>
    public const int PerCell = 8;

    public const int TexelsPerLight = 3;

    private const int CellTexels = PerCell / 4;

    private readonly float[] _lights = new float[MaxLights * TexelsPerLight * 4];
    private readonly float[] _cells = new float[Cells * Cells * PerCell];
    private readonly byte[] _counts = new byte[Cells * Cells];
    private uint _lightTexture;
    private uint _cellTexture;
    private bool _cellsEmpty;

    /// <summary>World X and Z of the grid's first corner.</summary>
    public Vector2 Origin { get; private set; }

    public int LightCount { get; private set; }

    public uint LightTexture => _lightTexture;

    public uint CellTexture => _cellTexture;

    public bool IsValid => _lightTexture != 0 && _cellTexture != 0;

    public bool Ensure()
    {
        if (IsValid)
            return true;
        _lightTexture = Rlgl.LoadTexture(null, MaxLights * TexelsPerLight, 1, PixelFormat.UncompressedR32G32B32A32, 1);
        _cellTexture = Rlgl.LoadTexture(null, Cells * CellTexels, Cells, PixelFormat.UncompressedR32G32B32A32, 1);
        _cellsEmpty = false;
        return IsValid;
    }

    /// <summary>
    /// Fills the grid around <paramref name="camera"/> from <paramref name="lights"/>, nearest first, and uploads it.
    /// Lights that reach no cell take no slot.
    /// </summary>
    public void Build(ReadOnlySpan<PointLightData> lights, Vector3 camera)
    {
        var half = Cells / 2 * CellSize;
        var origin = new Vector2(MathF.Floor(camera.X / CellSize) * CellSize - half, MathF.Floor(camera.Z / CellSize) * CellSize - half);
        Origin = origin;
        var n = Math.Min(lights.Length, MaxLights);
        LightCount = n;
        if (n == 0 && _cellsEmpty)
            return;
        Array.Clear(_counts);
        Array.Fill(_cells, -1f);
        for (var i = 0; i < n; i++)
        {
            var l = lights[i];
            var o = i * TexelsPerLight * 4;
            _lights[o] = l.Position.X;
            _lights[o + 1] = l.Position.Y;
            _lights[o + 2] = l.Position.Z;
            _lights[o + 3] = l.Range;
            _lights[o + 4] = l.Color.X;
            _lights[o + 5] = l.Color.Y;
            _lights[o + 6] = l.Color.Z;
            _lights[o + 7] = l.SpotCos;
            _lights[o + 8] = l.Direction.X;
            _lights[o + 9] = l.Direction.Y;
            _lights[o + 10] = l.Direction.Z;
            _lights[o + 11] = 0;
            var (center, radius) = Reach(l);
            Mark(i, new Vector2(center.X, center.Z) - origin, radius);
        }
        _cellsEmpty = n == 0;
        fixed (float* p = _lights)
            Rlgl.UpdateTexture(_lightTexture, 0, 0, Math.Max(1, n * TexelsPerLight), 1, PixelFormat.UncompressedR32G32B32A32, p);
        fixed (float* p = _cells)
            Rlgl.UpdateTexture(_cellTexture, 0, 0, Cells * CellTexels, Cells, PixelFormat.UncompressedR32G32B32A32, p);
    }

    /// <summary>A sphere round what the light reaches: its range, or for a narrow spot the cone alone.</summary>
    internal static (Vector3 Center, float Radius) Reach(in PointLightData l)
    {
        var r = l.Range;
        if (l.SpotCos <= 0)
            return (l.Position, r);
        // The cone's apex, the rim of its cap and the cap's centre all lie within this sphere on its axis.
        var sin = MathF.Sqrt(MathF.Max(0, 1 - l.SpotCos * l.SpotCos));
        var rim = MathF.Sqrt((l.SpotCos - 0.5f) * (l.SpotCos - 0.5f) + sin * sin) * r;
        return (l.Position + l.Direction * (r * 0.5f), MathF.Max(r * 0.5f, rim));
    }

    private void Mark(int light, Vector2 at, float radius)
    {
        var x0 = Math.Max(0, (int)MathF.Floor((at.X - radius) / CellSize));
        var x1 = Math.Min(Cells - 1, (int)MathF.Floor((at.X + radius) / CellSize));
        var z0 = Math.Max(0, (int)MathF.Floor((at.Y - radius) / CellSize));
        var z1 = Math.Min(Cells - 1, (int)MathF.Floor((at.Y + radius) / CellSize));
        var r2 = radius * radius;
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // The cell's nearest point to the light must be in reach.
                var dx = at.X - Math.Clamp(at.X, x * CellSize, (x + 1) * CellSize);
                var dz = at.Y - Math.Clamp(at.Y, z * CellSize, (z + 1) * CellSize);
                if (dx * dx + dz * dz > r2)
                    continue;
                var cell = z * Cells + x;
                var count = _counts[cell];
                if (count >= PerCell)
                    continue;
                _cells[cell * PerCell + count] = light;
                _counts[cell] = (byte)(count + 1);
            }
        }
    }

    /// <summary>Lights listed in the cell holding world point <paramref name="x"/>, <paramref name="z"/> (for the tests).</summary>
    internal int CountAt(float x, float z)
    {
        var cx = (int)MathF.Floor((x - Origin.X) / CellSize);
        var cz = (int)MathF.Floor((z - Origin.Y) / CellSize);
        return cx < 0 || cz < 0 || cx >= Cells || cz >= Cells ? 0 : _counts[cz * Cells + cx];
    }

    public void Dispose()
    {
        if (_lightTexture != 0)
            Rlgl.UnloadTexture(_lightTexture);
        if (_cellTexture != 0)
            Rlgl.UnloadTexture(_cellTexture);
        _lightTexture = _cellTexture = 0;
    }
}
