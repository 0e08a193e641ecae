/*
 * Checks sequences, iterators that a component runs across frames, by the frame in which each wait
 * lets them go on. Setup makes a host with a fixed frame time and an owner component; the test
 * starts an iterator on it, steps the host and reads what the iterator wrote to a list.
 * StartSequence runs the body up to its first wait at once, so the first entry is there before any
 * further step. The later tests end sequences by stopping them, by taking away their owner or by
 * an exception.
 */
using System.Collections;

namespace PirateCode.Engine.Tests.Core;

public class SequenceTests
{
    /// <summary>
    /// The caller owns the host and must dispose it, which is why each test follows the call with a
    /// using on it. At the default 0.1 s a frame, a wait of 0.5 s takes 5 steps.
    /// </summary>
    private static (HeadlessHost host, Owner owner) Setup(float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime);
        var owner = new GameObject("Owner").AddComponent<Owner>();
        return (host, owner);
    }

    /// <summary>
    /// Writes "i@frame" at the start and after each wait, so "2@5" means that the second wait ended
    /// in frame 5.
    /// </summary>
    private static IEnumerator Marks(List<string> marks, IEnumerable<object?> waits)
    {
        var i = 0;
        marks.Add($"{i}@{Time.frameCount}");
        foreach (var w in waits)
        {
            yield return w;
            i++;
            marks.Add($"{i}@{Time.frameCount}");
        }
    }

    [Fact]
    public void EachWaitFormResumesOnTheFrameItShould()
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        var marks = new List<string>();
        var flag = false;
        host.Step(); // frame 1
        owner.StartSequence(Marks(marks, [
            null,                              // next frame: 2
            new WaitForSeconds(0.3f),          // 3 frames of 0.1 s: 5
            new WaitUntil(() => flag),         // resumes in the frame flag is seen
            new WaitUntil(() => true),         // true at once: same frame
            new WaitForSecondsRealtime(0.2f),  // 2 frames
        ]));
        Assert.Equal(["0@1"], marks);
        host.Step(4); // frames 2..5
        Assert.Equal(["0@1", "1@2", "2@5"], marks);
        // Frames 6 and 7 pass with the flag down. It is raised between steps, so frame 8 sees it,
        // and the wait that is already true ends in that same frame: 3@8 and 4@8.
        host.Step(2);
        flag = true;
        host.Step(); // frame 8
        Assert.Equal(["0@1", "1@2", "2@5", "3@8", "4@8"], marks);
        Time.timeScale = 0f; // real-time wait ignores the scale
        host.Step(2);
        Assert.Equal("5@10", marks[^1]);
    }

    [Fact]
    public void ScaledWaitsStopWhileTimeIsStopped()
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        var marks = new List<string>();
        owner.StartSequence(Marks(marks, [new WaitForSeconds(0.5f)]));
        Time.timeScale = 0f;
        // Twenty frames are 2 s of real time, far beyond the 0.5 s wait, yet at scale 0 none of it
        // counts. The five frames after the scale returns supply the whole wait.
        host.Step(20);
        Assert.Single(marks);
        Time.timeScale = 1f;
        host.Step(5);
        Assert.Equal(2, marks.Count);
    }

    private static IEnumerator Inner(List<string> marks)
    {
        marks.Add("inner start");
        yield return new WaitForSeconds(0.2f);
        marks.Add("inner end");
    }

    private static IEnumerator Outer(Component owner, List<string> marks)
    {
        marks.Add("outer start");
        yield return Inner(marks);             // nested iterator
        marks.Add("outer middle");
        // Waits on the handle of a sequence started on its own, where the earlier yield hands over
        // a bare iterator.
        yield return owner.StartSequence(Inner(marks)); // another running sequence
        marks.Add("outer end");
    }

    [Fact]
    public void NestedSequencesResumeTheOuterOneWhenTheyEnd()
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        var marks = new List<string>();
        var seq = owner.StartSequence(Outer(owner, marks));
        Assert.Equal(["outer start", "inner start"], marks);
        // Two frames cover the first 0.2 s, and the second inner sequence starts within the same
        // step. The next three steps hold its own 0.2 s and one frame to spare.
        host.Step(2);
        Assert.Equal(["outer start", "inner start", "inner end", "outer middle", "inner start"], marks);
        host.Step(3);
        Assert.Equal("outer end", marks[^1]);
        Assert.True(seq.isDone);
    }

    private static IEnumerator Forever(List<int> ticks)
    {
        // Has no end of its own, so the sequence can finish only through what the test does to it.
        while (true)
        {
            ticks.Add(Time.frameCount);
            yield return new WaitForSeconds(0.1f);
        }
    }

    [Theory]
    [InlineData("stopAll")]
    [InlineData("stopOne")]
    [InlineData("destroyOwner")]
    [InlineData("deactivate")]
    public void SequencesEndWithTheirOwnerOrWhenStopped(string how)
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        var ticks = new List<int>();
        var seq = owner.StartSequence(Forever(ticks));
        host.Step(3);
        // The count to compare with: whichever way the sequence is ended, five more frames must
        // add no tick.
        var before = ticks.Count;
        switch (how)
        {
            case "stopAll": owner.StopAllSequences(); break;
            case "stopOne": owner.StopSequence(seq); break;
            case "destroyOwner": GameObject.DestroyImmediate(owner.gameObject); break;
            case "deactivate": owner.gameObject.SetActive(false); break;
        }
        host.Step(5);
        Assert.Equal(before, ticks.Count);
        Assert.True(seq.isDone);
        Assert.Equal(0, host.world.RunningSequenceCount);
    }

    [Fact]
    public void OwnerDestroyedMidWaitNeverResumes()
    {
        var (host, owner) = Setup(0.1f);
        using var _ = host;
        var marks = new List<string>();
        owner.StartSequence(Marks(marks, [new WaitForSeconds(1f)]));
        host.Step(5);
        // Destroys only the component, not its object, halfway through a 1 s wait; the ten frames
        // after it run well past the moment when the wait would have ended.
        GameObject.DestroyImmediate(owner);
        host.Step(10);
        Assert.Single(marks);
        Assert.False(Log.Contains("failed"));
    }

    [Fact]
    public void AFailingSequenceIsLoggedAndEnds()
    {
        var (host, owner) = Setup();
        using var _ = host;
        static IEnumerator Bad()
        {
            // Waiting a frame first makes the exception come out of a host step and not out of
            // StartSequence.
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
        var seq = owner.StartSequence(Bad());
        host.Step(2);
        Assert.True(seq.isDone);
        Assert.True(Log.Contains("sequence broke", LogLevel.Error));
    }
}
