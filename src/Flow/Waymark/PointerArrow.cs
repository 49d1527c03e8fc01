using System.Numerics;
using Boulevard.Platform;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// The arrow of an off-screen marker: a 20 x 35 pixel image centred 40 pixels from the marker's centre,
/// turned about that centre toward the place, drawn in the immediate-mode pass.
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
            // Aimed by a direction: the angle is worked out only when someone asks for it.
            if (_aimed && !_angleKnown)
            {
                var angle = MathF.Acos(Math.Clamp(_direction.Y, -1f, 1f)) * (180f / MathF.PI);
                _rotation = _direction.X < 0 ? -angle : angle;
                _angleKnown = true;
            }
            return _rotation;
        }
        set
        {
            _rotation = value;
            _aimed = false;
        }
    }

    private float _rotation;
    private Vector2 _direction;
    private bool _aimed, _angleKnown;

    /// <summary>Turns the arrow toward <paramref name="unit"/> (view axes, x right and y up, length 1).</summary>
    internal void Aim(Vector2 unit)
    {
        _direction = unit;
        _aimed = true;
        _angleKnown = false;
    }
    public Camera? thisCamera;
    /// <summary>The marker's centre in pixels, origin top-left.</summary>
    public Vector2 ScreenPivot;
    public Rect DisplayArea;

    /// <summary>Places the pivot and the drawing area from the arrow object's position; its marker calls it each frame.</summary>
    public void Step() => Step(Transform.Position);

    /// <summary>As <see cref="Step()"/>, with the arrow object's position <paramref name="q"/> already known.</summary>
    internal void Step(Vector3 q)
    {
        if (thisCamera == null)
            return;
        Place(q, thisCamera.PixelRect, Screen.Height);
    }

    /// <summary>As <see cref="Step(Vector3)"/>, with the camera's view in pixels and the window height already read.</summary>
    internal void Place(Vector3 q, Rect px, float screenHeight)
    {
        if (thisCamera == null)
            return;
        ScreenPivot = new Vector2(q.X * px.Width + px.X, screenHeight - q.Y * px.Height - px.Y);
        DisplayArea = new Rect(ScreenPivot.X - 10, ScreenPivot.Y - 17.5f - 40, 20, 35);
    }

    protected override void OnDrawGui()
    {
        if (ArrowTexture == null)
            return;
        // Turned for this arrow only: the matrix and colour go back for whatever draws next.
        var matrix = Gui.Matrix;
        var colour = Gui.Color;
        if (_aimed)
            Gui.RotateAroundPivot(_direction, ScreenPivot);
        else
            Gui.RotateAroundPivot(_rotation, ScreenPivot);
        Gui.Color = ArrowColor;
        Gui.DrawTexture(DisplayArea, ArrowTexture);
        Gui.Matrix = matrix;
        Gui.Color = colour;
    }
}
