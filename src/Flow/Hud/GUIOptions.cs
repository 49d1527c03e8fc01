using Boulevard.Driving.Traffic;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;

namespace Boulevard.Flow;

/// <summary>The traffic-density choice: low, normal and high numbers of traffic cars for the scene's spawner.</summary>
public sealed class GUIOptions : Component
{
    public const int Low = 20, Medium = 30, High = 45;

    public TrafficSystem? spawner;

    protected override void OnStart()
    {
        spawner = Engine.Require().FindComponent<TrafficSystem>(includeInactive: true);
        Set(Low);
    }

    public void Baixo() => Set(Low);

    public void Normal() => Set(Medium);

    public void Alto() => Set(High);

    private void Set(int cars)
    {
        if (spawner != null)
            spawner.CarCount = cars;
    }
}

/// <summary>Kept for scene content that names it; it has no fields and does nothing.</summary>
public sealed class BlurCostumized : Component
{
}

/// <summary>Kept for scene content that names it; it has no fields and does nothing.</summary>
public sealed class CommonOnScreenControl : Component
{
}
