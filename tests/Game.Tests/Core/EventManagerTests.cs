/*
 * Fixes the contract of the static EventManager: which handlers a trigger reaches, in what order,
 * what a removal matches and what happens when a handler throws or removes itself. Handlers are
 * registered under a key with an argument count, either as delegates or as a target, method and
 * count. A small recording listener turns each call into a string, so one comparison checks
 * handlers, arguments and order together.
 */
namespace Bladewalk.Game.Tests.Core;

public class EventManagerTests : GameTest
{
    /// <summary>
    /// The prefix in each entry tells which overload ran, and a null argument prints as nothing
    /// after the colon.
    /// </summary>
    private sealed class Listener
    {
        public readonly List<string> Calls = new();
        public void One(object a) => Calls.Add($"one:{a}");
        public void Two(object a, object b) => Calls.Add($"two:{a},{b}");
        public void None() => Calls.Add("none");
    }

    [Fact]
    public void Trigger_calls_only_handlers_of_matching_arity_in_registration_order()
    {
        var l = new Listener();
        var order = new List<string>();
        EventManager.Add<object>(EventID.Player_SliceEnemy, l.One);
        EventManager.Add<object, object>(EventID.Player_SliceEnemy, l.Two);
        EventManager.Add(EventID.Player_SliceEnemy, l.None);
        // A handler typed to string shares the one-argument group with the object handler, so both
        // run for "cube", in the order they were added.
        EventManager.Add<string>(EventID.Player_SliceEnemy, s => l.Calls.Add($"lambda:{s}"));

        EventManager.Trigger(EventID.Player_SliceEnemy, "cube");
        Assert.Equal(new[] { "one:cube", "lambda:cube" }, l.Calls);

        l.Calls.Clear();
        EventManager.Trigger(EventID.Player_SliceEnemy, "cube", "mat");
        EventManager.Trigger(EventID.Player_SliceEnemy);
        // Neither three arguments nor an unknown key finds a handler, and both must pass silently.
        // The bare null two lines on counts as one null argument, which gives "one:" and "lambda:"
        // and not "none".
        EventManager.Trigger(EventID.Player_SliceEnemy, 1, 2, 3);
        EventManager.Trigger("nobody listens", "x");
        EventManager.Trigger(EventID.Player_SliceEnemy, null);
        Assert.Equal(new[] { "two:cube,mat", "none", "one:", "lambda:" }, l.Calls);
    }

    [Fact]
    public void Duplicates_run_twice_and_one_remove_takes_both()
    {
        var l = new Listener();
        EventManager.Add<object>("k", l.One);
        EventManager.Add<object>("k", l.One);
        EventManager.Trigger("k", 1);
        Assert.Equal(2, l.Calls.Count);

        // This l.One is a new delegate object, so removal has to match by target and method and
        // not by reference. It takes both registrations and leaves the key in FuncDict with an
        // empty list.
        EventManager.Remove<object>("k", l.One);
        EventManager.Trigger("k", 2);
        Assert.Equal(2, l.Calls.Count);
        Assert.True(EventManager.FuncDict.ContainsKey("k"));
        Assert.Empty(EventManager.FuncDict["k"]);
    }

    // Removal matches target identity, function and argument count.
    [Theory]
    [InlineData("other target", 1)]
    [InlineData("other count", 1)]
    [InlineData("same", 0)]
    public void Remove_matches_target_function_and_count(string variant, int callsLeft)
    {
        var mine = new Listener();
        var other = new Listener();
        EventManager.Add<object>("k", mine.One);
        switch (variant)
        {
            case "other target": EventManager.Remove<object>("k", other.One); break;
            // One was registered with one argument, so asking to remove it with a count of 2
            // matches nothing and the handler still runs.
            case "other count": EventManager.Remove("k", mine, typeof(Listener).GetMethod(nameof(Listener.One))!, 2); break;
            default: EventManager.Remove("k", mine, typeof(Listener).GetMethod(nameof(Listener.One))!, 1); break;
        }
        EventManager.Trigger("k", "x");
        Assert.Equal(callsLeft, mine.Calls.Count);
    }

    [Fact]
    public void The_reflective_form_calls_the_function_and_lets_its_error_through()
    {
        var l = new Listener();
        EventManager.Add("k", l, typeof(Listener).GetMethod(nameof(Listener.Two))!, 2);
        EventManager.Trigger("k", "a", "b");
        Assert.Equal(new[] { "two:a,b" }, l.Calls);

        var after = new List<int>();
        EventManager.Add<object>("boom", _ => throw new InvalidOperationException("handler failed"));
        EventManager.Add<object>("boom", _ => after.Add(1));
        // Assert.Throws wants the exact type, so the handler's exception must come out bare and
        // not inside the TargetInvocationException that reflection normally adds. The throw also
        // ends the walk, which is why the second handler never runs.
        var e = Assert.Throws<InvalidOperationException>(() => EventManager.Trigger("boom", 1));
        Assert.Equal("handler failed", e.Message);
        Assert.Empty(after);
    }

    [Fact]
    public void A_handler_removing_itself_during_a_trigger_does_not_break_the_walk()
    {
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can capture the variable and remove
        // the very delegate that was added. Changing a List while a foreach walks it throws, so
        // Trigger has to tolerate a removal midway.
        Action<object>? self = null;
        self = _ => { calls.Add("self"); EventManager.Remove("k", self!); };
        EventManager.Add("k", self);
        EventManager.Trigger("k", 1);
        EventManager.Trigger("k", 1);
        Assert.Equal(new[] { "self" }, calls);
    }
}
