using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Content.Hud;

/// <summary>Where on the screen a HUD item asks to go.</summary>
public enum HudRegion
{
    /// <summary>Centred along the top edge, rows downward.</summary>
    TopBand,
    /// <summary>Centred along the bottom edge, rows upward.</summary>
    BottomBand,
    /// <summary>Along the top edge from the left corner, then rows downward.</summary>
    TopLeft,
    /// <summary>Along the top edge from the right corner, then rows downward.</summary>
    TopRight,
    /// <summary>Along the bottom edge from the left corner, then rows upward.</summary>
    BottomLeft,
    /// <summary>Along the bottom edge from the right corner, then rows upward.</summary>
    BottomRight,
    /// <summary>Down the left edge from above the middle, then columns rightward.</summary>
    LeftColumn,
    /// <summary>Down the right edge from above the middle, then columns leftward.</summary>
    RightColumn,
    /// <summary>The message band: lines and notices, centred under the top band, one under the other.</summary>
    Messages,
    /// <summary>The places' signs, centred under the messages, one under the other.</summary>
    Signs,
}

/// <summary>A rectangle the layout handed out: window pixels, origin lower-left.</summary>
public readonly record struct HudRect(string Name, HudRegion Region, Rect Rect, bool Obstacle);

/// <summary>One thing the layout places: a widget, or a group of widgets that keep their places to one another.</summary>
public sealed class HudItem
{
    internal HudItem(string name, HudRegion region, RectTransform[] members, bool transient, bool reserve)
    {
        Name = name;
        Region = region;
        Members = members;
        Transient = transient;
        Reserve = reserve;
        Offsets = new Vector2[members.Length];
    }

    public string Name { get; }

    public HudRegion Region { get; }

    /// <summary>Shows now and then (a sign, a message, a panel a place opens): placed after every other item, so its coming never moves them.</summary>
    public bool Transient { get; }

    /// <summary>Keeps its room while hidden (a button that comes and goes), so nothing moves when it shows.</summary>
    public bool Reserve { get; }

    internal RectTransform[] Members { get; }

    /// <summary>Each member's lower-left corner from the group's, in reference units.</summary>
    internal Vector2[] Offsets { get; }

    /// <summary>The group's size in reference units.</summary>
    internal Vector2 Size;

    /// <summary>For an obstacle: where it is, worked out at each layout.</summary>
    internal Func<Rect>? Fixed;

    /// <summary>For an obstacle that moves by itself: the widget whose place says so.</summary>
    internal RectTransform? Watched;

    internal bool Shown;

    /// <summary>The window size at which the layout last said it found no room for this item.</summary>
    internal (int, int) WarnedAt;

    /// <summary>Where the layout put it last, window pixels.</summary>
    public Rect Rect { get; internal set; }

    internal bool IsShown()
    {
        if (Watched != null)
            return Watched.GameObject.ActiveInHierarchy;
        if (Fixed != null)
            return true;
        foreach (var m in Members)
            if (m.GameObject.ActiveInHierarchy)
                return true;
        return false;
    }
}

/// <summary>
/// The HUD's one layout: every panel, message line, sign and button of a scene's HUD asks for a region and gets a
/// rectangle of its own, so none covers another at any window size. The rectangles are worked out again only
/// when the window's size, the interface scale or the set of items shown changes; a frame in between only
/// compares those, with no garbage.
/// </summary>
/// <remarks>
/// Obstacles (the minimap, a drawer that slides by itself) go first, then the items that stay, band by band and
/// corner by corner, then those that come and go. Each goes to the first free place of its region: along its
/// edge first, then a row (or column) further in, so a corner's buttons flow like words on a page.
/// </remarks>
public sealed class HudLayout : Component
{
    /// <summary>Reference units between two items and from the window's edges.</summary>
    public const float Gap = 6;

    /// <summary>How far along its edge a corner's row may run, as a share of that edge.</summary>
    public const float CornerReach = 0.45f;

    /// <summary>Where the side columns start, as a share of the height from the bottom.</summary>
    public const float ColumnTop = 0.7f;

    private readonly List<HudItem> _items = new();
    private HudItem[] _order = [];
    private int _orderVersion = -1, _itemsVersion;
    private readonly List<HudRect> _handed = new();
    private Rect[] _placed = new Rect[32];
    private int _placedCount;
    private int _width = -1, _height = -1;
    private float _scale = -1;
    private ulong[] _shownMask = [];
    private ulong[] _maskNow = [];
    private Vector2[] _watchedAt = [];
    private int _refreshedFrame = -1;
    private bool _dirty = true;
    private Canvas? _canvas;

    /// <summary>The scene's layout, when its HUD has one.</summary>
    public static HudLayout? Find() => Boulevard.Platform.Runtime.Engine.Require().FindComponent<HudLayout>(includeInactive: true);

    /// <summary>The rectangles handed out by the last layout (of the items shown), obstacles included.</summary>
    public IReadOnlyList<HudRect> Handed => _handed;

    /// <summary>Counts the layouts made, so a test can tell a frame that laid out from one that did not.</summary>
    public int Layouts { get; private set; }

    /// <summary>The layout's reference scale: the canvas's, so reference units read as the widgets' own.</summary>
    public float Scale => _canvas?.ScaleFactor ?? GetComponent<Canvas>()?.ScaleFactor ?? 1f;

    /// <summary>
    /// Puts <paramref name="members"/>, as one group keeping their places to one another, in <paramref name="region"/>.
    /// </summary>
    public HudItem Add(HudRegion region, string name, params GameObject[] members) => Add(region, name, transient: false, reserve: false, members);

    /// <summary>As <see cref="Add(HudRegion, string, GameObject[])"/>, for something shown now and then or kept room for while hidden.</summary>
    public HudItem Add(HudRegion region, string name, bool transient, bool reserve, params GameObject[] members)
    {
        var transforms = new RectTransform[members.Length];
        for (var i = 0; i < members.Length; i++)
            transforms[i] = members[i].RectTransform;
        var item = new HudItem(name, region, transforms, transient || region is HudRegion.Messages or HudRegion.Signs, reserve);
        Measure(item);
        _items.Add(item);
        _itemsVersion++;
        _dirty = true;
        Room();
        return item;
    }

    /// <summary>Takes an item out of the layout (its widgets stay where they are).</summary>
    public void Remove(HudItem item)
    {
        if (_items.Remove(item))
        {
            _itemsVersion++;
            _dirty = true;
        }
    }

    /// <summary>Something placed by other code that the items keep clear of: <paramref name="where"/> is read at each layout.</summary>
    public HudItem AddObstacle(string name, Func<Rect> where, RectTransform? watched = null)
    {
        var item = new HudItem(name, HudRegion.TopBand, [], transient: false, reserve: false) { Fixed = where, Watched = watched };
        _items.Add(item);
        _itemsVersion++;
        _dirty = true;
        Room();
        return item;
    }

    // The lists a layout fills hold every item already: a layout makes no garbage.
    private void Room()
    {
        if (_handed.Capacity < _items.Count)
            _handed.Capacity = _items.Count * 2;
        if (_placed.Length < _items.Count)
            Array.Resize(ref _placed, _items.Count * 2);
        if (_lines.Length < _placed.Length + 1)
            _lines = new float[_placed.Length + 1];
    }

    // The group's members as they stand now, in reference units from the group's lower-left corner.
    private void Measure(HudItem item)
    {
        if (item.Members.Length == 0)
            return;
        var scale = ScaleOf(item.Members[0]);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var m in item.Members)
        {
            var r = m.ScreenRect;
            min = Vector2.Min(min, new Vector2(r.X, r.Y));
            max = Vector2.Max(max, new Vector2(r.XMax, r.YMax));
        }
        for (var i = 0; i < item.Members.Length; i++)
        {
            var r = item.Members[i].ScreenRect;
            item.Offsets[i] = (new Vector2(r.X, r.Y) - min) / scale;
        }
        item.Size = (max - min) / scale;
    }

    private static float ScaleOf(RectTransform t) => t.Canvas?.ScaleFactor ?? 1f;

    protected override void OnActivate() => _dirty = true;

    protected override void OnLateFrame() => Refresh();

    /// <summary>Lays the HUD out again if the window, the scale or what is shown changed since the last time; once a frame at most.</summary>
    public void Refresh()
    {
        var frame = Time.FrameCount;
        if (frame == _refreshedFrame && !_dirty)
            return;
        _refreshedFrame = frame;
        _canvas ??= GetComponent<Canvas>();
        var scale = Scale;
        var changed = _dirty || Screen.Width != _width || Screen.Height != _height || scale != _scale;
        var words = (_items.Count + 63) / 64;
        if (_maskNow.Length != words)
        {
            _maskNow = new ulong[words];
            _shownMask = new ulong[words];
            changed = true;
        }
        Array.Clear(_maskNow);
        var watched = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.IsShown())
                _maskNow[i >> 6] |= 1UL << (i & 63);
            if (item.Watched != null)
            {
                if (watched >= _watchedAt.Length)
                {
                    Array.Resize(ref _watchedAt, watched + 4);
                    changed = true;
                }
                var at = item.Watched.AnchoredPosition;
                if (_watchedAt[watched] != at)
                {
                    _watchedAt[watched] = at;
                    changed = true;
                }
                watched++;
            }
        }
        if (!changed && _maskNow.AsSpan().SequenceEqual(_shownMask))
            return;
        _maskNow.CopyTo(_shownMask, 0);
        _width = Screen.Width;
        _height = Screen.Height;
        _scale = scale;
        _dirty = false;
        Lay(scale);
    }

    private void Lay(float scale)
    {
        Layouts++;
        if (_orderVersion != _itemsVersion)
        {
            _orderVersion = _itemsVersion;
            _order = _items.ToArray();
            // Obstacles, then what stays, then what comes and goes; by region, then in the order added.
            var rank = new Dictionary<HudItem, int>();
            for (var i = 0; i < _items.Count; i++)
                rank[_items[i]] = i;
            Array.Sort(_order, (a, b) =>
            {
                var c = Tier(a).CompareTo(Tier(b));
                if (c == 0)
                    c = a.Region.CompareTo(b.Region);
                return c != 0 ? c : rank[a].CompareTo(rank[b]);
            });
        }
        _handed.Clear();
        _placedCount = 0;
        var gap = Gap * scale;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        foreach (var item in _order)
        {
            item.Shown = item.IsShown();
            if (item.Fixed != null)
            {
                if (!item.Shown)
                    continue;
                // Only what lies in the window is in the way: a drawer slid out shows no more than its tab.
                var r = Clip(item.Fixed(), screen);
                item.Rect = r;
                Keep(r);
                _handed.Add(new HudRect(item.Name, item.Region, r, true));
                continue;
            }
            if (!item.Shown && !item.Reserve)
                continue;
            var size = item.Size * ScaleOf(item.Members[0]);
            if (!Place(item.Region, size, gap, screen, out var at) && item.WarnedAt != (Screen.Width, Screen.Height))
            {
                // Once a window size: a drawer sliding lays the HUD out every frame.
                item.WarnedAt = (Screen.Width, Screen.Height);
                Log.Warning($"HUD: no room for {item.Name} at {Screen.Width}x{Screen.Height}; it may cover another");
            }
            item.Rect = at;
            Keep(at);
            Move(item, new Vector2(at.X, at.Y));
            if (item.Shown)
                _handed.Add(new HudRect(item.Name, item.Region, at, false));
        }
    }

    private static Rect Clip(Rect r, Rect screen)
    {
        var x0 = MathF.Max(r.X, screen.X);
        var y0 = MathF.Max(r.Y, screen.Y);
        var x1 = MathF.Min(r.XMax, screen.XMax);
        var y1 = MathF.Min(r.YMax, screen.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static int Tier(HudItem item) => item.Fixed != null ? 0 : item.Transient ? 2 : 1;

    private void Keep(Rect r)
    {
        if (_placedCount == _placed.Length)
            Array.Resize(ref _placed, _placedCount * 2);
        _placed[_placedCount++] = r;
    }

    private static void Move(HudItem item, Vector2 corner)
    {
        for (var i = 0; i < item.Members.Length; i++)
        {
            var m = item.Members[i];
            var scale = ScaleOf(m);
            var parent = m.GameObject.Transform.Parent;
            var pr = parent != null ? parent.GameObject.RectTransform.ScreenRect : new Rect(0, 0, Screen.Width, Screen.Height);
            var at = corner + item.Offsets[i] * scale;
            m.Place(Vector2.Zero, (at - new Vector2(pr.X, pr.Y)) / scale, m.SizeDelta);
        }
    }

    // The first free place of the region for a rectangle of size: row by row inward from the edge, and in a row
    // along the edge, from the corner (or out from the middle for the bands).
    private bool Place(HudRegion region, Vector2 size, float gap, Rect screen, out Rect at)
    {
        var w = size.X;
        var h = size.Y;
        var width = screen.Width;
        var height = screen.Height;
        switch (region)
        {
            case HudRegion.TopLeft:
            case HudRegion.TopRight:
            case HudRegion.BottomLeft:
            case HudRegion.BottomRight:
            {
                var top = region is HudRegion.TopLeft or HudRegion.TopRight;
                var left = region is HudRegion.TopLeft or HudRegion.BottomLeft;
                var reach = CornerReach * width;
                // Rows: the edge's, then one past each kept rectangle.
                var rows = Rows(top, h, gap, height);
                for (var row = 0; row < rows; row++)
                {
                    var y = _lines[row];
                    var x = left ? gap : width - gap - w;
                    while (left ? x + w <= reach + 0.01f : x >= width - reach - 0.01f)
                    {
                        var r = new Rect(x, y, w, h);
                        var hit = Hit(r, gap);
                        if (hit < 0)
                        {
                            at = r;
                            return true;
                        }
                        // Past the rectangle in the way, and on by a pixel at least, so the row always ends.
                        x = left ? MathF.Max(x + 1, _placed[hit].XMax + gap) : MathF.Min(x - 1, _placed[hit].X - gap - w);
                    }
                }
                break;
            }
            case HudRegion.LeftColumn:
            case HudRegion.RightColumn:
            {
                var left = region == HudRegion.LeftColumn;
                var columns = Columns(left, w, gap, width);
                for (var column = 0; column < columns; column++)
                {
                    var x = _lines[column];
                    var y = ColumnTop * height - h;
                    while (y >= gap - 0.01f)
                    {
                        var r = new Rect(x, y, w, h);
                        var hit = Hit(r, gap);
                        if (hit < 0)
                        {
                            at = r;
                            return true;
                        }
                        y = MathF.Min(y - 1, _placed[hit].Y - gap - h);
                    }
                }
                break;
            }
            default:
            {
                var top = region != HudRegion.BottomBand;
                var centre = (width - w) / 2;
                var rows = Rows(top, h, gap, height);
                for (var row = 0; row < rows; row++)
                {
                    var y = _lines[row];
                    // In the row: the middle, else beside a kept rectangle, nearest the middle first.
                    var best = float.NaN;
                    for (var c = -1; c < _placedCount * 2; c++)
                    {
                        var x = c < 0 ? centre : c % 2 == 0 ? _placed[c / 2].XMax + gap : _placed[c / 2].X - gap - w;
                        if (x < gap - 0.01f || x + w > width - gap + 0.01f)
                            continue;
                        if (!float.IsNaN(best) && MathF.Abs(x - centre) >= MathF.Abs(best - centre))
                            continue;
                        if (Hit(new Rect(x, y, w, h), gap) < 0)
                            best = x;
                    }
                    if (!float.IsNaN(best))
                    {
                        at = new Rect(best, y, w, h);
                        return true;
                    }
                }
                break;
            }
        }
        // No room: the preferred place, where the warning says it may cover something.
        at = region switch
        {
            HudRegion.TopLeft => new Rect(gap, height - gap - h, w, h),
            HudRegion.TopRight => new Rect(width - gap - w, height - gap - h, w, h),
            HudRegion.BottomLeft => new Rect(gap, gap, w, h),
            HudRegion.BottomRight => new Rect(width - gap - w, gap, w, h),
            HudRegion.BottomBand => new Rect((width - w) / 2, gap, w, h),
            _ => new Rect((width - w) / 2, height - gap - h, w, h),
        };
        return false;
    }

    private float[] _lines = new float[33];

    // The bottoms of the rows a rectangle of height h may take, nearest the edge first: the edge's own, then one
    // past each kept rectangle; in _lines, their number returned.
    private int Rows(bool top, float h, float gap, float height)
    {
        if (_lines.Length < _placedCount + 1)
            _lines = new float[_placed.Length + 1];
        var n = 0;
        for (var i = -1; i < _placedCount; i++)
        {
            var y = i < 0 ? (top ? height - gap - h : gap) : top ? _placed[i].Y - gap - h : _placed[i].YMax + gap;
            if (y >= gap - 0.01f && y + h <= height - gap + 0.01f)
                _lines[n++] = top ? -y : y;
        }
        Array.Sort(_lines, 0, n);
        for (var i = 0; i < n; i++)
            _lines[i] = top ? -_lines[i] : _lines[i];
        return n;
    }

    // The left edges of the columns a rectangle of width w may take, nearest the side first.
    private int Columns(bool left, float w, float gap, float width)
    {
        if (_lines.Length < _placedCount + 1)
            _lines = new float[_placed.Length + 1];
        var n = 0;
        for (var i = -1; i < _placedCount; i++)
        {
            var x = i < 0 ? (left ? gap : width - gap - w) : left ? _placed[i].XMax + gap : _placed[i].X - gap - w;
            if (x >= gap - 0.01f && x + w <= width - gap + 0.01f)
                _lines[n++] = left ? x : -x;
        }
        Array.Sort(_lines, 0, n);
        for (var i = 0; i < n; i++)
            _lines[i] = left ? _lines[i] : -_lines[i];
        return n;
    }

    // The first kept rectangle closer than gap to r, or -1.
    private int Hit(Rect r, float gap)
    {
        var g = gap - 0.01f;
        for (var i = 0; i < _placedCount; i++)
        {
            var o = _placed[i];
            if (r.X < o.XMax + g && o.X < r.XMax + g && r.Y < o.YMax + g && o.Y < r.YMax + g)
                return i;
        }
        return -1;
    }

    /// <summary>Whether r lies inside the window and clear of every rectangle handed out, each by at least gap pixels.</summary>
    public bool IsFree(Rect r, float gap = 0)
    {
        if (r.X < 0 || r.Y < 0 || r.XMax > Screen.Width || r.YMax > Screen.Height)
            return false;
        for (var i = 0; i < _handed.Count; i++)
        {
            var o = _handed[i].Rect;
            if (r.X < o.XMax + gap && o.X < r.XMax + gap && r.Y < o.YMax + gap && o.Y < r.YMax + gap)
                return false;
        }
        return true;
    }
}
