using Boulevard.Platform.Rendering;

namespace Boulevard.Platform.Runtime;

/// <summary>
/// The main camera and the cameras in drawing order, from the live camera list without a scene walk or
/// per-call garbage. Ties in depth go to the earlier-made camera, as a stable sort in creation order gives.
/// </summary>
internal sealed class CameraIndex
{
    private readonly List<Camera> _sorted = new();

    public Camera? Main(ComponentList<Camera> live)
    {
        Camera? main = null;
        foreach (var c in live)
            if (c.IsMain && (main == null || c.Serial < main.Serial))
                main = c;
        if (main != null)
            return main;
        foreach (var c in live)
            if (main == null || Before(c, main))
                main = c;
        return main;
    }

    /// <summary>A shared list, rebuilt only when the cameras or their depths changed.</summary>
    public IReadOnlyList<Camera> All(ComponentList<Camera> live)
    {
        if (StillValid(live))
            return _sorted;
        _sorted.Clear();
        foreach (var c in live)
        {
            // Insertion sort: a handful of cameras, and no comparer object.
            var i = _sorted.Count;
            _sorted.Add(c);
            while (i > 0 && Before(c, _sorted[i - 1]))
            {
                _sorted[i] = _sorted[i - 1];
                i--;
            }
            _sorted[i] = c;
        }
        return _sorted;
    }

    // Same count, every listed camera still active (so the same set) and still in order: nothing to do,
    // and a caller iterating the list is not disturbed.
    private bool StillValid(ComponentList<Camera> live)
    {
        if (_sorted.Count != live.Count)
            return false;
        for (var i = 0; i < _sorted.Count; i++)
        {
            if (!_sorted[i].IsActive)
                return false;
            if (i > 0 && Before(_sorted[i], _sorted[i - 1]))
                return false;
        }
        return true;
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.Serial < b.Serial);
}
