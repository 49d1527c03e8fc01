using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// The arrow of an off-screen marker: a 20 x 35 pixel image centred 40 pixels from the marker's centre,
/// turned about that centre toward the place, drawn in the immediate-mode pass. Its pivot, drawing area and
/// turn are worked out from the arrow object's position when read, so the arrow follows its marker without
/// being placed each frame.
/// </summary>
public sealed class PointerArrow : Component
{
    public Texture2D? ArrowTexture;
    public Color ArrowColor = Color.White;

    /// <summary>Degrees, clockwise on screen from straight up.</summary>
    public float RotationValue
    {
        get
        {
            if (!_aimed)
                return _rotation;
            var d = Direction(Transform.Position);
            var angle = MathF.Acos(Math.Clamp(d.Y, -1f, 1f)) * (180f / MathF.PI);
            return d.X < 0 ? -angle : angle;
        }
        set
        {
            _rotation = value;
            _aimed = false;
        }
    }

    private float _rotation;
    private bool _aimed;
    private Vector2 _centre;
    private Vector2 _direction = Vector2.UnitY;

    /// <summary>
    /// Turns the arrow, from now on, the way from <paramref name="centre"/> (normalised view coordinates) to
    /// wherever the arrow object stands.
    /// </summary>
    internal void AimFrom(Vector2 centre)
    {
        _centre = centre;
        _aimed = true;
    }

    // The unit direction from the centre to the arrow's place, x right and y up; the last one while the arrow
    // stands on the centre, where there is none.
    private Vector2 Direction(Vector3 q)
    {
        var a = new Vector2(q.X, q.Y) - _centre;
        var length = a.Length();
        if (length >= 1e-6f)
            _direction = a / length;
        return _direction;
    }

    public Camera? thisCamera;

    /// <summary>The marker's centre in pixels, origin top-left (zero without a camera).</summary>
    public Vector2 ScreenPivot => Pivot(Transform.Position);

    /// <summary>Where the image is drawn before it is turned: 20 x 35 pixels, 40 pixels above the pivot.</summary>
    public Rect DisplayArea => Area(ScreenPivot);

    private Vector2 Pivot(Vector3 q)
    {
        if (thisCamera == null)
            return Vector2.Zero;
        var px = thisCamera.PixelRect;
        return new Vector2(q.X * px.Width + px.X, Screen.Height - q.Y * px.Height - px.Y);
    }

    private static Rect Area(Vector2 pivot) => new(pivot.X - 10, pivot.Y - 17.5f - 40, 20, 35);

    protected override void OnDrawGui()
    {
        if (ArrowTexture == null)
            return;
        var q = Transform.Position;
        var pivot = Pivot(q);
        // Turned for this arrow only: the matrix and colour go back for whatever draws next.
        var matrix = Gui.Matrix;
        var colour = Gui.Color;
        if (_aimed)
            Gui.RotateAroundPivot(Direction(q), pivot);
        else
            Gui.RotateAroundPivot(_rotation, pivot);
        Gui.Color = ArrowColor;
        Gui.DrawTexture(Area(pivot), ArrowTexture);
        Gui.Matrix = matrix;
        Gui.Color = colour;
    }
}
