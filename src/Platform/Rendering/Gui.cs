using System.Numerics;

namespace Boulevard.Platform;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>One thing the immediate-mode pass asked to draw, in window pixels with the origin top-left.</summary>
public abstract record GuiCommand;

public sealed record GuiRect(Rect Area, Color Color) : GuiCommand;

public sealed record GuiLabel(Rect Area, string Text, Color Color, float FontSize, TextAnchor Alignment) : GuiCommand;

public sealed record GuiTexture(Rect Area, Texture2D Texture, Color Tint, float RotationDegrees, Vector2 Pivot) : GuiCommand;

/// <summary>
/// The immediate-mode drawing pass: draw-GUI hooks call these each frame and the host draws what was
/// recorded on top of the scene and the widgets. Coordinates are pixels with the origin at the top-left.
/// </summary>
public static class Gui
{
    private static readonly List<GuiCommand> Pass = new();

    public static Color Color { get; set; } = Color.White;

    public static float FontSize { get; set; } = 18f;

    public static IReadOnlyList<GuiCommand> Commands => Pass;

    public static void DrawRect(Rect area, Color color) => Pass.Add(new GuiRect(area, color));

    public static void Label(Rect area, string text, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Pass.Add(new GuiLabel(area, text ?? "", Color, FontSize, alignment));

    public static void DrawTexture(Rect area, Texture2D texture, float rotationDegrees = 0, Vector2? pivot = null) =>
        Pass.Add(new GuiTexture(area, texture, Color, rotationDegrees, pivot ?? area.Center));

    internal static void BeginPass()
    {
        Pass.Clear();
        Color = Color.White;
    }

    internal static void Reset()
    {
        Pass.Clear();
        Color = Color.White;
        FontSize = 18f;
    }
}
