/*
 * Checks the list behind UiSystem.Widgets, which runs from the back of the screen to the front.
 * One test changes a widget, its parent or its canvas and reads the list again, so a stale kept
 * list shows up at once. The other reads the list and hit-tests in a loop, and demands that the
 * thread allocates no bytes meanwhile.
 */
using System.Numerics;
using Boulevard.Platform.Objects;
using Boulevard.Platform.UI;

namespace Boulevard.Platform.Tests;

/// <summary>The widgets' drawing order is kept between changes and follows every kind of change.</summary>
public sealed class WidgetOrderTests : EngineTest
{
    private static Canvas MakeCanvas(string name, int sortOrder = 0) =>
        new GameObject(name).AddComponent<Canvas>(c => c.SortOrder = sortOrder);

    private static Image MakeImage(string name, GameObject parent)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return o.AddComponent<Image>();
    }

    private static string Order() => string.Join(" ", UiSystem.Widgets.Select(w => w.Name));

    [Fact]
    public void TheOrderFollowsWidgetsComingGoingMovingAndCanvasesResorting()
    {
        var back = MakeCanvas("back");
        var front = MakeCanvas("front", 1);
        var a = MakeImage("a", back.GameObject);
        var b = MakeImage("b", front.GameObject);
        var c = MakeImage("c", back.GameObject);
        Assert.Equal("a c b", Order());

        b.Enabled = false;
        Assert.Equal("a c", Order());
        b.Enabled = true;
        a.GameObject.SetActive(false);
        Assert.Equal("c b", Order());
        a.GameObject.SetActive(true);

        c.Transform.SetParent(front.Transform, keepWorldPlacement: false);
        Assert.Equal("a b c", Order());

        // Both front widgets move ahead of a together, because -1 sorts below the back canvas's 0.
        front.SortOrder = -1;
        Assert.Equal("b c a", Order());

        var nested = MakeImage("d", c.GameObject);
        Assert.Equal("b c d a", Order());
        // The frame lets the destruction take effect; d goes with its parent c.
        GameObject.Destroy(c.GameObject);
        Host.RunFrame();
        Assert.Equal("b a", Order());
    }

    [Fact]
    public void ReadingTheOrderEachFrameMakesNoGarbage()
    {
        var canvas = MakeCanvas("hud");
        for (var i = 0; i < 50; i++)
            MakeImage("w" + i, canvas.GameObject);
        // These frames come before the baseline, so that first-time work is not counted.
        Host.RunFrames(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 0; i < 100; i++)
        {
            hits += UiSystem.Widgets.Count;
            // No widget may cover this point: 100 rounds of 50 widgets make exactly 5000, and a
            // hit would add to that.
            if (UiSystem.HitTest(new Vector2(640, 360)) != null)
                hits++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(5000, hits);
    }
}
