/*
 * Pins down how EventDispatcher registers, removes and calls listeners. The tests share one list,
 * calls, into which each listener writes its name and the payload, so one comparison shows who was
 * called, in which order and with what. The tests take the bus from EventDispatcher.Instance after
 * opening a scene, and the extension forms must reach that same bus.
 */
using Quorvia.Core;
using Quorvia.Tests.TestSupport;

namespace Quorvia.Tests.Core;

public class EventDispatcherTests : EngineTest
{
    private readonly EventDispatcher bus;
    private readonly List<string> calls = new();

    public EventDispatcherTests() { OpenScene("Test"); bus = EventDispatcher.Instance; }

    /// <summary>
    /// Handle is an instance method, so two callbacks are equal only if they were made from the
    /// same Listener object; the name plays no part.
    /// </summary>
    private sealed class Listener(string name, List<string> calls)
    {
        public void Handle(object? p) => calls.Add(name + ":" + (p ?? "null"));
    }

    [Fact]
    public void Posting_an_event_nobody_registered_does_nothing()
    {
        bus.PostEvent(EventID.CoinChanged, 5);
        // The post must not create an entry of its own, so looking up an unknown event leaves the
        // bus unchanged.
        Assert.False(bus.HasEntry(EventID.CoinChanged));
        Assert.Equal(0, bus.ListenedEventCount);
    }

    [Fact]
    public void Duplicate_registrations_are_called_twice_and_removed_one_at_a_time()
    {
        var a = new Listener("a", calls);
        bus.RegisterListener(EventID.LifeChanged, a.Handle);
        bus.RegisterListener(EventID.LifeChanged, a.Handle);
        bus.PostEvent(EventID.LifeChanged, 1);
        Assert.Equal(new[] { "a:1", "a:1" }, calls);

        // A callback made afresh for the same object and handler equals the registered one.
        Action<object?> fresh = a.Handle;
        bus.RemoveListener(EventID.LifeChanged, fresh);
        calls.Clear();
        bus.PostEvent(EventID.LifeChanged, 2);
        Assert.Equal(new[] { "a:2" }, calls);
    }

    [Fact]
    public void Remove_takes_the_last_equal_registration_and_ignores_other_targets()
    {
        var a = new Listener("a", calls);
        var b = new Listener("b", calls);
        bus.RegisterListener(EventID.ExpChanged, a.Handle);
        bus.RegisterListener(EventID.ExpChanged, b.Handle);
        bus.RegisterListener(EventID.ExpChanged, a.Handle);
        bus.RemoveListener(EventID.ExpChanged, new Listener("a", calls).Handle); // other object: no change
        bus.RemoveListener(EventID.ExpChanged, a.Handle);
        bus.PostEvent(EventID.ExpChanged);
        // From a, b, a the last a is gone. Removing the first one instead would have left b, a, so
        // the order proves which was taken.
        Assert.Equal(new[] { "a:null", "b:null" }, calls);
    }

    [Fact]
    public void An_emptied_list_stays_until_the_next_post_drops_it_and_a_new_registration_starts_fresh()
    {
        var a = new Listener("a", calls);
        bus.RegisterListener(EventID.OnGameOver, a.Handle);
        bus.RemoveListener(EventID.OnGameOver, a.Handle);
        // Removing the last listener empties the list but keeps its entry; the post below finds it
        // empty, calls nobody and drops it.
        Assert.True(bus.HasEntry(EventID.OnGameOver));
        bus.PostEvent(EventID.OnGameOver);
        Assert.Empty(calls);
        Assert.False(bus.HasEntry(EventID.OnGameOver));

        bus.RegisterListener(EventID.OnGameOver, a.Handle);
        bus.PostEvent(EventID.OnGameOver);
        Assert.Equal(new[] { "a:null" }, calls);
    }

    [Fact]
    public void A_post_calls_the_list_in_force_when_it_began()
    {
        var late = new Listener("late", calls);
        var added = new Listener("added", calls);
        void First(object? p)
        {
            calls.Add("first");
            // Both changes are made while the post is running: late is still called with 3, and
            // added has to wait for the next post.
            bus.RemoveListener(EventID.OnIncreaseScore, late.Handle);
            bus.RegisterListener(EventID.OnIncreaseScore, added.Handle);
        }
        bus.RegisterListener(EventID.OnIncreaseScore, First);
        bus.RegisterListener(EventID.OnIncreaseScore, late.Handle);

        bus.PostEvent(EventID.OnIncreaseScore, 3);
        Assert.Equal(new[] { "first", "late:3" }, calls);

        calls.Clear();
        // First would otherwise run again and register added a second time. Both uses of First
        // share one closure object, so the callbacks are equal and the removal finds it.
        bus.RemoveListener(EventID.OnIncreaseScore, First);
        bus.PostEvent(EventID.OnIncreaseScore, 2);
        Assert.Equal(new[] { "added:2" }, calls);
    }

    [Fact]
    public void The_extension_forms_reach_the_same_bus()
    {
        var a = new Listener("a", calls);
        this.RegisterListener(EventID.DiamondChanged, a.Handle);
        this.PostEvent(EventID.DiamondChanged, 7);
        // A payload left out arrives as null, which Handle writes as "a:null".
        this.PostEvent(EventID.DiamondChanged);
        this.RemoveListener(EventID.DiamondChanged, a.Handle);
        this.PostEvent(EventID.DiamondChanged, 8);
        Assert.Equal(new[] { "a:7", "a:null" }, calls);
    }

    [Fact]
    public void The_event_numbering_is_fixed()
    {
        // Count and positions are both checked because a member inserted in the middle shifts
        // those after it: one placed before LoadSongFailed would turn its 25 into 26.
        Assert.Equal(30, Enum.GetValues<EventID>().Length);
        Assert.Equal(21, (int)EventID.OnLoadSongCompleted);
        Assert.Equal(25, (int)EventID.LoadSongFailed);
        Assert.Equal(29, (int)EventID.PlaySong);
    }
}
