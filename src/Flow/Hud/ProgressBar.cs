using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// A bar that fills by <see cref="speed"/> percent a second, up to 100 or to <see cref="specifiedValue"/>,
/// looping or starting again when asked, with its percentage caption.
/// </summary>
public sealed class ProgressBar : Component
{
    public Transform? loadingBar;
    public Transform? textPercent;
    public bool isOn;
    public bool restart;
    public float currentPercent;
    public int speed;
    public bool enableSpecified;
    public bool enableLoop;
    public float specifiedValue;

    private static readonly string?[] Captions = new string?[1000];

    protected override void OnFrame()
    {
        var p = currentPercent;
        var dt = Time.DeltaTime;
        var looped = false;
        if (p <= 100 && isOn && !enableSpecified)
            p += dt * speed;
        if (p <= 100 && isOn && enableSpecified)
        {
            if (p <= specifiedValue)
                p += dt * speed;
            if (enableLoop && p >= specifiedValue)
            {
                p = 0;
                looped = true;
            }
        }
        if (!looped)
        {
            if (p == 100)
                p = 0;
            else if (p > 100 && restart)
                p = 0;
        }
        currentPercent = p;
        if (loadingBar?.GameObject.GetComponent<Image>() is { } image)
            image.FillAmount = p / 100f;
        if (textPercent?.GameObject.GetComponent<Text>() is { } text)
            text.Content = Caption(p);
    }

    /// <summary>The whole part of the percentage followed by "%".</summary>
    public static string Caption(float p)
    {
        var whole = (int)MathF.Truncate(p);
        if (whole is >= 0 and < 1000)
            return Captions[whole] ??= whole.ToString("F0", System.Globalization.CultureInfo.CurrentCulture) + "%";
        return whole.ToString("F0", System.Globalization.CultureInfo.CurrentCulture) + "%";
    }
}
