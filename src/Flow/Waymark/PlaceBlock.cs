using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Boulevard.Driving.Traffic;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// Eight tracked places of one camera, each value a vector of their eight lanes: the marker pass works on a
/// block at a time, reading every value at a fixed offset from one reference. Place i is lane i % 8 of block
/// i / 8.
/// </summary>
internal struct PlaceBlock
{
    public const int Lanes = 8;

    // The places: world position, box centre and half size (zero without a box), and 1 where there is a box.
    public Vector256<float> Wx, Wy, Wz, Cx, Cy, Cz, Ex, Ey, Ez, HasBounds;

    // What the first half works out (see MarkerFrame.ProjectAll).
    public Vector256<float> Vx, Vy, Distance, EdgeX, EdgeY, FlatX, FlatY;
    public Vector256<int> Sight;

    // The places' flags as of their look version (the two display flags as masks: every bit set where true).
    public Vector256<int> Look, ShowOn, ShowOff, Style;

    // What the second half decides: the markers due a step, and where each off-screen marker goes in its style
    // (before the compass's shift).
    public Vector256<int> Due;
    public Vector256<float> PlacedX, PlacedY;

    // A copy of what decides whether each marker's frame would change anything, as the marker last had it.
    public MarkerCopy On, Off;

    /// <summary>Lane <paramref name="lane"/> of <paramref name="v"/>, to read or write.</summary>
    public static ref float Lane(ref Vector256<float> v, int lane) =>
        ref Unsafe.Add(ref Unsafe.As<Vector256<float>, float>(ref v), lane);

    /// <inheritdoc cref="Lane(ref Vector256{float}, int)"/>
    public static ref int Lane(ref Vector256<int> v, int lane) =>
        ref Unsafe.Add(ref Unsafe.As<Vector256<int>, int>(ref v), lane);

    /// <summary>Copies every value of place <paramref name="from"/> to place <paramref name="to"/>.</summary>
    public static void MoveLane(PlaceBlock[] blocks, int from, int to)
    {
        // Every field is a vector of eight four-byte lanes, so a block is so many rows of eight.
        var source = MemoryMarshal.Cast<PlaceBlock, int>(MemoryMarshal.CreateSpan(ref blocks[from / Lanes], 1));
        var target = MemoryMarshal.Cast<PlaceBlock, int>(MemoryMarshal.CreateSpan(ref blocks[to / Lanes], 1));
        for (var row = 0; row < source.Length; row += Lanes)
            target[row + to % Lanes] = source[row + from % Lanes];
    }
}

/// <summary>The lanes of eight markers' copies: see <see cref="PlaceBlock.On"/>.</summary>
internal struct MarkerCopy
{
    // EveryFrame is a mask (every bit set where true); Live is 1 or 0, Shown the marker's ShownState.
    public Vector256<int> Live, Shown, LookSeen, EveryFrame;
    public Vector256<float> AtX, AtY, AtZ, SameFrom, SameTo;

    /// <summary>Reads lane <paramref name="lane"/> from <paramref name="marker"/> (none: not live).</summary>
    public void Read(int lane, LocationTrackingDisplay? marker)
    {
        if (marker == null)
        {
            PlaceBlock.Lane(ref Live, lane) = 0;
            return;
        }
        PlaceBlock.Lane(ref Live, lane) = marker.IsActiveAndEnabled && marker.Ready ? 1 : 0;
        PlaceBlock.Lane(ref Shown, lane) = marker.ShownState;
        var at = marker.LastAt;
        PlaceBlock.Lane(ref AtX, lane) = at.X;
        PlaceBlock.Lane(ref AtY, lane) = at.Y;
        PlaceBlock.Lane(ref AtZ, lane) = at.Z;
        marker.GetLook(out PlaceBlock.Lane(ref LookSeen, lane), out PlaceBlock.Lane(ref SameFrom, lane),
            out PlaceBlock.Lane(ref SameTo, lane), out var everyFrame);
        PlaceBlock.Lane(ref EveryFrame, lane) = everyFrame ? -1 : 0;
    }
}
