/*
 * Paints the 2D layer through raylib: screen elements per camera in DrawScreenElements, then
 * widgets and immediate-mode commands in Draw. BeginFrame must come first, because its frame
 * number marks textures and text layouts as used. Text goes through Layout, which measures a
 * string once and caches the result, and then DrawLayout, which aligns and draws it; input fields
 * measure and draw their text directly. Layouts left undrawn are swept now and then into a pool
 * that Layout refills from. Images and icons get their GPU copies from the texture cache.
 */
using System.Numerics;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.UI;
using Raylib_cs;
using Color = Boulevard.Platform.Rendering.Color;
using Image = Boulevard.Platform.UI.Image;
using Rl = Raylib_cs;
using Texture2D = Boulevard.Platform.Rendering.Texture2D;

namespace Boulevard.Platform.Desktop;

/// <summary>
/// Draws the widget trees (in <see cref="UiSystem.Widgets"/>' order) and then the immediate-mode pass, in window
/// units with raylib's top-left origin, and each camera's screen-space elements after its view. Widget
/// rectangles are lower-left based and converted here.
/// </summary>
internal sealed class WidgetPainter
{
    /// <summary>
    /// The palette for controls that draw themselves; all but the focus outline over a control's
    /// own image are multiplied by the control's state tint.
    /// </summary>
    private static readonly Color BoxColor = new(0.93f, 0.93f, 0.93f);
    private static readonly Color BorderColor = new(0.35f, 0.35f, 0.38f);
    private static readonly Color FocusColor = new(0.2f, 0.5f, 0.95f);
    private static readonly Color TrackColor = new(0.25f, 0.25f, 0.28f, 0.9f);
    private static readonly Color FillColor = new(0.25f, 0.6f, 1f);
    private static readonly Color PlaceholderColor = new(0.5f, 0.5f, 0.5f, 0.8f);

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// The key holds all that shapes a layout, including the base colour, but not the tint given to
    /// DrawLayout, so a fading text keeps its one layout.
    /// </summary>
    private readonly Dictionary<TextKey, TextLayout> _layouts = new();
    /// <summary>
    /// Filled and emptied within SweepLayouts; it is a field only so that a sweep allocates no new
    /// list.
    /// </summary>
    private readonly List<TextKey> _staleLayouts = new();
    // Swept layouts are filled again for the next new text, so a counter changing its digits makes no garbage.
    private readonly Stack<TextLayout> _spareLayouts = new();
    /// <summary>
    /// Limits the pool after a burst of changing text; layouts swept beyond this count are left to
    /// the garbage collector.
    /// </summary>
    private const int MaxSpareLayouts = 256;
    private int _frame;
    public WidgetPainter(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Starts a frame: textures and text layouts drawn from here on count as used in it.</summary>
    public void BeginFrame(int frame)
    {
        _textures.BeginFrame(frame);
        _frame = frame;
    }

    /// <summary>
    /// The screen-space elements <paramref name="camera"/> draws (those on layers its culling mask holds), in
    /// ascending z, placed in its view.
    /// </summary>
    public void DrawScreenElements(Camera camera, IReadOnlyList<ScreenElement> elements)
    {
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (!camera.DrawsLayer(e.GameObject.Layer))
                continue;
            var r = e.ScreenRectIn(camera);
            // The element's rectangle counts y from the bottom. On a screen 1080 high, a rectangle
            // from y 100 to 150 gets its top at 1080 - 150 = 930.
            var area = new Rect(r.X, Screen.Height - r.YMax, r.Width, r.Height);
            switch (e)
            {
                case ScreenIcon icon:
                    if (icon.Color.A <= 0 || area.Width <= 0 || area.Height <= 0)
                        break;
                    if (icon.Texture != null)
                        DrawIcon(camera, icon, area);
                    else
                    {
                        Raylib.DrawRectangleRec(RaylibConvert.ToRl(area), RaylibConvert.ToRl(icon.Color));
                    }
                    break;
                case ScreenText text:
                    if (text.Text.Length == 0 || text.Color.A <= 0)
                        break;
                    // The absolute value keeps the size positive for an element mirrored by a
                    // negative scale. Unlike widget text, this text is not shrunk to fit its area.
                    var size = text.FontSize * MathF.Abs(e.Transform.LossyScale.Y);
                    // The text's colour is already in the layout's runs, so white is passed to
                    // leave it unchanged.
                    DrawLayout(Layout(text.Text, text.Color, text.RichText, size), area, text.Alignment, Color.White);
                    break;
            }
        }
    }

    private void DrawIcon(Camera camera, ScreenIcon icon, Rect area)
    {
        var tex = _textures.Get(icon.Texture!);
        // Given in fractions of the texture with y from the bottom: a rectangle from y 0.5 to 1
        // gives a source top of (1 - 1) * height = 0, the upper half of the picture.
        var uv = icon.UvRect;
        // Engine textures count rows from the bottom, raylib's from the top.
        var source = new Rl.Rectangle(uv.X * tex.Width, (1 - uv.YMax) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        // An inset without both a width and a height means the icon is drawn unclipped.
        var clip = icon.ClipInset.Width > 0 && icon.ClipInset.Height > 0;
        if (clip)
        {
            var c = icon.ClipRectIn(camera);
            Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(Screen.Height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        var tint = RaylibConvert.ToRl(icon.Color);
        if (icon.Rotation == 0)
        {
            Raylib.DrawTexturePro(tex, source, RaylibConvert.ToRl(area), Vector2.Zero, 0, tint);
        }
        else
        {
            // raylib turns about the origin given in the destination, clockwise on a screen whose y runs down.
            var half = new Vector2(area.Width / 2, area.Height / 2);
            // With a non-zero origin, the destination's position is where that origin lands, so it
            // must be the centre of the area and not its corner.
            var centred = new Rl.Rectangle(area.X + half.X, area.Y + half.Y, area.Width, area.Height);
            // The sign is flipped because a positive icon rotation turns counter-clockwise, while
            // raylib's turns clockwise.
            Raylib.DrawTexturePro(tex, source, centred, half, -icon.Rotation, tint);
        }
        // Scissoring is global state in raylib; left on, it would clip whatever is drawn next.
        if (clip)
            Raylib.EndScissorMode();
    }

    public void Draw(int frame)
    {
        // This parameter only sets the pace of the sweep; the age of a layout is judged by the
        // frame given to BeginFrame.
        if (frame % 60 == 0)
            SweepLayouts();
        var order = UiSystem.Widgets;
        // List order is paint order, so a later widget covers an earlier one where they overlap.
        // The immediate-mode commands follow and cover them all.
        for (var k = 0; k < order.Count; k++)
        {
            var w = order[k];
            switch (w)
            {
                case Image img:
                    DrawImage(img);
                    break;
                case Text text:
                    DrawText(text);
                    break;
                case Button b:
                    DrawButton(b);
                    break;
                case Toggle t:
                    DrawToggle(t);
                    break;
                case Slider s:
                    DrawSlider(s);
                    break;
                case InputField f:
                    DrawInputField(f);
                    break;
            }
        }
        var commands = Gui.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            switch (cmd.Kind)
            {
                case GuiCommandKind.Rect:
                    DrawGuiQuad(cmd, null);
                    break;
                case GuiCommandKind.Label:
                    // Labels always have their colour markup parsed, and a null text is laid out
                    // as an empty one.
                    DrawLayout(Layout(cmd.Text ?? "", cmd.Color, true, cmd.FontSize), Moved(cmd), cmd.Alignment, Color.White);
                    break;
                case GuiCommandKind.Texture:
                    // A null texture must be skipped here, because DrawGuiQuad takes null to mean
                    // a plain filled rectangle.
                    if (cmd.Texture != null)
                        DrawGuiQuad(cmd, cmd.Texture);
                    break;
            }
        }
    }

    /// <summary>
    /// A widget without a canvas is drawn at scale 1.
    /// </summary>
    private static float Scale(Widget w) => w.Rect.Canvas?.ScaleFactor ?? 1f;

    /// <summary>The widget's rectangle with the origin top-left.</summary>
    private static Rect TopLeft(Widget w)
    {
        var r = w.ScreenRect;
        return new Rect(r.X, Screen.Height - r.YMax, r.Width, r.Height);
    }

    private void DrawImage(Image img)
    {
        var color = img.DrawnColor;
        if (color.A <= 0)
            return;
        var r = TopLeft(img);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        // Any fill method other than horizontal draws the image whole.
        var fill = img.FillMethod == FillMethod.Horizontal ? img.FillAmount : 1f;
        if (fill <= 0)
            return;
        // Rotation turns the whole rectangle about its centre; a fill keeps its left part.
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        // Only the width shrinks with the fill; the origin below stays at half the full width,
        // which pins the left edge. With a width of 200 and a fill of 0.25, the quad runs from 100
        // to 50 units left of the centre.
        var dest = new Rl.Rectangle(centre.X, centre.Y, r.Width * fill, r.Height);
        var origin = new Vector2(r.Width / 2, r.Height / 2);
        var tint = RaylibConvert.ToRl(color);
        if (img.Texture != null)
        {
            var tex = _textures.Get(img.Texture);
            // The source is cut by the same fraction as the destination, so a partly filled
            // picture is cropped and not squeezed.
            var src = new Rl.Rectangle(0, 0, tex.Width * fill, tex.Height);
            Raylib.DrawTexturePro(tex, src, dest, origin, img.Rotation, tint);
        }
        else
        {
            Raylib.DrawRectanglePro(dest, origin, img.Rotation, tint);
        }
    }

    private void DrawText(Text text)
    {
        // The fade goes into the tint and not into the layout's colour, which is part of the cache
        // key; otherwise each step of a fade would make a new layout.
        var tint = text.Tint with { A = text.Tint.A * text.FadeAlpha };
        var area = TopLeft(text);
        var size = text.FontSize * Scale(text) * Accessibility.TextScale;
        var layout = Layout(text.Content, text.Color, text.RichText, size);
        // A line wider than its widget would spill over what lies beside it: it is drawn smaller instead, down
        // to half size, in half-pixel steps so a changing text reuses few layouts.
        var widest = layout.WidestLine;
        if (widest > area.Width && area.Width > 0)
        {
            var fitted = MathF.Max(size * 0.5f, MathF.Floor(size * area.Width / widest * 2) / 2);
            if (fitted < size)
                layout = Layout(text.Content, text.Color, text.RichText, fitted);
        }
        DrawLayout(layout, area, text.Alignment, tint);
    }

    /// <summary>
    /// The text split into coloured runs and lines and measured, kept while it is drawn: a label that shows the
    /// same text frame after frame costs no parsing, splitting or garbage.
    /// </summary>
    private TextLayout Layout(string content, Color color, bool rich, float size)
    {
        var key = new TextKey(content, color, rich, size);
        if (!_layouts.TryGetValue(key, out var layout))
        {
            // A pooled layout still holds the lines of its old text; Clear empties them and sets
            // them aside for AddLine to hand out again.
            layout = _spareLayouts.Count > 0 ? _spareLayouts.Pop() : new TextLayout();
            layout.Clear();
            var line = layout.AddLine();
            // The markup character matters only for rich text; in plain text it is an ordinary
            // character and does not force the slower path.
            if (content.AsSpan().IndexOfAny(rich ? "<\r\n" : "\r\n") < 0)
            {
                // One line in one colour (a number, a label): laid out as the general path would, without splitting.
                if (content.Length > 0)
                {
                    var width = _fonts.Measure(content, size).X;
                    line.Runs.Add(new MeasuredRun(content, color, width));
                    line.Width = width;
                }
            }
            else
            {
                // Markup is split first and line breaks second, so a coloured run may span several
                // lines.
                IReadOnlyList<TextRun> runs = rich ? ColorMarkup.Parse(content, color) : new[] { new TextRun(content, color) };
                foreach (var run in runs)
                {
                    // Dropping the carriage returns makes a Windows line ending count as one
                    // break.
                    var parts = run.Text.Replace("\r", "").Split('\n');
                    for (var i = 0; i < parts.Length; i++)
                    {
                        // The first part of a run continues the line the previous run ended on.
                        // The runs "a\nb" and "c" give two lines, "a" and then "b" followed by
                        // "c".
                        if (i > 0)
                            line = layout.AddLine();
                        // An empty part adds no run, but its line has already been added, so a
                        // blank line keeps its height.
                        if (parts[i].Length == 0)
                            continue;
                        var width = _fonts.Measure(parts[i], size).X;
                        line.Runs.Add(new MeasuredRun(parts[i], run.Color, width));
                        line.Width += width;
                    }
                }
            }
            layout.Size = size;
            _layouts[key] = layout;
        }
        // Stamped on hits and new layouts alike; this is what keeps a text still being drawn out
        // of the sweep.
        layout.LastUsedFrame = _frame;
        return layout;
    }

    /// <summary>Lays a text out line by line inside <paramref name="area"/> (top-left origin).</summary>
    private void DrawLayout(TextLayout layout, Rect area, TextAnchor anchor, Color tint)
    {
        var size = layout.Size;
        if (size <= 0)
            return;
        var lineHeight = size * 1.15f;
        // The last line has no gap below it. Three lines at size 20 are 23 apart and take 3 * 23 -
        // 3 = 66 in all.
        var total = layout.Lines.Count * lineHeight - (lineHeight - size);
        // The anchor's number is read as a cell in a grid of three columns, counted row by row
        // from the top left: 5 gives column 2 and row 1, the right end of the middle row.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var y = row switch
        {
            0 => area.Y,
            1 => area.Y + (area.Height - total) / 2,
            _ => area.YMax - total,
        };
        foreach (var line in layout.Lines)
        {
            // Each line is aligned by its own width, so centred lines of unequal length start at
            // different places.
            var x = column switch
            {
                0 => area.X,
                1 => area.X + (area.Width - line.Width) / 2,
                _ => area.XMax - line.Width,
            };
            foreach (var run in line.Runs)
            {
                var c = RaylibConvert.Mul(run.Color, tint);
                if (c.A > 0)
                    _fonts.Draw(run.Text, new Vector2(x, y), size, RaylibConvert.ToRl(c));
                // A fully transparent run is not drawn but still takes up its width, so the runs
                // after it keep their places.
                x += run.Width;
            }
            y += lineHeight;
        }
    }

    /// <summary>Forgets the layouts of texts not drawn for a while (a counter that changes leaves its old values behind).</summary>
    private void SweepLayouts()
    {
        _staleLayouts.Clear();
        // A layout last drawn in frame 100 is kept at frame 130 and is stale from 131. As sweeps
        // come only every 60 frames or so, it may stay longer.
        foreach (var (key, layout) in _layouts)
            if (_frame - layout.LastUsedFrame > 30)
                _staleLayouts.Add(key);
        foreach (var key in _staleLayouts)
        {
            // Only a layout that has left the cache may enter the pool; one in both places would
            // be refilled while its old key still led to it.
            if (_layouts.Remove(key, out var layout) && _spareLayouts.Count < MaxSpareLayouts)
                _spareLayouts.Push(layout);
        }
    }

    /// <summary>
    /// Compared by value, with the size compared exactly, so even a tiny change of size makes
    /// another layout.
    /// </summary>
    private readonly record struct TextKey(string Content, Color Color, bool Rich, float Size);

    /// <summary>
    /// The width is stored so that DrawLayout can step from run to run without measuring again.
    /// </summary>
    private readonly record struct MeasuredRun(string Text, Color Color, float Width);

    private sealed class TextLine
    {
        public readonly List<MeasuredRun> Runs = new();
        public float Width;
    }

    private sealed class TextLayout
    {
        public readonly List<TextLine> Lines = new();

        /// <summary>
        /// Worked out anew on each read, so the caller keeps it in a local.
        /// </summary>
        public float WidestLine
        {
            get
            {
                var w = 0f;
                foreach (var l in Lines)
                    w = MathF.Max(w, l.Width);
                return w;
            }
        }
        /// <summary>
        /// Emptied lines waiting for reuse, each keeping the capacity of its run list.
        /// </summary>
        private readonly Stack<TextLine> _spareLines = new();

        /// <summary>
        /// Leaves the layout without any line at all, so a line must be added before runs can be.
        /// </summary>
        public void Clear()
        {
            foreach (var l in Lines)
            {
                l.Runs.Clear();
                l.Width = 0;
                _spareLines.Push(l);
            }
            Lines.Clear();
        }

        public TextLine AddLine()
        {
            // A spare line was emptied by Clear before it was put aside, so either way the line
            // starts with no runs and zero width.
            var l = _spareLines.Count > 0 ? _spareLines.Pop() : new TextLine();
            Lines.Add(l);
            return l;
        }

        /// <summary>
        /// The font size the widths were measured at; DrawLayout draws at this same size, or the
        /// alignment would be off.
        /// </summary>
        public float Size;
        public int LastUsedFrame;
    }

    /// <summary>
    /// An image that is missing, disabled or on an inactive object does not count, so the control
    /// falls back to its plain look.
    /// </summary>
    private static bool HasOwnGraphic(Selectable s) => s.GetComponent<Image>() is { IsActiveAndEnabled: true };

    private static void Box(Rect r, Color fill, Color border, float thickness)
    {
        var rect = RaylibConvert.ToRl(r);
        Raylib.DrawRectangleRec(rect, RaylibConvert.ToRl(fill));
        if (thickness > 0)
            Raylib.DrawRectangleLinesEx(rect, thickness, RaylibConvert.ToRl(border));
    }

    private static void DrawButton(Button b)
    {
        // A button with its own image shows through that image; one without gets a plain box.
        if (HasOwnGraphic(b))
            return;
        var tint = b.StateTint;
        // The border grows with the canvas scale but is never thinner than one unit.
        Box(TopLeft(b), RaylibConvert.Mul(BoxColor, tint), RaylibConvert.Mul(BorderColor, tint), MathF.Max(1, 2 * Scale(b)));
    }

    private static void DrawToggle(Toggle t)
    {
        var r = TopLeft(t);
        var tint = t.StateTint;
        var side = MathF.Min(r.Height, r.Width) * 0.8f;
        // The box keeps the same gap on the left as above and below. In a toggle 200 wide and 40
        // high, the side is 32 and the gap is 4.
        var box = new Rect(r.X + (r.Height - side) / 2, r.Y + (r.Height - side) / 2, side, side);
        Box(box, RaylibConvert.Mul(Color.White, tint), RaylibConvert.Mul(BorderColor, tint), MathF.Max(1, 2 * Scale(t)));
        if (!t.IsOn)
            return;
        var thick = MathF.Max(2, side * 0.12f);
        var check = RaylibConvert.ToRl(RaylibConvert.Mul(new Color(0.1f, 0.55f, 0.2f), tint));
        // The tick is two strokes through three points set as fractions of the box: from the left
        // edge's middle, down to a low point, then up to the right. It scales with the box.
        var a = new Vector2(box.X + side * 0.2f, box.Y + side * 0.52f);
        var m = new Vector2(box.X + side * 0.42f, box.Y + side * 0.75f);
        var e = new Vector2(box.X + side * 0.8f, box.Y + side * 0.25f);
        Raylib.DrawLineEx(a, m, thick, check);
        Raylib.DrawLineEx(m, e, thick, check);
    }

    private static void DrawSlider(Slider s)
    {
        var r = TopLeft(s);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var tint = s.StateTint;
        // The track is a quarter of the widget's height but at least 4 units, centred on cy.
        var trackH = MathF.Max(4, r.Height * 0.25f);
        var cy = r.Y + r.Height / 2;
        var track = new Rl.Rectangle(r.X, cy - trackH / 2, r.Width, trackH);
        Raylib.DrawRectangleRec(track, RaylibConvert.ToRl(RaylibConvert.Mul(TrackColor, tint)));
        var v = s.NormalizedValue;
        // Fill and knob use the same value, so the filled part always ends at the knob's centre.
        // At 0 or 1 that centre lies on the widget's edge and half the knob sticks out.
        var fill = track with { Width = r.Width * v };
        Raylib.DrawRectangleRec(fill, RaylibConvert.ToRl(RaylibConvert.Mul(FillColor, tint)));
        var radius = MathF.Max(4, r.Height * 0.45f);
        var centre = new Vector2(r.X + r.Width * v, cy);
        Raylib.DrawCircleV(centre, radius, RaylibConvert.ToRl(RaylibConvert.Mul(BorderColor, tint)));
        // A smaller white disc over the first leaves a ring of the border colour showing around
        // it.
        Raylib.DrawCircleV(centre, radius - MathF.Max(1, 2 * Scale(s)), RaylibConvert.ToRl(RaylibConvert.Mul(Color.White, tint)));
    }

    private void DrawInputField(InputField f)
    {
        var r = TopLeft(f);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var scale = Scale(f);
        var tint = f.StateTint;
        var border = f.IsFocused ? FocusColor : BorderColor;
        // With an image of its own, the field gets no box, and only focus adds an outline.
        if (!HasOwnGraphic(f))
            Box(r, RaylibConvert.Mul(Color.White, tint), RaylibConvert.Mul(border, tint), MathF.Max(1, 2 * scale));
        else if (f.IsFocused)
            Raylib.DrawRectangleLinesEx(RaylibConvert.ToRl(r), MathF.Max(1, 2 * scale), RaylibConvert.ToRl(border));

        var size = f.FontSize * scale * Accessibility.TextScale;
        var pad = 8 * scale;
        var shown = f.DisplayText;
        var empty = shown.Length == 0;
        var text = empty ? f.Placeholder : shown;
        var color = empty ? PlaceholderColor : f.TextColor;
        // The placeholder counts as zero width, so the caret stands at the start of an empty field
        // and the placeholder never scrolls.
        var textWidth = empty ? 0 : _fonts.Measure(text, size).X;
        // Long text scrolls so that its end (and the caret) stays in the box.
        var room = r.Width - 2 * pad;
        // With room for 184 and a text 200 wide, the text starts 16 further left, which puts its
        // end at the right padding.
        var x = r.X + pad - (textWidth > room ? textWidth - room : 0);
        var y = r.Y + (r.Height - size) / 2;

        // Cuts off the scrolled-out start of a long text, which would otherwise be drawn to the
        // left of the field.
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        if (text.Length > 0)
            _fonts.Draw(text, new Vector2(x, y), size, RaylibConvert.ToRl(RaylibConvert.Mul(color, tint)));
        // The caret shows for the first half of each second.
        if (f.IsFocused && Time.UnscaledTime % 1f < 0.5f)
        {
            var cx = x + textWidth + 1;
            Raylib.DrawRectangleRec(new Rl.Rectangle(cx, y, MathF.Max(1, 2 * scale), size), RaylibConvert.ToRl(f.TextColor));
        }
        Raylib.EndScissorMode();
    }

    // Labels follow the matrix's move only: rotated text is not something the pass is asked for.
    private static Rect Moved(in GuiCommand cmd)
    {
        // Only the corner goes through the matrix; the width and height stay as given, so the
        // label is aligned in an upright area.
        var p = cmd.ToScreen(new Vector2(cmd.Area.X, cmd.Area.Y));
        return cmd.Area with { X = p.X, Y = p.Y };
    }

    /// <summary>
    /// A rectangle or texture under the pass's matrix: its top-left corner goes where the matrix takes it and
    /// the quad turns about that corner by the matrix's rotation (the matrix is a rotation and a move).
    /// </summary>
    private void DrawGuiQuad(in GuiCommand cmd, Texture2D? texture)
    {
        var a = cmd.Area;
        var corner = cmd.ToScreen(new Vector2(a.X, a.Y));
        var dest = new Rl.Rectangle(corner.X, corner.Y, a.Width, a.Height);
        var tint = RaylibConvert.ToRl(cmd.Color);
        if (texture == null)
        {
            // A zero origin makes the destination's own corner the pivot, which is what the
            // matrix's rotation needs here.
            Raylib.DrawRectanglePro(dest, Vector2.Zero, cmd.RotationDegrees, tint);
            return;
        }
        var tex = _textures.Get(texture);
        // The whole texture is the source, and it needs no flip because the cache has already
        // stored the rows top-down.
        Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, cmd.RotationDegrees, tint);
    }
}
