using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Boulevard.Flow.Waymark;

/// <summary>
/// What a marker's frame decides, written once: a marker steps by these rules on its own values
/// (<see cref="OneMarker"/>), and the tracking camera's pass decides eight markers at a time by the same
/// rules on their lanes (<see cref="EightMarkers"/>). Each rule is generic over the lane operations
/// (<see cref="ILanes{TMask, TFloat, TInt}"/>), so the two are one code: the JIT makes a plain and a vector
/// copy of it, and with every operation inlined the vector copy is as fast as the same rules written lane by lane.
/// </summary>
internal abstract class MarkerRules<TLanes, TMask, TFloat, TInt>
    where TLanes : ILanes<TMask, TFloat, TInt>
{
    private protected MarkerRules()
    {
    }

    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    /// <summary>
    /// Whether a refresh at distance <paramref name="d"/> would give what the last one gave: nothing of the
    /// place's look changed since (<paramref name="seen"/> is still its <paramref name="look"/> version), no
    /// fade or pulse moves it by itself, and its distance lines round as before (<paramref name="d"/> in
    /// [<paramref name="sameFrom"/>, <paramref name="sameTo"/>)).
    /// </summary>
    [MethodImpl(Inline)]
    public static TMask LookCurrent(TFloat d, TFloat sameFrom, TFloat sameTo, TInt seen, TInt look, TMask everyFrame) =>
        TLanes.AndNot(
            TLanes.And(TLanes.And(TLanes.AtLeast(d, sameFrom), TLanes.Less(d, sameTo)), TLanes.Equal(seen, look)),
            everyFrame);

    /// <summary>
    /// Whether a marker at (<paramref name="nowX"/>, <paramref name="nowY"/>) has to go to (<paramref name="toX"/>,
    /// <paramref name="toY"/>), normalised view coordinates: by more than an eighth of a pixel of a view
    /// <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    [MethodImpl(Inline)]
    public static TMask Moved(TFloat nowX, TFloat nowY, TFloat toX, TFloat toY, TFloat width, TFloat height)
    {
        var eighth = TLanes.Float(0.125f);
        return TLanes.Or(
            TLanes.Greater(TLanes.Multiply(TLanes.Abs(TLanes.Subtract(toX, nowX)), width), eighth),
            TLanes.Greater(TLanes.Multiply(TLanes.Abs(TLanes.Subtract(toY, nowY)), height), eighth));
    }

    /// <summary>
    /// The on-screen marker's frame, from its place's flag, style and <paramref name="sight"/> (1 in view, 0 out
    /// of view, -1 without bounds): whether it <paramref name="shows"/> (its look kept up, moved over the place;
    /// hidden otherwise) and whether it <paramref name="logs"/> the place's missing bounds. Out of view the
    /// off-screen marker shows instead, so this one is only hidden, its look left as it was.
    /// </summary>
    [MethodImpl(Inline)]
    public static void OnScreen(TMask displayOnScreen, TInt style, TInt sight, out TMask shows, out TMask logs)
    {
        var wanted = TLanes.AndNot(displayOnScreen, TLanes.Equal(style, TLanes.Int((int)Location.DisplayStyleEnum.MiniCompass)));
        shows = TLanes.And(wanted, TLanes.Greater(sight, TLanes.Int(0)));
        logs = TLanes.And(wanted, TLanes.Less(sight, TLanes.Int(0)));
    }

    /// <summary>
    /// The off-screen marker's frame, from its place's flag, style and <paramref name="sight"/>: whether it is
    /// only <paramref name="hidden"/> (its look left as it was: the place's flag is off, or the place is in view
    /// and the on-screen marker shows instead); else whether it <paramref name="logs"/> the place's missing
    /// bounds, <paramref name="moves"/> (goes where its style puts it, the arrow with it) and
    /// <paramref name="shows"/> (edge and circle; the compass leaves its visibility as it was). Its look is kept
    /// up whenever it is not hidden.
    /// </summary>
    [MethodImpl(Inline)]
    public static void OffScreen(TMask displayOffScreen, TInt style, TInt sight,
        out TMask hidden, out TMask logs, out TMask moves, out TMask shows)
    {
        var framed = TLanes.Or(TLanes.Equal(style, TLanes.Int((int)Location.DisplayStyleEnum.EdgeOfScreen)),
            TLanes.Equal(style, TLanes.Int((int)Location.DisplayStyleEnum.Circular)));
        var compass = TLanes.Equal(style, TLanes.Int((int)Location.DisplayStyleEnum.MiniCompass));
        hidden = TLanes.Or(TLanes.Not(displayOffScreen), TLanes.And(framed, TLanes.Greater(sight, TLanes.Int(0))));
        shows = TLanes.AndNot(framed, hidden);
        logs = TLanes.And(shows, TLanes.Less(sight, TLanes.Int(0)));
        moves = TLanes.AndNot(TLanes.Or(framed, compass), hidden);
    }

    /// <summary>
    /// Whether a frame that <paramref name="hides"/> or <paramref name="shows"/> a marker whose last Hide asked for
    /// <paramref name="shown"/> (1 shown, 0 hidden, -1 not yet), <paramref name="logs"/> or <paramref name="refreshes"/>
    /// its look does anything but move it: what makes the pass step it rather than only move it.
    /// </summary>
    [MethodImpl(Inline)]
    public static TMask Due(TMask hides, TMask shows, TInt shown, TMask logs, TMask refreshes) =>
        TLanes.Or(
            TLanes.Or(TLanes.AndNot(hides, TLanes.Equal(shown, TLanes.Int(0))), TLanes.AndNot(shows, TLanes.Equal(shown, TLanes.Int(1)))),
            TLanes.Or(logs, refreshes));

    /// <summary>Where an off-screen marker placed at (<paramref name="x"/>, <paramref name="y"/>) in its style stands: the compass's markers shifted onto it.</summary>
    [MethodImpl(Inline)]
    public static void Target(TInt style, TFloat x, TFloat y, out TFloat toX, out TFloat toY)
    {
        var compass = TLanes.Equal(style, TLanes.Int((int)Location.DisplayStyleEnum.MiniCompass));
        toX = TLanes.Select(compass, TLanes.Add(x, TLanes.Float(OffScreenDisplay.CompassShift.X)), x);
        toY = TLanes.Select(compass, TLanes.Add(y, TLanes.Float(OffScreenDisplay.CompassShift.Y)), y);
    }
}

/// <summary>The rules on one marker's own values.</summary>
internal sealed class OneMarker : MarkerRules<OneLane, bool, float, int>
{
    private OneMarker()
    {
    }
}

/// <summary>The rules on eight markers' lanes at once (masks: every bit of a lane set where true).</summary>
internal sealed class EightMarkers : MarkerRules<EightLanes, Vector256<int>, Vector256<float>, Vector256<int>>
{
    private EightMarkers()
    {
    }
}

/// <summary>The operations the marker rules are written in: on one value, or on eight lanes at once.</summary>
internal interface ILanes<TMask, TFloat, TInt>
{
    static abstract TMask And(TMask a, TMask b);
    static abstract TMask Or(TMask a, TMask b);
    /// <summary>a and not b.</summary>
    static abstract TMask AndNot(TMask a, TMask b);
    static abstract TMask Not(TMask a);
    static abstract TMask Equal(TInt a, TInt b);
    static abstract TMask Less(TInt a, TInt b);
    static abstract TMask Greater(TInt a, TInt b);
    static abstract TMask Less(TFloat a, TFloat b);
    static abstract TMask AtLeast(TFloat a, TFloat b);
    static abstract TMask Greater(TFloat a, TFloat b);
    static abstract TFloat Add(TFloat a, TFloat b);
    static abstract TFloat Subtract(TFloat a, TFloat b);
    static abstract TFloat Multiply(TFloat a, TFloat b);
    static abstract TFloat Abs(TFloat a);
    /// <summary>a where the mask is true, else b.</summary>
    static abstract TFloat Select(TMask mask, TFloat a, TFloat b);
    static abstract TInt Int(int value);
    static abstract TFloat Float(float value);
}

internal readonly struct OneLane : ILanes<bool, float, int>
{
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    [MethodImpl(Inline)] public static bool And(bool a, bool b) => a & b;
    [MethodImpl(Inline)] public static bool Or(bool a, bool b) => a | b;
    [MethodImpl(Inline)] public static bool AndNot(bool a, bool b) => a & !b;
    [MethodImpl(Inline)] public static bool Not(bool a) => !a;
    [MethodImpl(Inline)] public static bool Equal(int a, int b) => a == b;
    [MethodImpl(Inline)] public static bool Less(int a, int b) => a < b;
    [MethodImpl(Inline)] public static bool Greater(int a, int b) => a > b;
    [MethodImpl(Inline)] public static bool Less(float a, float b) => a < b;
    [MethodImpl(Inline)] public static bool AtLeast(float a, float b) => a >= b;
    [MethodImpl(Inline)] public static bool Greater(float a, float b) => a > b;
    [MethodImpl(Inline)] public static float Add(float a, float b) => a + b;
    [MethodImpl(Inline)] public static float Subtract(float a, float b) => a - b;
    [MethodImpl(Inline)] public static float Multiply(float a, float b) => a * b;
    [MethodImpl(Inline)] public static float Abs(float a) => MathF.Abs(a);
    [MethodImpl(Inline)] public static float Select(bool mask, float a, float b) => mask ? a : b;
    [MethodImpl(Inline)] public static int Int(int value) => value;
    [MethodImpl(Inline)] public static float Float(float value) => value;
}

internal readonly struct EightLanes : ILanes<Vector256<int>, Vector256<float>, Vector256<int>>
{
    private const MethodImplOptions Inline = MethodImplOptions.AggressiveInlining;

    [MethodImpl(Inline)] public static Vector256<int> And(Vector256<int> a, Vector256<int> b) => a & b;
    [MethodImpl(Inline)] public static Vector256<int> Or(Vector256<int> a, Vector256<int> b) => a | b;
    [MethodImpl(Inline)] public static Vector256<int> AndNot(Vector256<int> a, Vector256<int> b) => Vector256.AndNot(a, b);
    [MethodImpl(Inline)] public static Vector256<int> Not(Vector256<int> a) => ~a;
    [MethodImpl(Inline)] public static Vector256<int> Equal(Vector256<int> a, Vector256<int> b) => Vector256.Equals(a, b);
    [MethodImpl(Inline)] public static Vector256<int> Less(Vector256<int> a, Vector256<int> b) => Vector256.LessThan(a, b);
    [MethodImpl(Inline)] public static Vector256<int> Greater(Vector256<int> a, Vector256<int> b) => Vector256.GreaterThan(a, b);
    [MethodImpl(Inline)] public static Vector256<int> Less(Vector256<float> a, Vector256<float> b) => Vector256.LessThan(a, b).AsInt32();
    [MethodImpl(Inline)] public static Vector256<int> AtLeast(Vector256<float> a, Vector256<float> b) => Vector256.GreaterThanOrEqual(a, b).AsInt32();
    [MethodImpl(Inline)] public static Vector256<int> Greater(Vector256<float> a, Vector256<float> b) => Vector256.GreaterThan(a, b).AsInt32();
    [MethodImpl(Inline)] public static Vector256<float> Add(Vector256<float> a, Vector256<float> b) => a + b;
    [MethodImpl(Inline)] public static Vector256<float> Subtract(Vector256<float> a, Vector256<float> b) => a - b;
    [MethodImpl(Inline)] public static Vector256<float> Multiply(Vector256<float> a, Vector256<float> b) => a * b;
    [MethodImpl(Inline)] public static Vector256<float> Abs(Vector256<float> a) => Vector256.Abs(a);
    [MethodImpl(Inline)] public static Vector256<float> Select(Vector256<int> mask, Vector256<float> a, Vector256<float> b) =>
        Vector256.ConditionalSelect(mask.AsSingle(), a, b);
    [MethodImpl(Inline)] public static Vector256<int> Int(int value) => Vector256.Create(value);
    [MethodImpl(Inline)] public static Vector256<float> Float(float value) => Vector256.Create(value);
}
