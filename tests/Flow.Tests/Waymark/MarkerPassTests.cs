using System.Numerics;
using Boulevard.Flow.Waymark;
using Boulevard.Platform;

namespace Boulevard.Flow.Tests.Waymark;

public sealed class MarkerPassTests : WaymarkTest
{
    [Fact]
    public void TurningRoundAmongManyPlacesMakesNoGarbage()
    {
        Manager(Layers);
        for (var i = 0; i < 40; i++)
        {
            var angle = i * MathF.Tau / 40;
            Place("P" + i, new Vector3(MathF.Sin(angle) * 80, 0, MathF.Cos(angle) * 80), l =>
            {
                l.Display_1_Type = Location.DisplayTypeEnum.Distance;
                l.Distance_1_Units = "m";
                l.DisplayStyle = (Location.DisplayStyleEnum)(i % 3);
            });
        }
        var camera = MainCamera(minimap: true);
        TrackingCamera("Rear", new Vector3(0, 2, 0), new Vector3(0, 2, -10));
        Frames(3);

        // Turning on the spot: the markers move, swap between on and off screen, and their texts stay.
        void Turn(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
                Frames(1);
            }
        }
        Turn(130);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Turn(130);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(40, camera.TrackedCount);
    }
}
