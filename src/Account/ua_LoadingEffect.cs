using System.Collections;
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Account;

/// <summary>
/// The spinning indicator with its status text. While the process-wide <see cref="Loading"/> flag is set
/// the image spins and fades in; once cleared it fades out.
/// </summary>
public sealed class ua_LoadingEffect : Component
{
    /// <summary>Spin rate in degrees per second.</summary>
    public float m_Speed = 500;

    public Text? StateText;

    /// <summary>Shared by every indicator in the process.</summary>
    public static bool Loading;

    private Image? mImage;

    static ua_LoadingEffect() => StaticState.Register(() => Loading = false);

    protected override void OnAwake() => mImage = GetComponent<Image>();

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var a = mImage?.Color.A ?? 0;
        if (Loading)
        {
            Transform.Rotate(new Vector3(0, 0, m_Speed * dt));
            if (a < 1)
                a += (1 - a) * MathF.Min(1, 2 * dt);
        }
        else if (a > 0)
        {
            a += (0 - a) * MathF.Min(1, 2 * dt);
        }
        if (mImage != null)
        {
            mImage.Color = mImage.Color with { A = a };
            // A positive turn about the axis into the screen is anticlockwise as the player sees it.
            mImage.Rotation = -Transform.LocalEulerAngles.Z;
        }
    }

    public void ChangeText(string t, bool loading, float hide)
    {
        if (StateText == null)
            return;
        StateText.Content = t;
        Loading = loading;
        if (hide > 0)
        {
            StopAllTasks();
            StartTask(Hide(hide));
        }
    }

    public IEnumerator Hide(float t)
    {
        yield return new WaitForSeconds(t);
        if (StateText != null)
            StateText.Content = "";
        Loading = false;
    }
}
