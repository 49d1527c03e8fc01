using Boulevard.Core;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Flow;

/// <summary>
/// The service counter: clicks raise a level, and exactly the highest level reached is shown with its
/// information object. The count is kept under "Mss", written only by <see cref="Save"/>.
/// </summary>
public sealed class MsService : Component
{
    /// <summary>The clicks each level needs, lowest first.</summary>
    public static readonly int[] Thresholds = { 10, 25, 45, 65, 95 };

    public int clicks;

    public Text? clickstext;

    public static MsService? instance;

    public GameObject? LevelInicial;
    public GameObject? Level1;
    public GameObject? Level2;
    public GameObject? Level3;
    public GameObject? Level4;
    public GameObject? Level5;
    public GameObject? Info1;
    public GameObject? Info2;
    public GameObject? Info3;
    public GameObject? Info4;
    public GameObject? Info5;

    static MsService() => StaticState.Register(() => instance = null);

    protected override void OnActivate() => instance = this;

    protected override void OnDeactivate()
    {
        if (instance == this)
            instance = null;
    }

    public void Mais1Click(int value)
    {
        if (instance != null)
            instance.clicks += value;
    }

    public static void Save() => instance?.saveint();

    public void saveint()
    {
        if (instance != null)
            Memory.SaveInt(Data.MsService, instance.clicks);
    }

    public static void Load() => instance?.loadint();

    public void loadint()
    {
        if (instance != null)
            instance.clicks = Memory.LoadInt(Data.MsService);
    }

    /// <summary>The highest level <paramref name="clicks"/> reaches, 0 below the first.</summary>
    public static int LevelOf(int clicks)
    {
        var level = 0;
        while (level < Thresholds.Length && clicks >= Thresholds[level])
            level++;
        return level;
    }

    protected override void OnFrame()
    {
        var level = LevelOf(clicks);
        if (level >= 1)
        {
            // Each level hides the one below it, so only the highest reached stays shown.
            Set(LevelInicial, false);
            for (var n = 1; n <= level; n++)
            {
                Set(LevelObject(n), n == level);
                Set(InfoObject(n), n == level);
            }
        }
        if (clickstext != null)
            clickstext.Content = NumberText.Format(clicks, "F0");
    }

    private GameObject? LevelObject(int n) => n switch { 1 => Level1, 2 => Level2, 3 => Level3, 4 => Level4, _ => Level5 };

    private GameObject? InfoObject(int n) => n switch { 1 => Info1, 2 => Info2, 3 => Info3, 4 => Info4, _ => Info5 };

    private static void Set(GameObject? obj, bool shown)
    {
        if (obj != null && obj.ActiveSelf != shown)
            obj.SetActive(shown);
    }
}
