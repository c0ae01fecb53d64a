/*
 * Drives the message bus end to end: tests register command classes and views through
 * Controller.Instance and the fixture's Facade, send messages, and compare the text the handlers
 * wrote to one static list. Commands are registered by type and built by the bus, so they can
 * report only through static state, while views are registered as objects and carry their own
 * label and callback. The fixture's constructor resets the controller and the manager registry
 * first, then this class's constructor empties the static state, so leftovers of an earlier test
 * cannot reach the next one.
 */
using Gale;

namespace Host.Tests.Framework;

public sealed class ControllerTests : BusFixture
{
    /// <summary>
    /// Static because the bus builds a command from its Type, which leaves a test no instance to
    /// hand a list to. Entries appear in call order, and that order is what the tests compare.
    /// </summary>
    private static readonly List<string> Trace = [];

    private sealed class RecordingCommand : ICommand
    {
        /// <summary>
        /// The class defines no equality, so the set compares by reference: a reused command would
        /// be counted once, and two sends reach a count of 2 only with two objects.
        /// </summary>
        public static readonly HashSet<RecordingCommand> Instances = [];

        public void Execute(IMessage message)
        {
            Instances.Add(this);
            Trace.Add("command:" + message.Name);
        }
    }

    private sealed class OtherCommand : ControllerCommand
    {
        public override void Execute(IMessage message) => Trace.Add("other:" + message.Name);
    }

    private sealed class NotACommand
    {
    }

    /// <summary>
    /// The constructor parameter leaves the class without a parameterless constructor, so creating
    /// it from the Type alone throws MissingMethodException before Execute is reached.
    /// </summary>
    private sealed class NeedsArgument(int x) : ICommand
    {
        public void Execute(IMessage message) => Trace.Add("unreachable" + x);
    }

    private sealed class RecordingView(string name) : IView
    {
        /// <summary>
        /// Runs after the trace entry is written, so a callback that throws or sends another
        /// message still leaves the outer message's entry ahead of its own effects.
        /// </summary>
        public Action<IMessage>? Then;

        public void OnMessage(IMessage message)
        {
            // A missing body or type is written as the word null, so a send of ShowInfo with body
            // 5 and no type reads "A:ShowInfo:5:null".
            Trace.Add(name + ":" + message.Name + ":" + (message.Body ?? "null") + ":" + (message.Type ?? "null"));
            Then?.Invoke(message);
        }
    }

    /// <summary>
    /// An engine component, unlike RecordingView, so a test can destroy it or its game object while
    /// the bus still refers to it.
    /// </summary>
    private sealed class ComponentView : View
    {
        public string Label = "";

        public Action? Then;

        public override void OnMessage(IMessage message)
        {
            Trace.Add(Label + ":" + message.Name);
            Then?.Invoke();
        }
    }

    public ControllerTests()
    {
        Trace.Clear();
        RecordingCommand.Instances.Clear();
    }

    private static IController Bus => Controller.Instance;

    [Fact]
    public void A_command_wins_over_views_and_each_dispatch_gets_a_fresh_instance()
    {
        var view = new RecordingView("v");
        // The view subscribes before the command is registered, so the command's precedence cannot
        // come from having been there first.
        Bus.RegisterViewCommand(view, ["ShowInfo"]);
        Facade.RegisterCommand("ShowInfo", typeof(RecordingCommand));

        Facade.SendMessageCommand("ShowInfo");
        Facade.SendMessageCommand("ShowInfo");

        Assert.Equal(["command:ShowInfo", "command:ShowInfo"], Trace);
        Assert.Equal(2, RecordingCommand.Instances.Count);
    }

    [Fact]
    public void Registering_again_replaces_and_remove_forgets()
    {
        Facade.RegisterCommand("X", typeof(RecordingCommand));
        Facade.RegisterCommand("X", typeof(OtherCommand));
        Assert.True(Facade.HasCommand("X"));

        Facade.SendMessageCommand("X");
        Facade.RemoveCommand("X");
        Facade.SendMessageCommand("X");

        Assert.Equal(["other:X"], Trace);
        Assert.False(Facade.HasCommand("X"));
    }

    [Fact]
    public void Views_hear_in_first_registration_order_once_each_with_null_body_and_type()
    {
        var a = new RecordingView("A");
        var b = new RecordingView("B");
        // The repeated name must not make A hear twice, and the later call for ShowError must not
        // move A behind B.
        Bus.RegisterViewCommand(a, ["ShowInfo", "ShowInfo"]);
        Bus.RegisterViewCommand(b, ["ShowInfo"]);
        Bus.RegisterViewCommand(a, ["ShowError"]);

        Facade.SendMessageCommand("ShowInfo");
        Facade.SendMessageCommand("Nobody");

        Assert.Equal(["A:ShowInfo:null:null", "B:ShowInfo:null:null"], Trace);
    }

    [Fact]
    public void Removing_view_names_leaves_the_view_subscribed_to_nothing()
    {
        var a = new RecordingView("A");
        Bus.RegisterViewCommand(a, ["ShowInfo", "ShowError"]);
        // A second registration of the same name must leave nothing behind once the single removal
        // below has run.
        Bus.RegisterViewCommand(a, ["ShowInfo"]);
        Bus.RemoveViewCommand(a, ["ShowInfo", "ShowError"]);
        Bus.RemoveViewCommand(new RecordingView("unknown"), ["ShowInfo"]);

        Facade.SendMessageCommand("ShowInfo");
        Facade.SendMessageCommand("ShowError");

        Assert.Empty(Trace);
    }

    [Fact]
    public void Handlers_may_dispatch_and_register_from_inside_a_dispatch()
    {
        var a = new RecordingView("A");
        var late = new RecordingView("late");
        a.Then = m =>
        {
            // The view also hears ShowError, so without this check the nested message would send
            // itself again without end.
            if (m.Name == "ShowInfo")
            {
                // Registered while ShowInfo is still being dispatched, yet it already hears the
                // nested ShowError, after A because A subscribed first.
                Bus.RegisterViewCommand(late, ["ShowError"]);
                Facade.SendMessageCommand("ShowError", "nested");
            }
        };
        Bus.RegisterViewCommand(a, ["ShowInfo", "ShowError"]);

        Facade.SendMessageCommand("ShowInfo", 5);

        Assert.Equal(["A:ShowInfo:5:null", "A:ShowError:nested:null", "late:ShowError:nested:null"], Trace);
    }

    [Fact]
    public void A_class_that_is_no_command_runs_nothing_and_one_without_a_default_constructor_fails_the_sender()
    {
        var view = new RecordingView("v");
        // The view listens to both names, so the empty trace shows that a registered type keeps
        // views from hearing the message even when no command runs.
        Bus.RegisterViewCommand(view, ["A", "B"]);
        Facade.RegisterCommand("A", typeof(NotACommand));
        Facade.RegisterCommand("B", typeof(NeedsArgument));

        Facade.SendMessageCommand("A");
        Assert.ThrowsAny<MissingMethodException>(() => Facade.SendMessageCommand("B"));

        Assert.Empty(Trace);
        // The lock was released: the bus still works.
        Facade.RegisterCommand("C", typeof(OtherCommand));
        Facade.SendMessageCommand("C");
        Assert.Equal(["other:C"], Trace);
    }

    [Fact]
    public void An_error_in_a_view_reaches_the_sender_and_later_views_miss_the_message()
    {
        // A records the message and then throws, so the exception leaves the send before B's turn
        // and the trace ends with A.
        var a = new RecordingView("A") { Then = _ => throw new InvalidOperationException("view failed") };
        var b = new RecordingView("B");
        Bus.RegisterViewCommand(a, ["M"]);
        Bus.RegisterViewCommand(b, ["M"]);

        var e = Assert.Throws<InvalidOperationException>(() => Facade.SendMessageCommand("M"));

        Assert.Equal("view failed", e.Message);
        Assert.Equal(["A:M:null:null"], Trace);
    }

    [Fact]
    public void A_destroyed_view_component_stays_filed_but_hears_nothing()
    {
        ComponentView View(string label)
        {
            ComponentView v = new GameObject(label).AddComponent<ComponentView>();
            v.Label = label;
            Bus.RegisterViewCommand(v, ["M"]);
            return v;
        }

        ComponentView gone = View("gone");
        ComponentView first = View("first");
        ComponentView later = View("later");
        // Here the whole game object goes before any send, while the callback below destroys only
        // the component during one; both must silence the view.
        EngineObject.Destroy(gone.GameObject);

        // The first view destroys a later one in the middle of the dispatch (no frame runs: destruction is at once).
        first.Then = () => EngineObject.Destroy(later);
        // The first send reaches only "first", which destroys "later" before its turn. The second
        // runs with no callback and shows that "later" stays silent, so two entries remain in all.
        Facade.SendMessageCommand("M");
        first.Then = null;
        Facade.SendMessageCommand("M");

        Assert.Equal(["first:M", "first:M"], Trace);
    }

    [Fact]
    public void Multi_registration_goes_through_the_virtual_members_in_order()
    {
        Facade.RegisterMultiCommand(typeof(OtherCommand), "A", "B");
        // With no names the parameter array is empty, so the call registers nothing and must not
        // throw.
        Facade.RegisterMultiCommand(typeof(OtherCommand));
        Facade.SendMessageCommand("B");
        Facade.RemoveMultiCommand("A", "B");

        Assert.Equal(["other:B"], Trace);
        Assert.False(Facade.HasCommand("A") || Facade.HasCommand("B"));
    }

    [Fact]
    public void The_controller_is_created_once_even_under_contention()
    {
        var seen = new IController[16];
        // Each iteration writes its own array slot, so the racing reads need no lock and every
        // returned reference can be compared afterwards.
        Parallel.For(0, seen.Length, i => seen[i] = Controller.Instance);
        Assert.All(seen, c => Assert.Same(Controller.Instance, c));
    }

    [Theory]
    [InlineData("A", null, null, "Notification Name: A\nBody:null\nType:null")]
    [InlineData("ExtractStart", 3, null, "Notification Name: ExtractStart\nBody:3\nType:null")]
    [InlineData("ShowInfo", "开始检查游戏版本", "t", "Notification Name: ShowInfo\nBody:开始检查游戏版本\nType:t")]
    public void Message_text(string name, object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    [Fact]
    public void Notice_values()
    {
        // Neither text follows from its constant's name, so both are pinned: code that spells the
        // string out matches only while these values hold.
        Assert.Equal("UpdateExtract", Notice.UPDATE_PROCESS);
        Assert.Equal("TimeManager", ManagerName.Timer);
    }
}
