/*
 * Builds scenes from script source, steps a headless player and then checks the recorded draw
 * commands, the script's own variables or the engine objects. Script globals live as long as the
 * fixture's environment, so a later Run in the same test reads what an earlier one declared. Input
 * is queued on the backend and consumed as frames run, which fixes the order: set up, queue, step,
 * then look. Other tests check how values cross the border between script and host, and which
 * classes get loaded when a script names them.
 */
using Gale;
using Gale.UI;
using Jint;
using Jint.Native;

namespace Host.Tests.Bindings;

/// <summary>
/// Small scenes built from JavaScript through the host's registrar on a headless player: what they draw, the
/// events they receive, and the engine values they hand back and forth.
/// </summary>
public sealed class EngineApiTests : BindingFixture
{
    /// <summary>
    /// Read anew at each use; the cast throws if the player runs on any other backend.
    /// </summary>
    private HeadlessBackend Backend => (HeadlessBackend)Player.Backend;

    /// <summary>One frame with the pointer at a point and the left button as given.</summary>
    private void Pointer(Vector2 at, bool held = false, bool pressed = false, bool released = false)
    {
        // One queued state goes with one frame, so a press or a release lasts for just that frame
        // and the next call has to state the button anew.
        Backend.QueueInput(new InputState(at, held, pressed, released, 0f));
        Frames(1);
    }

    [Fact]
    public void A_label_made_by_a_script_draws_its_text_where_the_script_put_it()
    {
        Run("""
            var go = new clr.Gale.GameObject('title');
            var label = go.AddComponent(clr.Gale.UI.UiTextLabel);
            label.Text = 'hello';
            label.Rect = new clr.Gale.Rect(10, 20, 300, 40);
            label.Color = clr.Gale.Color.Red;
            """);
        Frames(1);

        DrawCommand text = Assert.Single(Backend.LastFrame, c => c.Kind == DrawKind.Text);
        Assert.Equal("hello", text.Text);
        Assert.Equal(new Color(1, 0, 0), text.Color);
        // The bounds are the edges of the label's rect, 10 to 10 + 300 and 20 to 20 + 40, so the
        // check does not depend on where inside it the text is aligned.
        Assert.InRange(text.Rect.X, 10, 310);
        Assert.InRange(text.Rect.Y, 20, 60);
        Assert.Equal("title", GameObject.Find("title")!.Name);
    }

    [Fact]
    public void A_sprite_placed_by_a_script_is_drawn_where_the_camera_sees_its_position()
    {
        // The texture's buffer has to fit its size: 2 by 2 pixels at four bytes each make 16.
        Run("""
            var camera = new clr.Gale.GameObject('camera').AddComponent(clr.Gale.Camera);
            var hero = new clr.Gale.GameObject('hero');
            hero.Transform.Position = new clr.Gale.Vector3(1, 2, 0);
            var look = hero.AddComponent(clr.Gale.SpriteRenderer);
            look.Sprite = new clr.Gale.Sprite(new clr.Gale.Texture2D('white', 2, 2, new ArrayBuffer(16)));
            """);
        Frames(1);

        DrawCommand sprite = Assert.Single(Backend.LastFrame, c => c.Kind == DrawKind.Sprite);
        // The expected point comes from the camera itself, so the test holds for any view size and
        // checks only that drawing and projection agree.
        Assert.Equal(Camera.Main!.WorldToScreenPoint(new Vector2(1, 2)), new Vector2(sprite.Rect.X, sprite.Rect.Y));
        Assert.Same(GameObject.Find("hero")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture, sprite.Texture);
    }

    [Fact]
    public void A_script_behaviour_counts_frames_and_hears_the_mouse_over_its_hit_area_until_destroyed()
    {
        Run("""
            var log = [];
            var frames = 0;
            var go = new clr.Gale.GameObject('button');
            go.HitArea = new clr.Gale.Rect(0, 0, 50, 50);
            var b = go.AddComponent(clr.typeOf(clr.JsBehaviour));
            b.JsStart = function () { log.push('start'); };
            b.JsUpdate = function () { frames++; };
            b.JsOnMouseDown = function () { log.push('down ' + frames); };
            b.JsOnMouseDrag = function () { log.push('drag'); };
            b.JsOnMouseUp = function () { log.push('up'); };
            b.JsOnDestroy = function () { log.push('destroy'); };
            """);
        // Three frames bring the script's count to 3. The five states queued next are used up by
        // the five frames after them, one each.
        Frames(3);
        Backend.QueueInput(new InputState(new Vector2(80, 80), false, true, false, 0f)); // outside: nothing
        Backend.QueueInput(new InputState(new Vector2(80, 80), false, false, true, 0f));
        Backend.QueueInput(new InputState(new Vector2(10, 10), true, true, false, 0f));
        Backend.QueueInput(new InputState(new Vector2(12, 10), true, false, false, 0f));
        Backend.QueueInput(new InputState(new Vector2(12, 10), false, false, true, 0f));
        Frames(5);
        Run("clr.Gale.EngineObject.Destroy(go)");

        // The two states outside the area raise the count to 5 and log nothing. The press inside
        // arrives before its own frame's update, hence "down 5"; the held state gives the one
        // drag. Destroy is logged without a further frame.
        Assert.Equal("start,down 5,drag,up,destroy", Run("log.join()").ToString());
        Assert.Equal(8.0, Run("frames").AsNumber());
        // Destroying clears the update callback but leaves the mouse one set, and the script's
        // handle can still be asked about its state.
        Assert.True(Run("b.JsUpdate === null && b.JsOnMouseUp !== null && b.IsDestroyed").AsBoolean());
        Frames(2);
        Assert.Equal(8.0, Run("frames").AsNumber());
    }

    [Fact]
    public void A_button_made_by_a_script_calls_the_script_when_a_pointer_clicks_it()
    {
        Run("""
            var canvas = new clr.Gale.GameObject('canvas').AddComponent(clr.Gale.UI.Canvas);
            var go = new clr.Gale.GameObject('button');
            go.Transform.SetParent(canvas.GameObject.Transform, false);
            go.AddComponent(clr.Gale.UI.RectTransform).PlaceAt(clr.Gale.Vector2.Zero, new clr.Gale.Vector2(100, 100), new clr.Gale.Vector2(200, 50));
            var clicks = 0;
            go.AddComponent(clr.Gale.UI.UiButton).add_Clicked(function () { clicks++; });
            """);
        Frames(1);
        // Plays a full click at each point: hover, press, release. The button covers 200 by 50
        // from (100, 100), so (150, 120) hits it and (500, 500) does not; a total of exactly one
        // proves both.
        foreach (Vector2 at in new[] { new Vector2(500, 500), new Vector2(150, 120) }) // beside it, then on it
        {
            Pointer(at);
            Pointer(at, held: true, pressed: true);
            Pointer(at, released: true);
        }

        Assert.Equal(1.0, Run("clicks").AsNumber());
    }

    [Fact]
    public void A_tween_moves_an_object_and_tells_the_script_when_it_is_done()
    {
        Run("""
            var mover = new clr.Gale.GameObject('mover');
            var done = 0;
            clr.Gale.Tweening.TransformTweens.MoveTo(mover.Transform, new clr.Gale.Vector3(10, 4, 0), 0.5)
                .OnComplete(function () { done++; });
            """);
        // The frame counts depend on the clock's step: ten frames must end inside the half second,
        // and the 35 in total must go past it. A different step needs other counts.
        Frames(10);
        Assert.Equal(0.0, Run("done").AsNumber());
        Assert.InRange(Run("mover.Transform.Position.X").AsNumber(), 0.1, 9.9);

        Frames(25); // past the half second on the manual clock

        // The final 1 also shows that the completion callback ran once, not again in the frames
        // after the end.
        Assert.Equal("10,4,1", Run("[mover.Transform.Position.X, mover.Transform.Position.Y, done].join()").ToString());
    }

    [Fact]
    public void A_script_function_subscribes_to_an_engine_event_and_unsubscribes()
    {
        // The function is kept in `f` because removal needs the same one that was added. The
        // chunk's last expression, the joined list, is what Run returns.
        JsValue seen = Run("""
            var seen = [];
            var f = function (text, stack, type) { seen.push(type + ':' + text); };
            clr.Gale.Log.add_MessageReceived(f);
            clr.Gale.Log.Warning('first');
            clr.Gale.Log.remove_MessageReceived(f);
            clr.Gale.Log.Warning('second');
            seen.join();
            """);

        // The log type reaches the script as its number, so the expected text starts with the
        // enum's integer value. The second warning is absent because it came after the removal.
        Assert.Equal((int)LogType.Warning + ":first", seen.ToString());
    }

    [Fact]
    public void A_position_read_by_a_script_is_a_copy_until_it_is_assigned_back()
    {
        var go = new GameObject("mover");
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        Environment.Engine.SetValue("t", Environment.ToScript(go.Transform));

        // Reading the property gives the script its own vector, so setting X to 7 there leaves the
        // object's X at 1.
        Assert.Equal(1.0, Run("var p = t.LocalPosition; p.X = 7; t.LocalPosition.X").AsNumber());
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // Assignment copies too: 7 arrives, but the later change of Y to 9 stays in the script's
        // copy.
        Run("t.LocalPosition = p; p.Y = 9");
        Assert.Equal(new Vector3(7, 2, 3), go.Transform.LocalPosition);
        // JavaScript has no operator overloading, so the operator is called by its method name:
        // (7, 2, 3) plus (1, 1, 1) gives (8, 3, 4).
        Run("t.LocalPosition = clr.Gale.Vector3.op_Addition(t.LocalPosition, new clr.Gale.Vector3(1, 1, 1))");
        Assert.Equal(new Vector3(8, 3, 4), go.Transform.LocalPosition);
    }

    [Fact]
    public void Values_cross_as_copies_and_reach_the_host_only_when_assigned_back()
    {
        var go = new GameObject("target") { HitArea = new Rect(1, 2, 3, 4) };
        var label = go.AddComponent<UiTextLabel>();
        Environment.Engine.SetValue("go", Environment.ToScript(go));
        Environment.Engine.SetValue("label", Environment.ToScript(label));

        // Both reads come after the copies were changed and still show the old values: X stays 1
        // despite the 9, and G stays 1 despite the 0.
        Assert.Equal("1,1", Run("var area = go.HitArea; area.X = 9; var seen = go.HitArea.X; var c = label.Color; c.G = 0; seen + ',' + label.Color.G").ToString());
        Assert.Equal(new Rect(1, 2, 3, 4), go.HitArea);
        Run("go.HitArea = area; label.Color = c; area.X = 11; c.B = 0");
        Assert.Equal(new Rect(9, 2, 3, 4), go.HitArea);
        // G is 0 from the copy that was assigned; B is still 1, because the script cleared it only
        // after the assignment.
        Assert.Equal(new Color(1, 0, 1), label.Color);

        // Null crosses as null and empties the optional area instead of being refused or turned
        // into a zero rect.
        Run("go.HitArea = null");
        Assert.Null(go.HitArea);
        Assert.Equal("4,6", Run("var v = clr.Gale.Vector2.op_Addition(new clr.Gale.Vector2(1, 2), new clr.Gale.Vector2(3, 4)); v.X + ',' + v.Y").ToString());
        Assert.Equal("0.5", Run("clr.Gale.Color.op_Multiply(clr.Gale.Color.White, new clr.Gale.Color(0.5, 1, 1, 1)).R").ToString());
    }

    [Fact]
    public void A_script_reads_the_text_of_a_request_it_sent()
    {
        // The reply repeats the requested path, so the text the script reads also proves which
        // address it asked for.
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Text(200, "OK", "ok:" + r.Target));
        Run($"var request = clr.Gale.HttpRequest.Get('{server.Url("/greeting")}'); var op = request.Send();");

        // Send returns before the answer is there, so the operation has to report done before
        // status and text are read.
        RunUntil(() => Run("op.IsDone").AsBoolean());

        Assert.Equal("200 ok:/greeting false", Run("request.StatusCode + ' ' + request.DownloadBuffer.Text + ' ' + request.IsNetworkError").ToString());
        Run("request.Dispose()");
    }

    [Fact]
    public void Naming_an_engine_class_loads_it_and_its_base_classes_alone()
    {
        // Where keeps the order of RegisteredClasses, so the expected lists below follow the order
        // of registration and not the order of loading.
        Type[] engine = Environment.RegisteredClasses.Where(t => t.Assembly == typeof(GameObject).Assembly).ToArray();

        Run("clr.Gale.GameObject");

        Assert.Equal([typeof(EngineObject), typeof(GameObject)], engine.Where(Environment.IsClassLoaded));
        Run("clr.Gale.UI.UiText");
        // Loaded classes stay loaded, so the first two are still listed; naming UiText adds just
        // its own chain of bases, from Component down to UiTextBase.
        Assert.Equal(
            [typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(Graphic), typeof(UiTextBase), typeof(UiText)],
            engine.Where(Environment.IsClassLoaded));
    }

    [Theory]
    [InlineData("var list = new clr.System.Collections.ArrayList(); list.Add('a'); list.Add(2); list.Count + ':' + list.get_Item(0)", "2:a")]
    [InlineData("var h = new clr.System.Collections.Hashtable(); h.set_Item('k', 5); h.ContainsKey('k') + ':' + h.get_Item('k')", "true:5")]
    [InlineData("var K = clr.System.Collections.Generic.KeyNotFoundException; new K('no such key') instanceof K", "true")]
    [InlineData("clr.Gale.Time.FrameCount + ',' + clr.Gale.Input.GetMouseButtonDown(0) + ',' + clr.Gale.Screen.Width", "0,false,1280")]
    [InlineData("typeof clr.Gale.Preferences.GetInt + ',' + typeof clr.Gale.Application.PersistentDataPath", "function,string")]
    [InlineData("new clr.Gale.UI.UiTextLabel().Text === ''", "true")] // a component built alone stays unattached
    [InlineData("clr.System.Text.Json.Nodes.JsonNode.Parse('{\"a\": [1, 2]}').get_Item('a').get_Item(1).ToJsonString()", "2")]
    [InlineData("clr.System.Text.Json.JsonDocument.Parse('{\"n\": 4}').RootElement.GetProperty('n').GetInt32()", "4")]
    [InlineData("new clr.System.Uri('http://127.0.0.1:5252/version').Port", "5252")]
    [InlineData("var d = new clr.System.DateTime(2024, 2, 29); d.AddDays(1).Month + '/' + d.DayOfYear", "3/60")]
    [InlineData("clr.System.DateTime.op_LessThan(new clr.System.DateTime(2020, 1, 1), clr.System.DateTime.Now)", "true")]
    [InlineData("clr.Gale.RichText.StripTags('<b>bold</b> <color=#ff0000>red</color>')", "bold red")]
    [InlineData("var r = new clr.System.IO.StringReader('a\\nb'); r.ReadLine() + r.ReadToEnd()", "ab")]
    public void Every_run_reaches_scripts(string script, string expected)
    {
        // Results are compared as text, so a number 2 and a string "2" look alike here. The row
        // with the frame count expects 0 because no frame is run first; the date row gives 60 as
        // 31 days of January plus 29.
        Assert.Equal(expected, Run(script).ToString());
    }

    [Fact]
    public void A_nested_library_class_is_named_through_its_outer_class()
    {
        // A class shows up in script as a function, so the first two parts prove that both the
        // outer class and the one nested in it can be reached by name; the 2 is the length of the
        // parsed array.
        Assert.Equal("function|function|2", Run("""
            var e = clr.System.Text.Json.JsonDocument.Parse('[1, 2]').RootElement;
            var items = e.EnumerateArray();
            [typeof clr.System.Text.Json.JsonElement, typeof clr.System.Text.Json.JsonElement.ArrayEnumerator,
             e.GetArrayLength()].join('|');
            """).ToString());
    }
}
