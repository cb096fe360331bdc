/*
 * Drives each sequence as a stack of enumerators whose top one is running. Start steps a new
 * sequence immediately through Advance, which records what was yielded and the earliest frame to
 * resume. Two passes, one after update and one at end of frame, then ask IsReady and call Advance
 * again. Stopping only sets IsFinished; the next pass drops the entry from the list.
 */
using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Runs timed sequences on the game thread. A sequence runs at once up to its first yield, then resumes
/// at the points of the frame its yield asks for. It ends with the object of the behaviour that runs it.
/// </summary>
public sealed class SequenceScheduler
{
    private readonly GameRuntime _runtime;
    private readonly List<Coroutine> _running = new();
    private Coroutine[] _snapshot = Array.Empty<Coroutine>();

    internal SequenceScheduler(GameRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator sequence)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        var coroutine = new Coroutine(owner, sequence);
        if (owner.GameObject.IsDestroyed) { coroutine.IsFinished = true; return coroutine; }
        // Listed before its first step, so a StopAll made from inside that step finds it too.
        _running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine) => coroutine.IsFinished = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running)
            if (c.Owner == owner) c.IsFinished = true;
    }

    internal void StopAllOf(GameObject gameObject)
    {
        foreach (var c in _running)
            if (c.Owner.GameObject == gameObject) c.IsFinished = true;
    }

    /// <summary>Resumes the sequences waiting for a frame, seconds, a condition, a web request or another sequence.</summary>
    internal void ResumeAfterUpdate() => Resume(endOfFrame: false);

    internal void ResumeAtEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        var count = _running.Count;
        // Stepping a sequence may start others and grow the list, so the pass walks a copy;
        // newcomers wait for a later pass. The buffer at least doubles: length 3 with 4 running
        // becomes 6.
        if (_snapshot.Length < count) _snapshot = new Coroutine[Math.Max(count, _snapshot.Length * 2)];
        _running.CopyTo(_snapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _snapshot[i];
            _snapshot[i] = null!;
            if (c.IsFinished || c.Owner.GameObject.IsDestroyed) { c.IsFinished = true; continue; }
            // Each pass takes only its own kind of wait, so a sequence waiting for end of frame is
            // left alone after update, and the reverse.
            if (endOfFrame != (c.Waiting is WaitEndOfFrame)) continue;
            if (IsReady(c)) Advance(c);
        }
        _running.RemoveAll(c => c.IsFinished);
    }

    private bool IsReady(Coroutine c)
    {
        // A null yielded in frame 10 sets 11 here, so frame 10's own pass cannot resume it.
        if (_runtime.Time.FrameCount < c.ResumeNotBeforeFrame) return false;
        return c.Waiting switch
        {
            null => true,
            WaitEndOfFrame => true,
            WaitSeconds => _runtime.Time.TimeSinceStart >= c.ResumeAt,
            WaitUntil until => until.Condition(),
            WebRequest request => request.IsDone,
            Coroutine other => other.IsFinished,
            _ => true,
        };
    }

    private void Advance(Coroutine c)
    {
        while (true)
        {
            if (c.Stack.Count == 0) { c.IsFinished = true; return; }
            var top = c.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                // Ends the outer sequences on the stack as well, while the pass goes on to the
                // others.
                c.IsFinished = true;
                _runtime.ReportException(e, $"timed sequence of '{c.Owner.GameObject.Name}'");
                return;
            }
            // The outer sequence continues in this same call, so finishing a nested one costs no
            // frame.
            if (!moved) { c.Stack.Pop(); continue; }
            // The step just run may have stopped its own sequence or destroyed its owner.
            if (c.IsFinished || c.Owner.GameObject.IsDestroyed) { c.IsFinished = true; return; }

            var yielded = top.Current;
            if (yielded is IEnumerator nested) { c.Stack.Push(nested); continue; }

            c.Waiting = yielded;
            c.ResumeNotBeforeFrame = _runtime.Time.FrameCount + (yielded is WaitEndOfFrame ? 0 : 1);
            switch (yielded)
            {
                case WaitSeconds seconds:
                    c.ResumeAt = _runtime.Time.TimeSinceStart + seconds.Seconds;
                    break;
                case WebRequest request:
                    _runtime.Web.Send(request);
                    // An answer already in hand resumes the sequence in this frame's resume pass.
                    c.ResumeNotBeforeFrame = _runtime.Time.FrameCount;
                    break;
            }
            return;
        }
    }
}
