/*
 * Checks when iterator tasks resume, how nested iterators run, and how tasks end. StartTask runs
 * the body at once up to its first yield; later steps happen as frames run. Iterators append
 * labels with the frame number to the shared trace, so its order and numbers show when each step
 * ran.
 */
using System.Collections;
using Gale;

namespace Engine.Tests.Loop;

public sealed class TaskTests : EngineFixture
{
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// Lets a test decide when the operation completes, by exposing the protected MarkDone.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => MarkDone();
    }

    private readonly List<string> trace = [];

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    private IEnumerator Yields(object? instruction, string label)
    {
        trace.Add(label + ":before@" + Time.FrameCount);
        yield return instruction;
        trace.Add(label + ":after@" + Time.FrameCount);
    }

    public static TheoryData<string, int> ResumeFrames => new()
    {
        // A null yield resumes in the next frame.
        { "null", 1 },
        // End of frame resumes in the same frame it was yielded in.
        { "endOfFrame", 0 },
        // Half a second at 0.1 s per frame: resumed in the fifth frame after the start.
        { "seconds", 5 },
    };

    [Theory]
    [MemberData(nameof(ResumeFrames))]
    public void Each_yield_kind_resumes_when_due(string kind, int framesLater)
    {
        Host host = NewHost();
        Frames(1, 0.1);
        // 0.45 falls between two frame ends, so rounding in the summed 0.1 steps cannot shift the
        // frame it resumes in.
        object? instruction = kind switch
        {
            "null" => null,
            "endOfFrame" => WaitEndOfFrame.Instance,
            _ => new WaitSeconds(0.45f),
        };

        int startFrame = Time.FrameCount;
        host.StartTask(Yields(instruction, "t"));
        Frames(8, 0.1);

        // A task started between frames counts from the frame that ran before it.
        int expected = kind == "endOfFrame" ? startFrame + 1 : startFrame + framesLater;
        // The start frame is 1. The null and end-of-frame waits both resume in frame 2, the latter
        // because that is the first frame to end after the start. The timed wait begins at 0.1, is
        // due at 0.55 and resumes in frame 6, at 0.6.
        Assert.Equal(["t:before@" + startFrame, "t:after@" + expected], trace);
    }

    [Fact]
    public void An_async_operation_resumes_the_task_in_the_frame_it_is_seen_done()
    {
        Host host = NewHost();
        var op = new ManualOperation();
        host.StartTask(Yields(op, "op"));
        Frames(3);
        // Three frames pass and only the "before" entry exists: an unfinished operation keeps the
        // task waiting.
        Assert.Single(trace);

        op.Finish();
        Frames(1);

        Assert.Equal("op:after@4", trace[1]);
    }

    [Fact]
    public void Nested_iterators_run_inside_their_parent()
    {
        IEnumerator Outer()
        {
            trace.Add("outer:start");
            yield return Yields(null, "inner");
            trace.Add("outer:end@" + Time.FrameCount);
        }

        NewHost().StartTask(Outer());
        Frames(2);

        // The inner iterator starts in the same call as its parent, and the parent goes on in the
        // very frame the inner one ends, with no extra frame between them.
        Assert.Equal(["outer:start", "inner:before@0", "inner:after@1", "outer:end@1"], trace);
    }

    [Fact]
    public void Stopping_a_task_or_destroying_its_owner_disposes_every_iterator()
    {
        IEnumerator Holding(string label)
        {
            try
            {
                // The outer iterator is suspended inside the try while the inner one waits, so the
                // finally block runs only if the outer one is disposed as well.
                yield return Yields(new WaitSeconds(100), label);
            }
            finally
            {
                trace.Add(label + ":released");
            }
        }

        Host a = NewHost();
        Host b = NewHost();
        FrameTask ta = a.StartTask(Holding("a"));
        b.StartTask(Holding("b"));

        a.StopTask(ta);
        EngineObject.Destroy(b);
        Frames(1);

        Assert.True(ta.IsFinished);
        Assert.Contains("a:released", trace);
        Assert.Contains("b:released", trace);
        Assert.DoesNotContain(trace, t => t.Contains(":after"));
    }

    [Fact]
    public void A_throwing_task_is_logged_and_ends_without_stopping_others()
    {
        IEnumerator Throws()
        {
            // Yielding first makes the throw happen while a frame is running, not inside
            // StartTask.
            yield return null;
            throw new InvalidOperationException("task failed");
        }

        Host host = NewHost();
        FrameTask bad = host.StartTask(Throws());
        host.StartTask(Yields(new WaitSeconds(0.01f), "ok"));
        Frames(2);

        Assert.True(bad.IsFinished);
        Assert.Contains(Logged.Lines, l => l.Type == LogType.Exception && l.Message.Contains("task failed"));
        Assert.Contains(trace, t => t.StartsWith("ok:after", StringComparison.Ordinal));
    }
}
