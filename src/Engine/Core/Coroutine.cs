/*
 * Runs iterator methods as routines spread over frames. Step advances a routine until it yields
 * something that must wait, and records the kind of wait in Kind and its companion fields. The
 * game loop then polls: ReadyInUpdate decides for waits that end in the update phase, while
 * end-of-frame and fixed-step waits are resumed by matching Kind. A routine ends by running out,
 * by throwing or by Stop, and IsDone then stays true.
 */
using System.Collections;

namespace Engine;

public abstract class YieldInstruction { }

/// <summary>Base of a wait that is asked each frame whether it is still waiting.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits scaled seconds: stands still while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Waits seconds of real time, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : CustomYieldInstruction
{
    readonly double _until;
    /// <summary>
    /// The deadline is set at construction, not at the yield, so time passing between the two
    /// counts towards the wait.
    /// </summary>
    public WaitForSecondsRealtime(float seconds) { _until = Time.UnscaledTime + seconds; }
    public override bool KeepWaiting => Time.UnscaledTime < _until;
}

public sealed class WaitForEndOfFrame : YieldInstruction { }
public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitUntil : CustomYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) { _condition = condition; }
    /// <summary>
    /// Asked once at the yield, where a true condition means no wait at all, then once per update
    /// phase while waiting.
    /// </summary>
    public override bool KeepWaiting => !_condition();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) { _condition = condition; }
    public override bool KeepWaiting => _condition();
}

/// <summary>Waits for a task to finish.</summary>
public sealed class WaitForTask : CustomYieldInstruction
{
    public Task Task { get; }
    public WaitForTask(Task task) { Task = task; }
    /// <summary>
    /// Also true of a failed or cancelled task: the routine goes on and the error is not rethrown
    /// here, so the routine must inspect the task itself.
    /// </summary>
    public override bool KeepWaiting => !Task.IsCompleted;
}

/// <summary>A resumable routine owned by a behaviour.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The innermost nested iterator is on top; the ones below resume as those above them end.
    /// </summary>
    readonly Stack<IEnumerator> _stack = new();
    internal readonly Behaviour Owner;
    internal enum WaitKind { None, Frame, ScaledUntil, EndOfFrame, Fixed, Custom, Routine }
    internal WaitKind Kind;
    internal double Until;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Inner;
    internal int ResumeFrame;

    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    /// <summary>
    /// Does not touch the owner's list; the callers in Behaviour remove the routine themselves.
    /// </summary>
    internal void Stop()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs until the next yield that must wait, or the end.</summary>
    internal void Step()
    {
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            // A throw from a nested iterator ends the whole routine; the outer iterators get no
            // chance to catch it.
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"协程出错 ({Owner.GameObject.Name}.{Owner.GetType().Name})");
                Finish();
                return;
            }
            // The code just run may have stopped this routine, for instance by disabling its
            // owner. The stack is then empty, and the Pop below would throw.
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null:
                    Kind = WaitKind.Frame; ResumeFrame = Time.FrameCount + 1; return;
                case WaitForSeconds w:
                    // At least until the next frame, as a zero wait is used for "skip a frame".
                    Kind = WaitKind.ScaledUntil; Until = Time.GameTime + w.Seconds; ResumeFrame = Time.FrameCount + 1; return;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate:
                    Kind = WaitKind.Fixed; return;
                case CustomYieldInstruction c:
                    // A wait that is already over costs no frame: the loop moves straight on to
                    // the next yield.
                    if (!c.KeepWaiting) continue;
                    Kind = WaitKind.Custom; Custom = c; return;
                // Runs as part of this routine, starting at once, whereas a yielded Coroutine runs
                // on its own and is only waited for.
                case IEnumerator nested:
                    _stack.Push(nested); continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    Kind = WaitKind.Routine; Inner = other; return;
                case Task t:
                    if (t.IsCompleted) continue;
                    Kind = WaitKind.Custom; Custom = new WaitForTask(t); return;
                default:
                    Kind = WaitKind.Frame; ResumeFrame = Time.FrameCount + 1; return;
            }
        }
        if (!IsDone) Finish();
    }

    void Finish()
    {
        IsDone = true;
        _stack.Clear();
        // Safe during the loop's pass over the routines, which walks a copy of this list.
        Owner.Routines.Remove(this);
    }

    /// <summary>Whether this routine should resume in the update phase now.</summary>
    internal bool ReadyInUpdate()
    {
        switch (Kind)
        {
            case WaitKind.Frame: return Time.FrameCount >= ResumeFrame;
            // With GameTime 2.0 at frame 10, a 0.5 s wait resumes from frame 11 once GameTime
            // reaches 2.5; the small tolerance absorbs rounding in the summed time.
            case WaitKind.ScaledUntil: return Time.FrameCount >= ResumeFrame && Time.GameTime >= Until - 1e-9;
            case WaitKind.Custom: return !Custom!.KeepWaiting;
            // A routine that was stopped or that failed counts as done too, so its waiter still
            // resumes.
            case WaitKind.Routine: return Inner!.IsDone;
            default: return false;
        }
    }
}
