/*
 * Checks when coroutines start, resume and stop, using a host whose clock moves only when a test
 * steps it. Most tests run Recorder.Steps on the owner object and count the step entries in the
 * shared log; the others use small local routines that set flags or note frame numbers. A routine
 * runs up to its first yield inside StartCoroutine, so its first entry is there before any frame.
 */
using System.Collections;
using Mavo.Engine;
using Xunit;

namespace Mavo.Engine.Tests;

public sealed class RoutineTests
{
    private readonly HeadlessHost _host = new();
    private readonly Recorder _owner;

    public RoutineTests()
    {
        Recorder.Log.Clear();
        _owner = new GameObject("owner").AddComponent<Recorder>();
        _host.Frame();
        // The first clear drops entries from earlier tests, the frame lets the owner go through
        // its start-up, and this second clear drops what that logged.
        Recorder.Log.Clear();
    }

    private List<string> Steps() => Recorder.Log.FindAll(l => l.StartsWith("step", StringComparison.Ordinal));

    [Fact]
    public void Waits_resume_the_routine_on_the_manual_clock()
    {
        var start = Time.timeAsDouble;
        _owner.StartCoroutine(_owner.Steps(8f, 0.5f));
        Assert.Single(Steps());
        // At 7.9 the wait of 8 is not over; another 0.1 ends it, and 0.5 more ends the second
        // wait, at 8.5 after the start.
        _host.Step(7.9);
        Assert.Single(Steps());
        _host.Step(0.1);
        Assert.Equal(2, Steps().Count);
        _host.Step(0.5);
        Assert.Equal(3, Steps().Count);
        Assert.Equal($"step2@{start + 8.5:0.###}", Steps()[2]);
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_and_nested_routines_run_inside()
    {
        var log = new List<int>();
        IEnumerator Inner()
        {
            log.Add(Time.frameCount);
            yield return null;
            log.Add(Time.frameCount);
        }
        IEnumerator Outer()
        {
            yield return null;
            yield return Inner();
            // The minus sign marks entries of the outer routine. If N is the starting frame, the
            // inner one logs N+1 and N+2, and the outer one goes on in that same frame N+2, with
            // no frame lost on return.
            log.Add(-Time.frameCount);
        }
        var frame = Time.frameCount;
        var routine = _owner.StartCoroutine(Outer());
        _host.StepFrames(3);
        Assert.Equal(new[] { frame + 1, frame + 2, -(frame + 2) }, log);
        Assert.True(routine.isDone);
    }

    [Fact]
    public void A_routine_can_wait_for_another_to_finish()
    {
        var done = false;
        IEnumerator Waiter(Coroutine other)
        {
            yield return other;
            done = true;
        }
        var first = _owner.StartCoroutine(_owner.Steps(2f));
        _owner.StartCoroutine(Waiter(first));
        // The first routine needs 2 seconds, so the waiter is still held at 1.9 and released by
        // 2.1.
        _host.Step(1.9);
        Assert.False(done);
        _host.Step(0.2);
        Assert.True(done);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed_or_stopped()
    {
        var other = new GameObject("other").AddComponent<Recorder>();
        var third = new GameObject("third").AddComponent<Recorder>();
        _owner.StartCoroutine(_owner.Steps(1f));
        other.StartCoroutine(other.Steps(1f));
        third.StartCoroutine(third.Steps(1f));
        _owner.gameObject.SetActive(false);
        Object.Destroy(other.gameObject);
        third.StopAllCoroutines();
        _host.Step(2);
        // The three entries are the step0 lines logged at the start. Any routine that survived
        // would have added a step1 during the two seconds.
        Assert.Equal(3, Steps().Count);
        Assert.Throws<InvalidOperationException>(() => _owner.StartCoroutine(_owner.Steps()));
        // Starting a routine on an inactive object throws before this flag is cleared. Afterwards
        // the same call returns a routine that is already done and has logged nothing.
        EngineLoop.RethrowExceptions = false;
        Assert.True(_owner.StartCoroutine(_owner.Steps()).isDone);
        Assert.Equal(3, Steps().Count);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        var flag = false;
        var after = false;
        IEnumerator Routine()
        {
            yield return new WaitUntil(() => flag);
            after = true;
        }
        _owner.StartCoroutine(Routine());
        _host.StepFrames(3);
        Assert.False(after);
        flag = true;
        _host.Frame();
        Assert.True(after);
    }
}
