/*
 * Pins down the rules of the message bus: who is called, in what order, and which misuse raises
 * which error. The Messenger forms with zero to three type arguments share one static table keyed
 * by event name, so the listeners present under a name fix the signature that later adds, removes
 * and broadcasts must match. Handlers write to a call log, which lets a test check order and
 * number as well as content. The constructor resets the bus, and with it the default broadcast
 * mode, before each test.
 */
using Boulevard.Platform.Inputs;
using static Boulevard.Core.MessengerInternal;

namespace Boulevard.Core.Tests.Bus;

/// <summary>
/// Classes in one xUnit collection run one after another. The bus table is process-wide, so running
/// beside other engine tests would let them see each other's listeners.
/// </summary>
[Collection("engine")]
public sealed class MessengerTests
{
    /// <summary>
    /// xUnit creates a new instance per test, so this log starts empty by itself, unlike the static
    /// table that the constructor has to clear.
    /// </summary>
    private readonly List<string> _calls = [];

    public MessengerTests() => MessengerInternal.Reset();

    /// <summary>A handler target with an identity of its own, for delegate-equality cases.</summary>
    private sealed class Listener(List<string> calls, string name)
    {
        public void OnEvent() => calls.Add(name);
        /// <summary>
        /// Returns a value so that it can be registered as a result-giving handler.
        /// </summary>
        public int Answer() => calls.Count;
    }

    [Fact]
    public void Entry_lives_from_first_add_to_last_remove()
    {
        var a = new Listener(_calls, "a");
        Messenger.AddListener("Ev", a.OnEvent);
        Assert.True(eventTable.ContainsKey("Ev"));

        Messenger.Broadcast("Ev");
        Messenger.RemoveListener("Ev", a.OnEvent);

        // Taking the last listener removes the key itself rather than leaving an empty entry, so
        // the next broadcast fails as it would for a name never used.
        Assert.False(eventTable.ContainsKey("Ev"));
        var error = Assert.Throws<BroadcastException>(() => Messenger.Broadcast("Ev"));
        Assert.Equal("Broadcasting message Ev but no listener found.", error.Message);
        Assert.Equal(["a"], _calls);
    }

    /// <summary>
    /// The bus does not filter duplicates: two adds make two calls, and each remove undoes one add.
    /// </summary>
    [Fact]
    public void Handler_added_twice_is_called_twice_and_one_remove_takes_one()
    {
        var a = new Listener(_calls, "a");
        Messenger.AddListener("Ev", a.OnEvent);
        Messenger.AddListener("Ev", a.OnEvent);

        Messenger.Broadcast("Ev");
        Assert.Equal(["a", "a"], _calls);

        Messenger.RemoveListener("Ev", a.OnEvent);
        _calls.Clear();
        Messenger.Broadcast("Ev");
        Assert.Equal(["a"], _calls);
    }

    [Fact]
    public void Removal_matches_by_target_and_method_and_takes_the_last_equal_entry()
    {
        var a = new Listener(_calls, "a");
        var b = new Listener(_calls, "b");
        Messenger.AddListener("Ev", new Action(a.OnEvent));
        Messenger.AddListener("Ev", new Action(b.OnEvent));
        Messenger.AddListener("Ev", new Action(a.OnEvent));

        // A fresh delegate over the same pair; removing the first "a" would leave b before a.
        Messenger.RemoveListener("Ev", new Action(a.OnEvent));

        Messenger.Broadcast("Ev");
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void Removing_a_handler_never_added_to_an_existing_event_changes_nothing()
    {
        var a = new Listener(_calls, "a");
        var stranger = new Listener(_calls, "stranger");
        Messenger.AddListener("Ev", a.OnEvent);
        var before = eventTable["Ev"];

        // The signature matches and the event exists, so a handler that is not in the list is
        // passed over quietly. For an unknown event the same call raises an error, as the misuse
        // cases show.
        Messenger.RemoveListener("Ev", stranger.OnEvent);

        Assert.Equal(before, eventTable["Ev"]);
        Messenger.Broadcast("Ev");
        Assert.Equal(["a"], _calls);
    }

    /// <summary>
    /// Each case runs against a table where "Ev" has one Action&lt;int&gt; listener. The second
    /// case shows that equal arguments are not enough: a handler that returns a value has another
    /// signature. The messages spell generic types out, as in Action&lt;Int32&gt;. The lambdas run
    /// only when the test invokes them, after that listener is in place.
    /// </summary>
    public static TheoryData<string, Action, string> MisuseCases => new()
    {
        {
            "add of another signature",
            () => Messenger.AddListener("Ev", () => { }),
            "Attempting to add listener with inconsistent signature for event type Ev. Current listeners have type Action<Int32> and listener being added has type Action"
        },
        {
            "add of a value-returning handler",
            () => Messenger<int>.AddListener("Ev", (int x) => x.ToString()),
            "Attempting to add listener with inconsistent signature for event type Ev. Current listeners have type Action<Int32> and listener being added has type Func<Int32, String>"
        },
        {
            "remove of another signature",
            () => Messenger<string>.RemoveListener("Ev", (string _) => { }),
            "Attempting to remove listener with inconsistent signature for event type Ev. Current listeners have type Action<Int32> and listener being removed has type Action<String>"
        },
        {
            "remove from an unknown event",
            () => Messenger.RemoveListener("Nope", () => { }),
            "Attempting to remove listener for type Nope but Messenger doesn't know about this event type."
        },
    };

    [Theory]
    [MemberData(nameof(MisuseCases))]
    public void Listener_misuse_raises_its_message_and_leaves_the_table_unchanged(string _, Action misuse, string message)
    {
        Messenger<int>.AddListener("Ev", x => _calls.Add($"int {x}"));
        // The table is live, so it is copied here; comparing it with itself later would prove
        // nothing.
        var before = eventTable.ToDictionary(e => e.Key, e => e.Value);

        var error = Assert.Throws<ListenerException>(misuse);

        Assert.Equal(message, error.Message);
        Assert.Equal(before, eventTable.ToDictionary(e => e.Key, e => e.Value));
        // A last broadcast shows that the listener still works after the failed call, beyond the
        // table looking the same.
        Messenger<int>.Broadcast("Ev", 7);
        Assert.Equal(["int 7"], _calls);
    }

    /// <summary>
    /// The last case matters most: DONT_REQUIRE_LISTENER forgives a missing event, but not
    /// listeners of another signature.
    /// </summary>
    public static TheoryData<string, Action> ForeignBroadcasts => new()
    {
        { "no arguments", () => Messenger.Broadcast("Ev") },
        { "another argument type", () => Messenger<string>.Broadcast("Ev", "x") },
        { "value-returning form", () => Messenger<int>.Broadcast<int>("Ev", 1, _ => { }) },
        { "not requiring a listener", () => Messenger.Broadcast("Ev", MessengerMode.DONT_REQUIRE_LISTENER) },
    };

    [Theory]
    [MemberData(nameof(ForeignBroadcasts))]
    public void Broadcast_of_another_signature_raises_and_calls_nothing(string _, Action broadcast)
    {
        // The listener takes an int, so each broadcast differs from it in argument count, argument
        // type or result. The log must stay empty, which means the check comes before the first
        // call.
        Messenger<int>.AddListener("Ev", x => _calls.Add($"int {x}"));

        var error = Assert.Throws<BroadcastException>(broadcast);

        Assert.Equal("Broadcasting message Ev but listeners have a different signature than the broadcaster.", error.Message);
        Assert.Empty(_calls);
    }

    // Delegate variance would let these through a plain type test; the bus wants the exact signature.
    public static TheoryData<string, Action, Action> VariantBroadcasts => new()
    {
        {
            "object handler, string broadcast",
            () => Messenger<object>.AddListener("Ev", _ => { }),
            () => Messenger<string>.Broadcast("Ev", "x")
        },
        {
            "string handler, object broadcast",
            () => Messenger<string>.AddListener("Ev", _ => { }),
            () => Messenger<object>.Broadcast("Ev", "x")
        },
        {
            "string result, object result broadcast",
            () => Messenger.AddListener<string>("Ev", () => "r"),
            () => Messenger.Broadcast<object>("Ev", _ => { })
        },
        {
            "object result, string result broadcast",
            () => Messenger.AddListener<object>("Ev", () => "r"),
            () => Messenger.Broadcast<string>("Ev", _ => { })
        },
    };

    /// <summary>
    /// The first and third pairs are the convertible ones: an Action&lt;object&gt; can stand in for
    /// an Action&lt;string&gt;, and a Func&lt;string&gt; for a Func&lt;object&gt;. The second and
    /// fourth run the other way and must fail with the same message.
    /// </summary>
    [Theory]
    [MemberData(nameof(VariantBroadcasts))]
    public void Broadcast_needs_the_exact_signature_not_a_convertible_one(string _, Action add, Action broadcast)
    {
        // The add is outside the throw check because it has to succeed; only the broadcast is
        // wrong.
        add();

        var error = Assert.Throws<BroadcastException>(broadcast);

        Assert.Equal("Broadcasting message Ev but listeners have a different signature than the broadcaster.", error.Message);
    }

    [Fact]
    public void Not_requiring_a_listener_makes_a_missing_event_silent()
    {
        Messenger.Broadcast("Nobody", MessengerMode.DONT_REQUIRE_LISTENER);
        // With no listener there is no result either, so the result callback must not run.
        Messenger<int, string>.Broadcast<int>("Nobody", 1, "x", r => _calls.Add($"result {r}"), MessengerMode.DONT_REQUIRE_LISTENER);

        // The default mode applies to every broadcast not given one, and the reset restores it.
        DEFAULT_MODE = MessengerMode.DONT_REQUIRE_LISTENER;
        Messenger<int>.Broadcast("Nobody", 1);
        MessengerInternal.Reset();
        Assert.Throws<BroadcastException>(() => Messenger<int>.Broadcast("Nobody", 1));

        Assert.Empty(_calls);
        // Broadcasting to an unknown name must not create an entry for it.
        Assert.Empty(eventTable);
    }

    [Fact]
    public void Broadcast_calls_the_snapshot_taken_before_the_first_handler()
    {
        // Declared before it is assigned so that the lambda can capture the variable and later
        // remove itself by the same delegate.
        Action? self = null;
        self = () =>
        {
            _calls.Add("self");
            Messenger.RemoveListener("Ev", self!);
        };
        Action late = () => _calls.Add("late");
        Messenger.AddListener("Ev", () =>
        {
            _calls.Add("first");
            Messenger.AddListener("Ev", late);
        });
        Messenger.AddListener("Ev", self);

        // The list at this point is first, self. Adding late and removing self both change the
        // table during the run, but the run keeps to the list it began with.
        Messenger.Broadcast("Ev");
        Assert.Equal(["first", "self"], _calls);

        _calls.Clear();
        // Now the list is first, late. The first handler adds late once more, but that second
        // entry would only be heard in a third broadcast.
        Messenger.Broadcast("Ev");
        Assert.Equal(["first", "late"], _calls);
    }

    [Fact]
    public void Handler_removed_by_an_earlier_one_is_still_called_this_time()
    {
        Action victim = () => _calls.Add("victim");
        Messenger.AddListener("Ev", () => Messenger.RemoveListener("Ev", victim));
        Messenger.AddListener("Ev", victim);

        Messenger.Broadcast("Ev");
        // The first round calls victim although it was removed just before its turn. In the second
        // only the remover is left, and its repeated remove finds no match and does nothing, so
        // victim is logged once in all.
        Messenger.Broadcast("Ev");

        Assert.Equal(["victim"], _calls);
    }

    [Fact]
    public void Each_result_reaches_returnCall_before_the_next_handler_runs()
    {
        for (var i = 1; i <= 3; i++)
        {
            // A for loop has one variable shared by its closures; without this copy each handler
            // would see the final value, 4.
            var n = i;
            Messenger.AddListener("Ask", () =>
            {
                _calls.Add($"handler {n}");
                return n * 10;
            });
        }

        // Results are handed over one by one rather than gathered first, so handler and result
        // lines alternate.
        Messenger.Broadcast<int>("Ask", r => _calls.Add($"result {r}"));

        Assert.Equal(["handler 1", "result 10", "handler 2", "result 20", "handler 3", "result 30"], _calls);
    }

    /// <summary>
    /// The exception passes through the bus unwrapped and ends the run, so handlers later in the
    /// list are not called. Those already called are not undone.
    /// </summary>
    [Fact]
    public void Handler_error_reaches_the_broadcaster_and_stops_later_handlers()
    {
        Messenger.AddListener("Ev", () => _calls.Add("before"));
        Messenger.AddListener("Ev", () => throw new InvalidOperationException("boom"));
        Messenger.AddListener("Ev", () => _calls.Add("after"));

        var error = Assert.Throws<InvalidOperationException>(() => Messenger.Broadcast("Ev"));

        Assert.Equal("boom", error.Message);
        Assert.Equal(["before"], _calls);
    }

    [Fact]
    public void Typed_front_ends_pass_their_arguments_in_order()
    {
        Messenger<int>.AddListener("One", a => _calls.Add($"{a}"));
        Messenger<int, string>.AddListener("Two", (a, b) => _calls.Add($"{a} {b}"));
        Messenger<int, string, bool>.AddListener("Three", (a, b, c) => _calls.Add($"{a} {b} {c}"));
        // This lambda returns a string, so it is registered as a result-giving handler and needs
        // the broadcast form with a result callback.
        Messenger<int, string, bool>.AddListener("Sum", (a, b, c) => $"{a}{b}{c}");

        Messenger<int>.Broadcast("One", 1);
        Messenger<int, string>.Broadcast("Two", 1, "b");
        Messenger<int, string, bool>.Broadcast("Three", 1, "b", true);
        Messenger<int, string, bool>.Broadcast<string>("Sum", 2, "c", false, r => _calls.Add(r));

        Assert.Equal(["1", "1 b", "1 b True", "2cFalse"], _calls);
    }

    [Fact]
    public void Value_returning_handler_is_removed_by_a_fresh_delegate()
    {
        var a = new Listener(_calls, "a");
        Messenger.AddListener<int>("Ask", a.Answer);

        // Each use of a.Answer builds a new delegate. Removal still works because delegates with
        // the same target and method are equal, and the entry goes with its last handler.
        Messenger.RemoveListener<int>("Ask", a.Answer);

        Assert.False(eventTable.ContainsKey("Ask"));
    }

    [Fact]
    public void Invocation_list_is_a_copy_that_cannot_change_the_table()
    {
        Messenger.AddListener("Ev", () => _calls.Add("a"));

        var list = GetInvocationList<Action>("Ev")!;
        // The write changes only the returned array; the broadcast still calls the handler in the
        // table.
        list[0] = () => _calls.Add("intruder");
        Messenger.Broadcast("Ev");

        Assert.Equal(["a"], _calls);
        // The typed lookup tells two failures apart: an unknown event gives null, while an event
        // with another signature raises an error.
        Assert.Null(GetInvocationList<Action>("Nope"));
        Assert.Throws<BroadcastException>(() => GetInvocationList<Action<int>>("Ev"));
    }
}
