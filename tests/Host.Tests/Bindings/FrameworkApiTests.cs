/*
 * Runs short JavaScript snippets against the wrappers of the framework, command, view and timer
 * classes and compares what the script gets with an expected text. The constructor installs the
 * script function `show` and the globals `f` (the facade) and `v` (a recording view). Show hands a
 * snippet to `show`, which evaluates it and renders either its value or its failure as one string,
 * so most theories are plain pairs of snippet and text. Where the effect lies on the host side,
 * tests look at the view's Received list or at the facade's managers instead.
 */
using Gale;
using Jint.Native.Object;

namespace Host.Tests.Bindings;

/// <summary>
/// The framework and timer classes as scripts see them through the generated wrappers: argument forms,
/// results, and the texts of the failures that reach the script.
/// </summary>
public sealed class FrameworkApiTests : BindingFixture
{
    // Shows a result so that kinds stay apart (strings quoted, big integers with "n") and a failure as its
    // message; a host failure is cut after its message, whose stack trace differs from run to run.
    private const string Prelude = """
        var T = clr.typeOf(clr.ControllerCommand);
        function show(source) {
            try {
                var v = (0, eval)(source);
                if (v === null || v === undefined) return String(v);
                if (typeof v === 'string') return "'" + v + "'";
                if (typeof v === 'bigint') return v + 'n';
                return String(v);
            } catch (e) {
                var m = String(e.message), cut = m.indexOf(',stack:');
                return 'throws ' + (m.startsWith('qz exception:') && cut > 0 ? m.substring(0, cut) : m);
            }
        }
        """;

    /// <summary>
    /// What `show` makes of a NullReferenceException: its own "throws " in front, then the message
    /// with everything from ",stack:" on cut off. Rows expect it where a wrapper is called on a
    /// receiver of the wrong class.
    /// </summary>
    private const string NullReference = "throws qz exception:Object reference not set to an instance of an object.";

    /// <summary>
    /// xUnit builds the test class anew for each case, so Received starts empty and a test can
    /// count deliveries from zero.
    /// </summary>
    private readonly RecordingView view = new();

    /// <summary>
    /// The prelude has to run before the first Show, which calls its `show` function; `f` and `v`
    /// have to be set before snippets that use them.
    /// </summary>
    public FrameworkApiTests()
    {
        Log.SetSinks();
        Run(Prelude);
        Environment.Engine.SetValue("f", Environment.GetHandle(AppFacade.Instance));
        Environment.Engine.SetValue("v", Environment.GetHandle(view));
        // The view listens to ShowInfo alone. A message under another name reaches Received only
        // if the test registers that name or calls the handler directly.
        Controller.Instance.RegisterViewCommand(view, [Notice.SHOW_INFO]);
    }

    /// <summary>
    /// The snippet goes in as the global `src` instead of being pasted into the call, so its quotes
    /// need no escaping. `show` runs it through an indirect eval, that is in global scope: a `var`
    /// declared in one call is still there in the next, and the value of the last expression is the
    /// result.
    /// </summary>
    private string Show(string script)
    {
        Environment.Engine.SetValue("src", script);
        return Environment.Eval<string>("show(src)")!;
    }

    /// <summary>
    /// An empty call and a call with three mixed arguments must give the same text, so the refusal
    /// does not hang on the argument count. The message does not start with "qz exception:", so
    /// `show` keeps it whole: for IView it is "throws invalid arguments to IView constructor".
    /// </summary>
    [Theory]
    [InlineData("Facade")]
    [InlineData("Controller")]
    [InlineData("ICommand")]
    [InlineData("IController")]
    [InlineData("IMessage")]
    [InlineData("ITimerBehaviour")]
    [InlineData("IView")]
    public void Classes_without_a_public_constructor_refuse_new_whatever_the_arguments(string name)
    {
        Assert.Equal($"throws invalid arguments to {name} constructor", Show($"new clr.{name}()"));
        Assert.Equal($"throws invalid arguments to {name} constructor", Show($"new clr.{name}('a', 1, null)"));
    }

    /// <summary>
    /// The constructor takes a name, then optionally a body and a type. Name and type must be
    /// strings, null or undefined, while the body may be anything: ('n', 1, 't') passes, ('n', 1,
    /// 2) is refused for its type and a fourth argument for the count. Name has no effect when
    /// written, so after the three assignments 'n' + 5 + 'x' reads 'n5x'.
    /// </summary>
    [Theory]
    [InlineData("new clr.Message('ShowInfo').Body", "null")]
    [InlineData("new clr.Message('ShowInfo').Type", "null")]
    [InlineData("new clr.Message('ShowInfo', 'hi').Body", "'hi'")]
    [InlineData("new clr.Message(null).Name", "null")]
    [InlineData("new clr.Message(undefined, 1, 't').Type", "'t'")]
    [InlineData("new clr.Message('n', 2.5).Body", "2.5")]
    [InlineData("var o = {}; new clr.Message('n', o).Body === o", "true")] // a plain object survives the round trip
    [InlineData("new clr.Message('n').ToString()", "'Notification Name: n\nBody:null\nType:null'")]
    [InlineData("var m = new clr.Message('n'); m.Body = 5; m.Type = 'x'; m.Name = 'ignored'; m.Name + m.Body + m.Type", "'n5x'")]
    [InlineData("clr.IMessage.prototype.ToString.call(new clr.Message('q'))", "'Notification Name: q\nBody:null\nType:null'")]
    [InlineData("new clr.Message()", "throws invalid arguments to Message constructor")]
    [InlineData("new clr.Message(5)", "throws invalid arguments to Message constructor")]
    [InlineData("new clr.Message('n', 1, 2)", "throws invalid arguments to Message constructor")]
    [InlineData("new clr.Message('n', 1, 't', 4)", "throws invalid arguments to Message constructor")]
    public void Messages(string script, string expected) => Assert.Equal(expected, Show(script));

    /// <summary>
    /// Scripts depend on the values, not just on the member names, and the two can differ:
    /// UPDATE_PROCESS is 'UpdateExtract' and ManagerName.Timer is 'TimeManager'. Writing to
    /// SHOW_INFO is silently ignored because the snippet runs in sloppy mode; strict code would get
    /// a TypeError for a property without a setter.
    /// </summary>
    [Theory]
    [InlineData(
        "[clr.Notice.CHECK_VERSION, clr.Notice.START_UP, clr.Notice.EXTRACT_START, clr.Notice.EXTRACT_PROCESS, clr.Notice.EXTRACT_FINISH,"
        + " clr.Notice.UPDATE_START, clr.Notice.UPDATE_PROCESS, clr.Notice.UPDATE_FINISH, clr.Notice.SHOW_INFO, clr.Notice.SHOW_ERROR].join()",
        "'CheckVersion,StartUp,ExtractStart,ExtractProcess,ExtractFinish,UpdateStart,UpdateExtract,UpdateFinish,ShowInfo,ShowError'")]
    [InlineData(
        "[clr.ManagerName.JS, clr.ManagerName.Game, clr.ManagerName.Timer, clr.ManagerName.Network, clr.ManagerName.Resource].join()",
        "'JSManager,GameManager,TimeManager,NetworkManager,ResourceManager'")]
    [InlineData("clr.Notice.SHOW_INFO = 'x'; clr.Notice.SHOW_INFO", "'ShowInfo'")] // no setter
    [InlineData("new clr.Notice(1, 2).SHOW_INFO", "undefined")] // constants live on the class
    [InlineData("new clr.ManagerName('x') instanceof clr.ManagerName", "true")]
    public void Constants(string script, string expected) => Assert.Equal(expected, Show(script));

    /// <summary>
    /// A variable argument list is checked as a whole before the host method runs: (T, 'A', 5) is
    /// refused for the 5, and 'A' is not registered either. An empty list of names is accepted.
    /// Constructing another AppFacade files the start-up command again in the shared controller,
    /// which is why 'StartUp' is back after its removal. Members without a wrapper, such as
    /// GetManager, read as undefined and do not throw.
    /// </summary>
    [Theory]
    [InlineData("new clr.AppFacade(1, 'x') === clr.AppFacade.Instance", "false")]
    [InlineData("clr.AppFacade.Instance === f", "true")]
    [InlineData("clr.Controller.Instance.RemoveCommand('StartUp'); new clr.AppFacade(); clr.Controller.Instance.HasCommand('StartUp')", "true")]
    [InlineData("f.HasCommand('CheckVersion')", "true")] // inherited from the facade's own table
    [InlineData("f.RegisterMultiCommand(T)", "undefined")]
    [InlineData("f.RegisterMultiCommand(T, 'A', 'B'); f.HasCommand('A') && f.HasCommand('B')", "true")]
    [InlineData("f.RegisterMultiCommand()", "throws invalid arguments to RegisterMultiCommand")]
    [InlineData("f.RegisterMultiCommand('A')", "throws invalid arguments to RegisterMultiCommand")]
    [InlineData("f.RegisterMultiCommand(clr.ControllerCommand, 'A'); f.HasCommand('A')", "true")] // the class stands for its type
    [InlineData("f.RegisterMultiCommand(function () {}, 'A')", "throws invalid arguments to RegisterMultiCommand")] // a plain function does not
    [InlineData("f.RegisterMultiCommand(new clr.Message('m'), 'A')", "throws invalid arguments to RegisterMultiCommand")]
    [InlineData("f.RegisterMultiCommand(T, 'A', 5)", "throws invalid arguments to RegisterMultiCommand")]
    [InlineData("try { f.RegisterMultiCommand(T, 'A', 5) } catch (e) {} f.HasCommand('A')", "false")] // refused before the call
    [InlineData("f.RemoveMultiCommand()", "undefined")]
    [InlineData("f.RegisterMultiCommand(T, 'A', 'B'); f.RemoveMultiCommand('A', 'B'); f.HasCommand('A') || f.HasCommand('B')", "false")]
    [InlineData("f.RemoveMultiCommand('A', 5)", "throws invalid arguments to RemoveMultiCommand")]
    [InlineData("f.RegisterCommand('A', T); f.RemoveCommand('A'); f.HasCommand('A')", "false")]
    [InlineData("f.SendMessageCommand()", "throws invalid arguments to SendMessageCommand")]
    [InlineData("f.SendMessageCommand('ShowInfo', 1, 2)", "throws invalid arguments to SendMessageCommand")]
    [InlineData("f.SendMessageCommand(5)", "throws invalid arguments to SendMessageCommand")]
    [InlineData("var g = f.GetManager, i = f.InitFramework, a = f.AppGameManager; [g, i, a].every(x => x === undefined)", "true")]
    public void Facade_forms(string script, string expected) => Assert.Equal(expected, Show(script));

    /// <summary>
    /// The body must arrive as the matching host type: the big integer 5n becomes the long 5, and
    /// an omitted body becomes null. Sending returns nothing, hence "undefined"; a failure inside
    /// the call would show up there as a "throws" text.
    /// </summary>
    [Theory]
    [InlineData("f.SendMessageCommand('ShowInfo')", null)]
    [InlineData("f.SendMessageCommand(clr.Notice.SHOW_INFO, 'text')", "text")]
    [InlineData("f.SendMessageCommand('ShowInfo', 5n)", 5L)]
    [InlineData("clr.Controller.Instance.ExecuteCommand(new clr.Message('ShowInfo', true))", true)]
    [InlineData("clr.IController.prototype.ExecuteCommand.call(clr.Controller.Instance, new clr.Message('ShowInfo', 'i'))", "i")]
    public void Messages_sent_from_scripts_reach_the_views(string script, object? body)
    {
        Assert.Equal("undefined", Show(script));
        // Single fails on no delivery as well as on a second one, so it also proves that the
        // message was not dispatched twice.
        IMessage received = Assert.Single(view.Received)!;
        Assert.Equal(Notice.SHOW_INFO, received.Name);
        Assert.Equal(body, received.Body);
    }

    /// <summary>
    /// Registers two names from one script array and takes one away again, so of the two messages
    /// sent only B may arrive.
    /// </summary>
    [Fact]
    public void A_script_array_gives_the_message_names_of_a_view()
    {
        Show("clr.Controller.Instance.RegisterViewCommand(v, ['A', 'B']); clr.Controller.Instance.RemoveViewCommand(v, ['A'])");
        Show("f.SendMessageCommand('A'); f.SendMessageCommand('B')");

        Assert.Equal(["B"], view.Received.Select(m => m!.Name));
        // A bare string does not count as an array of one name. The conversion fails on the host
        // side, so the text carries the "qz exception:" prefix, and only its beginning is
        // compared.
        Assert.StartsWith("throws qz exception:cannot convert", Show("clr.Controller.Instance.RegisterViewCommand(v, 'A')"));
    }

    /// <summary>
    /// An object with no host counterpart is passed on as Jint's own ObjectInstance, not as a
    /// converted copy.
    /// </summary>
    [Fact]
    public void A_plain_script_object_travels_as_the_body()
    {
        Show("var o = { a: 1 }; f.SendMessageCommand('ShowInfo', o)");
        Assert.IsAssignableFrom<ObjectInstance>(view.Received.Single()!.Body);
        // `o` is still the object declared in the earlier Show call, so both messages must carry
        // the same reference. The closing `true` gives the snippet a result to compare.
        Assert.Equal("true", Show("clr.Controller.Instance.ExecuteCommand(new clr.Message('ShowInfo', o)); true"));
        Assert.Same(view.Received[0]!.Body, view.Received[1]!.Body);
    }

    /// <summary>
    /// Filing under a taken name is no error and changes nothing: 'N' still yields 'first'.
    /// Removing a name that was never filed passes quietly too; an exception would turn "undefined"
    /// into a "throws" text.
    /// </summary>
    [Fact]
    public void Managers_added_from_scripts_keep_the_first_and_removal_destroys_a_component()
    {
        Show("f.AddManager('N', new clr.Message('first')); f.AddManager('N', new clr.Message('second'))");
        Assert.Equal("first", AppFacade.Instance.GetManager<Message>("N")!.Name);

        TimerManager timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);
        Assert.Equal("undefined", Show("f.RemoveManager(clr.ManagerName.Timer); f.RemoveManager('never filed')"));
        // Liveness is checked only after a frame has run, so the test does not demand that the
        // component is destroyed within the call itself.
        Frames(1);
        Assert.False(EngineObject.IsAlive(timers));
        Assert.Null(AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer));
    }

    /// <summary>
    /// Borrowing a method with `call` works when the receiver implements the interface. With a
    /// message or the facade as receiver, the arguments are in order and the failure is the host's
    /// null reference, not an "invalid arguments" text.
    /// </summary>
    [Theory]
    [InlineData("clr.Controller.Instance instanceof clr.Controller", "true")]
    [InlineData("clr.Controller.Instance === clr.Controller.Instance", "true")]
    [InlineData("var c = clr.Controller.Instance; c.RegisterCommand('X', T); c.HasCommand('X')", "true")]
    [InlineData("var c = clr.Controller.Instance; c.RegisterCommand('X', T); c.RemoveCommand('X'); c.HasCommand('X')", "false")]
    [InlineData("clr.Controller.Instance.RegisterCommand('X', T); clr.IController.prototype.HasCommand.call(clr.Controller.Instance, 'X')", "true")]
    [InlineData("clr.Controller.prototype.HasCommand.call(new clr.Message('m'), 'X')", NullReference)] // a receiver of another class
    [InlineData("clr.IController.prototype.HasCommand.call(f, 'X')", NullReference)]
    public void Controller_forms(string script, string expected) => Assert.Equal(expected, Show(script));

    /// <summary>
    /// Execute is taken from the prototype of a base class or interface and called with no message.
    /// That the three managers are filed afterwards proves that the override in StartUpCommand ran,
    /// not an empty base body. The constructor's extra arguments are ignored.
    /// </summary>
    [Theory]
    [InlineData("clr.ControllerCommand")]
    [InlineData("clr.ICommand")]
    public void A_start_up_command_runs_its_own_body_through_a_base_block(string block)
    {
        Assert.Equal("undefined", Show($"{block}.prototype.Execute.call(new clr.StartUpCommand(1, 'x'))"));
        Assert.NotNull(AppFacade.Instance.GetManager<JSManager>(ManagerName.JS));
        Assert.NotNull(AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        Assert.NotNull(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
    }

    /// <summary>
    /// The last row shows that a command stays registered after it has run. The row before it
    /// borrows Execute for a sibling class, which fails even though both derive from
    /// ControllerCommand.
    /// </summary>
    [Theory]
    [InlineData("new clr.StartUpCommand() instanceof clr.ControllerCommand", "true")]
    [InlineData("new clr.ControllerCommand(1, 2).Execute()", "undefined")]
    [InlineData("clr.StartUpCommand.prototype.Execute.call(new clr.CheckVersionCommand(), null)", NullReference)]
    [InlineData("f.RegisterCommand('Go', clr.typeOf(clr.StartUpCommand)); f.SendMessageCommand('Go'); f.HasCommand('Go')", "true")]
    public void Commands(string script, string expected) => Assert.Equal(expected, Show(script));

    /// <summary>
    /// The handler is called directly here, so the names need no registration. Whichever prototype
    /// supplies OnMessage, the call must end in RecordingView's override.
    /// </summary>
    [Theory]
    [InlineData("v.OnMessage(new clr.Message('direct'))", "direct")]
    [InlineData("clr.View.prototype.OnMessage.call(v, new clr.Message('view'))", "view")]
    [InlineData("clr.IView.prototype.OnMessage.call(v, new clr.Message('interface'))", "interface")]
    [InlineData("v.OnMessage()", null)]
    public void A_views_own_handler_runs_through_every_block(string script, string? name)
    {
        Assert.Equal("undefined", Show(script));
        // Calling without an argument records a null entry. Single tells that apart from no call
        // at all, and `?.` then gives the expected null name.
        Assert.Equal(name, Assert.Single(view.Received)?.Name);
    }

    /// <summary>
    /// `new` in a script yields a real component of exactly the named type, whatever the arguments,
    /// but attaches it to no game object, so reading GameObject throws.
    /// </summary>
    [Theory]
    [InlineData("TimerManager", typeof(TimerManager))]
    [InlineData("View", typeof(View))]
    [InlineData("BaseView", typeof(BaseView))]
    [InlineData("Manager", typeof(Manager))]
    [InlineData("Main", typeof(Main))]
    public void Components_built_by_scripts_belong_to_no_object(string name, Type type)
    {
        object? built = Environment.Eval<object>($"new clr.{name}(1, 'x', null)");
        Assert.IsType(type, built);
        Assert.Throws<InvalidOperationException>(() => ((Component)built!).GameObject);
    }

    /// <summary>
    /// RemoveTimerEvent only marks the entry with `delete`: ResumeTimerEvent still finds it and
    /// sets the mark back to false. Stopping has no effect on an info that was never added. `tick`
    /// is a 64-bit integer and so a big integer in scripts: 3n is stored, while the number 3 is
    /// refused and leaves 0n in place.
    /// </summary>
    [Theory]
    [InlineData("var t = new clr.TimerManager(); t.StartTimer(2); t.Interval", "2")]
    [InlineData("var t = new clr.TimerManager(); t.StartTimer(2); t.Interval = 0.5; t.Interval", "0.5")]
    [InlineData("var t = new clr.TimerManager(); t.StartTimer(1); t.StopTimer(); t.Interval", "1")]
    [InlineData("var t = new clr.TimerManager(), i = new clr.TimerInfo('x', null); t.AddTimerEvent(i); t.StopTimerEvent(i); t.RemoveTimerEvent(i); [i.stop, i.delete].join()", "'true,true'")]
    [InlineData("var t = new clr.TimerManager(), i = new clr.TimerInfo('x', null); t.AddTimerEvent(i); t.RemoveTimerEvent(i); t.ResumeTimerEvent(i); i.delete", "false")]
    [InlineData("var t = new clr.TimerManager(), i = new clr.TimerInfo('x', null); t.StopTimerEvent(i); i.stop", "false")] // not registered
    [InlineData("typeof new clr.TimerManager().Run", "'undefined'")]
    [InlineData("new clr.TimerInfo('n', null).tick", "0n")]
    [InlineData("new clr.TimerInfo('n', null).stop", "false")]
    [InlineData("new clr.TimerInfo('n', null).delete", "false")]
    [InlineData("new clr.TimerInfo('n', null).target", "null")]
    [InlineData("new clr.TimerInfo('n', null).className", "'n'")]
    [InlineData("var i = new clr.TimerInfo('n', null); i.tick = 3n; i.tick", "3n")]
    [InlineData("var i = new clr.TimerInfo('n', null); i.tick = 3", "throws qz exception:expect a bigint")]
    [InlineData("var i = new clr.TimerInfo('n', null); try { i.tick = 3 } catch (e) {} i.tick", "0n")]
    [InlineData("var i = new clr.TimerInfo('n', null); i.stop = true; i.delete = true; i.className = 'm'; [i.stop, i.delete, i.className].join()", "'true,true,m'")]
    [InlineData("var w = new clr.View(), i = new clr.TimerInfo('n', w); i.target === w", "true")]
    [InlineData("var i = new clr.TimerInfo('n', null); i.target = v; i.target === v", "true")]
    [InlineData("clr.ITimerBehaviour.prototype.TimerUpdate.call(new clr.View())", NullReference)]
    public void Timers(string script, string expected) => Assert.Equal(expected, Show(script));

    private sealed class RecordingView : View
    {
        /// <summary>
        /// Entries may be null because a script can call the handler without a message.
        /// </summary>
        public List<IMessage?> Received { get; } = [];

        public override void OnMessage(IMessage message) => Received.Add(message);
    }
}
