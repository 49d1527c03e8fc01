/*
 * Checks that the ranking table can be scrolled to its last row and no further. The constructor
 * loads the ranking scene headless and fills the table with numbered rows, and the helpers feed
 * taps and wheel turns through the host's input, a frame at a time. Tests then read back which
 * rows are active, since the stack shows its window by switching rows on and off. The static
 * engine is reset around each test.
 */
using System.Numerics;
using Boulevard.Game.Account;
using Boulevard.Game.Scenes;
using Boulevard.Platform.Hosting;
using Boulevard.Platform.Inputs;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Game.Tests;

/// <summary>The ranking holds up to a hundred rows and shows about eleven: the rest must be reachable.</summary>
[Collection("engine")]
public sealed class RankingScrollTests : IDisposable
{
    private const int Rows = 100;
    private readonly HeadlessHost _host;
    private readonly VerticalStack _stack;

    public RankingScrollTests()
    {
        Engine.Reset();
        _host = new HeadlessHost();
        GameScenes.RegisterAll(_host.Engine.Scenes);
        Assert.True(_host.Engine.Scenes.LoadNow(RankingScene.Name));
        var table = GameObject.Find(RankingScene.TableName)!.Transform;
        // The rows the ranking builds from a server's reply, without the server.
        var template = RankingScene.RowTemplate();
        for (var i = 0; i < Rows; i++)
        {
            var row = template.Instantiate();
            // The index in the name is what Shown parses back, so the prefix must match there.
            row.Name = "Row " + i;
            row.Transform.SetParent(table, keepWorldPlacement: false);
        }
        _stack = table.GameObject.GetComponent<VerticalStack>()!;
        // Lets the stack lay out its rows before a test reads the table's position or the active
        // rows.
        _host.RunFrames(2);
    }

    private Vector2 TableCentre => _stack.GameObject.RectTransform.ScreenRect.Center;

    /// <summary>The rows on screen, by their index.</summary>
    private int[] Shown() => _stack.Transform.Children.Where(c => c.GameObject.ActiveSelf)
        .Select(c => int.Parse(c.GameObject.Name["Row ".Length..])).ToArray();

    private void Tap(params Key[] keys)
    {
        foreach (var k in keys)
        {
            // One frame per key, so that a repeated key counts as separate presses.
            _host.Input.TapKey(k);
            _host.RunFrame();
        }
    }

    private void Wheel(float delta, Vector2 at)
    {
        // The pointer is placed first because the wheel is expected to act only over the table.
        _host.Input.PointerPosition = at;
        _host.Input.Wheel = delta;
        _host.RunFrame();
    }

    /// <summary>
    /// Each move is paired with the index of the top row it should leave. With 100 rows and 11
    /// shown, the last valid top row is 89, and a page up from there gives 78.
    /// </summary>
    public static TheoryData<string, int> Moves => new()
    {
        { "nothing", 0 },
        { "wheel towards the player", 3 },
        { "wheel away at the top", 0 },
        { "wheel outside the table", 0 },
        { "drag up by three rows", 3 },
        { "drag down at the top", 0 },
        { "down twice, up once", 1 },
        { "page down", 11 },
        { "end", Rows - 11 },
        { "end, then page up", Rows - 22 },
        { "end, then down", Rows - 11 },
        { "end, then home", 0 },
        { "keys while typing a name", 0 },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_ranking_scrolls_by_wheel_drag_and_keys(string move, int firstShown)
    {
        var pitch = _stack.RowHeight + _stack.Spacing;
        switch (move)
        {
            case "wheel towards the player": Wheel(-1, TableCentre); break;
            case "wheel away at the top": Wheel(1, TableCentre); break;
            case "wheel outside the table": Wheel(-1, new Vector2(5, 5)); break;
            // The extra fifth of a row shows that a drag ending between rows settles on the whole
            // row, 3. Positive Y carries the rows up.
            case "drag up by three rows": _host.Drag(TableCentre, TableCentre + new Vector2(0, 3.2f * pitch)); break;
            case "drag down at the top": _host.Drag(TableCentre, TableCentre - new Vector2(0, 3.2f * pitch)); break;
            case "down twice, up once": Tap(Key.Down, Key.Down, Key.Up); break;
            case "page down": Tap(Key.PageDown); break;
            case "end": Tap(Key.End); break;
            case "end, then page up": Tap(Key.End, Key.PageUp); break;
            case "end, then down": Tap(Key.End, Key.Down); break;
            case "end, then home": Tap(Key.End, Key.Home); break;
            case "keys while typing a name":
                // Clicking the field gives it the keyboard, so End and PageDown must leave the
                // list at row 0.
                _host.Click(GameObject.Find("Search Field")!.GetComponent<InputField>()!);
                Tap(Key.End, Key.PageDown);
                break;
        }
        _host.RunFrame();

        var shown = Shown();
        Assert.Equal(11, shown.Length);
        // Comparing with a consecutive range checks the order and the absence of gaps as well as
        // the top row.
        Assert.Equal(Enumerable.Range(firstShown, 11), shown);
    }

    [Fact]
    public void Rows_that_go_away_pull_the_view_back_within_the_list()
    {
        Tap(Key.End);
        // The view stands at row 89 when only rows 0 to 4 are left, so the top row has to fall
        // back to 0. ToArray takes a snapshot, so destroying rows cannot disturb the enumeration.
        foreach (var c in _stack.Transform.Children.Skip(5).ToArray())
            GameObject.Destroy(c.GameObject);
        _host.RunFrames(2);
        Assert.Equal(0, _stack.FirstRow);
        Assert.Equal([0, 1, 2, 3, 4], Shown());
    }

    public void Dispose()
    {
        _host.Dispose();
        Engine.Reset();
    }
}
