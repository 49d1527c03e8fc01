using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Rendering;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum GuiCommandKind
{
    Rect,
    Label,
    Texture,
}

/// <summary>
/// One thing the immediate-mode pass asked to draw, in window pixels with the origin top-left, under the
/// pass's matrix at that moment. A value type in a reused list: a pass draws without garbage.
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind, Rect Area, Color Color, Matrix3x2 Matrix, Texture2D? Texture = null, string? Text = null,
    float FontSize = 0, TextAnchor Alignment = TextAnchor.UpperLeft)
{
    /// <summary>Where a point of <see cref="Area"/> lands on the screen (pixels, origin top-left).</summary>
    public Vector2 ToScreen(Vector2 p) => Vector2.Transform(p, Matrix);

    /// <summary>The rotation the matrix applies, in degrees, clockwise on screen.</summary>
    public float RotationDegrees => MathF.Atan2(Matrix.M12, Matrix.M11) * 180f / MathF.PI;
}

/// <summary>
/// The immediate-mode drawing pass: draw-GUI hooks call these each frame and the host draws what was
/// recorded on top of the scene and the widgets. Coordinates are pixels with the origin at the top-left.
/// </summary>
public static class Gui
{
    // Room for a busy HUD's commands (hundreds of place arrows among them) from the start: growing the list
    // mid-game would allocate in a frame.
    private static readonly List<GuiCommand> Pass = new(1024);

    public static Color Color { get; set; } = Color.White;

    public static float FontSize { get; set; } = 18f;

    /// <summary>Applied to everything drawn after it is set; the identity at the start of each pass.</summary>
    public static Matrix3x2 Matrix { get; set; } = Matrix3x2.Identity;

    public static IReadOnlyList<GuiCommand> Commands => Pass;

    /// <summary>
    /// Turns what is drawn from now on by <paramref name="degrees"/> (clockwise on screen) around
    /// <paramref name="pivot"/>, a point in screen pixels, on top of the current matrix.
    /// </summary>
    public static void RotateAroundPivot(float degrees, Vector2 pivot) =>
        Matrix *= Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, pivot);

    /// <summary>
    /// As <see cref="RotateAroundPivot(float, Vector2)"/>, turned so that straight up points along
    /// <paramref name="direction"/>, a unit vector with x to the right and y up: no angle to work out.
    /// </summary>
    public static void RotateAroundPivot(Vector2 direction, Vector2 pivot)
    {
        var c = direction.Y;
        var s = direction.X;
        Matrix *= new Matrix3x2(c, s, -s, c, pivot.X * (1 - c) + pivot.Y * s, pivot.Y * (1 - c) - pivot.X * s);
    }

    public static void DrawRect(Rect area, Color color) => Pass.Add(new GuiCommand(GuiCommandKind.Rect, area, color, Matrix));

    public static void Label(Rect area, string text, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Pass.Add(new GuiCommand(GuiCommandKind.Label, area, Color, Matrix, Text: text ?? "", FontSize: FontSize, Alignment: alignment));

    /// <summary>Draws the texture stretched into <paramref name="area"/>, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect area, Texture2D texture) =>
        Pass.Add(new GuiCommand(GuiCommandKind.Texture, area, Color, Matrix, Texture: texture));

    internal static void BeginPass()
    {
        Pass.Clear();
        Color = Color.White;
        Matrix = Matrix3x2.Identity;
    }

    internal static void Reset()
    {
        BeginPass();
        FontSize = 18f;
    }
}
