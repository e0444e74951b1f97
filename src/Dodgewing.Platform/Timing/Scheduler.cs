using System.Collections;
using Dodgewing.Platform.Objects;

namespace Dodgewing.Platform.Timing;

/// <summary>
/// Deferred and repeating calls and waiting routines of one world, run in the frame's timer phase (calls first,
/// then routines). Both lists are walked by index up to the count at the start of the pass, so entries added by a
/// handler wait for the next frame; entries that end are marked and squeezed out after the pass.
/// Every entry is also indexed by its owner component, so that cancelling, stopping, deactivating or destroying one
/// object costs what that object holds, not what the world holds. Call entries are pooled: scheduling in steady play
/// allocates nothing.
/// </summary>
internal sealed class Scheduler(Clock clock, GameWorld world)
{
    // Scaled times are sums of frame times; this slack keeps 5 x 0.1 s equal to 0.5 s.
    private const double Epsilon = 1e-6;

    private sealed class Call
    {
        public Component Owner = null!;
        public string Name = "";
        public Action<Component> Invoke = null!;
        public double Interval;
        public bool Repeating;
        public bool Cancelled;
    }

    /// <summary>A call's place in the run order. The due time stands here, so that the frame's scan for due calls
    /// reads one contiguous array and touches a call only when it is due.</summary>
    private struct CallSlot
    {
        public double Due;
        /// <summary>Due in real (unscaled) time rather than scaled time.</summary>
        public bool Realtime;
        public Call Call;
    }

    /// <summary>What one component has scheduled (entries that ended may linger until the next squeeze).</summary>
    private sealed class Holdings
    {
        public readonly List<Call> Calls = new();
        public readonly List<Routine> Routines = new();
        public bool IsEmpty => Calls.Count == 0 && Routines.Count == 0;
    }

    private readonly List<CallSlot> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly Dictionary<Component, Holdings> _byOwner = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Call> _freeCalls = new();
    private readonly Stack<Holdings> _freeHoldings = new();
    private bool _callsDirty;
    private bool _routinesDirty;

    public int PendingCallCount => _calls.Count;
    public int RoutineCount => _routines.Count;

    public void CallLater(Component owner, string operation, float delaySeconds) =>
        Add(owner, operation, delaySeconds, 0, repeating: false);

    public void CallLaterRealtime(Component owner, string operation, float delaySeconds) =>
        Add(owner, operation, delaySeconds, 0, repeating: false, realtime: true);

    public void CallRepeating(Component owner, string operation, float delaySeconds, float intervalSeconds)
    {
        if (!float.IsFinite(intervalSeconds) || intervalSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "A repeat interval must be a finite number of seconds, 0 or more.");
        Add(owner, operation, delaySeconds, intervalSeconds, repeating: true);
    }

    private void Add(Component owner, string operation, float delay, float interval, bool repeating, bool realtime = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay must be a finite number of seconds.");
        if (!owner.IsAlive) throw new InvalidOperationException($"{owner.GetType().Name} on a destroyed object cannot schedule '{operation}'.");
        if (owner.SceneObject.IsTemplate) throw new InvalidOperationException($"{owner.GetType().Name} on the template '{owner.SceneObject.Name}' cannot schedule '{operation}'.");
        var invoke = OperationCache.GetAction(owner.GetType(), operation)
            ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{operation}'.", nameof(operation));
        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new Call();
        call.Owner = owner;
        call.Name = operation;
        call.Invoke = invoke;
        call.Interval = interval;
        call.Repeating = repeating;
        call.Cancelled = false;
        _calls.Add(new CallSlot { Due = (realtime ? clock.RealTime : clock.Time) + Math.Max(0, delay), Realtime = realtime, Call = call });
        HoldingsOf(owner).Calls.Add(call);
    }

    /// <summary>Cancels the calls of that name (every call when <paramref name="operation"/> is null).</summary>
    public void CancelCall(Component owner, string? operation)
    {
        if (!_byOwner.TryGetValue(owner, out var held)) return;
        foreach (var c in held.Calls)
        {
            if (!c.Cancelled && (operation is null || c.Name == operation))
            {
                c.Cancelled = true;
                _callsDirty = true;
            }
        }
    }

    public bool IsCallPending(Component owner, string operation)
    {
        if (!_byOwner.TryGetValue(owner, out var held)) return false;
        foreach (var c in held.Calls)
            if (!c.Cancelled && c.Name == operation) return true;
        return false;
    }

    public Routine Start(Component owner, IEnumerator body, string? name)
    {
        if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy || owner.SceneObject.IsTemplate)
            throw new InvalidOperationException($"A routine can only start on an active object of a loaded scene ('{owner.SceneObject.Name}' is not).");
        var routine = new Routine(owner, body, name);
        if (owner.SceneObject.IsLeaving)
        {
            // An object on its way out starts nothing; the caller still gets a handle.
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        HoldingsOf(owner).Routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops the routines of a component started under that name (all of them when null).</summary>
    public void StopRoutines(Component owner, string? name)
    {
        if (!_byOwner.TryGetValue(owner, out var held)) return;
        foreach (var r in held.Routines)
        {
            if (!r.IsFinished && (name is null || r.Name == name))
            {
                r.Stop();
                _routinesDirty = true;
            }
        }
    }

    /// <summary>Stops every routine of an object that left the active hierarchy.</summary>
    public void StopRoutines(SceneObject owner)
    {
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++) StopRoutines(components[i], null);
    }

    /// <summary>Drops the calls and routines of a destroyed component.</summary>
    public void Forget(Component owner)
    {
        CancelCall(owner, null);
        StopRoutines(owner, null);
    }

    /// <summary>The timer phase of a frame: due calls, then routines whose wait is over.</summary>
    public void Run(long frame)
    {
        RunCalls();
        RunRoutines(frame);
    }

    private Holdings HoldingsOf(Component owner)
    {
        if (!_byOwner.TryGetValue(owner, out var held))
        {
            held = _freeHoldings.Count > 0 ? _freeHoldings.Pop() : new Holdings();
            _byOwner.Add(owner, held);
        }
        return held;
    }

    /// <summary>Takes an ended entry out of its owner's index; an owner left with nothing lets its index go.</summary>
    private void Release<T>(Component owner, T entry, Func<Holdings, List<T>> list)
    {
        if (!_byOwner.TryGetValue(owner, out var held)) return;
        list(held).Remove(entry);
        if (!held.IsEmpty) return;
        _byOwner.Remove(owner);
        _freeHoldings.Push(held);
    }

    private void RunCalls()
    {
        var scaledNow = clock.Time + Epsilon;
        var realNow = clock.RealTime + Epsilon;
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var slot = _calls[i];
            var now = slot.Realtime ? realNow : scaledNow;
            if (slot.Due > now) continue;
            var call = slot.Call;
            // A repeating call catches up: each interval that fell within this frame runs once.
            while (!call.Cancelled && slot.Due <= now)
            {
                if (!call.Owner.IsAlive || call.Owner.SceneObject.IsLeaving) { call.Cancelled = true; break; }
                if (call.Repeating && call.Interval > 0) slot.Due += call.Interval;
                else if (call.Repeating) slot.Due = clock.Time + Epsilon * 2; // interval 0: once per frame
                else call.Cancelled = true;
                _calls[i] = slot;
                world.Dispatch.InvokeCall(call.Owner, call.Name, call.Invoke); // the call may cancel itself
                if (call.Repeating && call.Interval <= 0) break;
            }
            if (call.Cancelled) _callsDirty = true;
        }
        if (!_callsDirty) return;
        _callsDirty = false;
        var kept = 0;
        for (var i = 0; i < _calls.Count; i++)
        {
            var slot = _calls[i];
            var call = slot.Call;
            if (!call.Cancelled)
            {
                _calls[kept++] = slot;
                continue;
            }
            Release(call.Owner, call, static h => h.Calls);
            call.Owner = null!;
            call.Invoke = null!;
            _freeCalls.Push(call);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }

    private void RunRoutines(long frame)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) { _routinesDirty = true; continue; }
            if (r.LastRunFrame == frame) continue;
            // A timed wait that is not over is passed by without touching its owner: most routines wait so.
            if (IsTimedWaitPending(r)) continue;
            if (r.Owner.SceneObject.IsLeaving) { r.Stop(); _routinesDirty = true; continue; }
            if (!IsWaitOver(r)) continue;
            Advance(r);
            if (r.IsFinished) _routinesDirty = true;
        }
        if (!_routinesDirty) return;
        _routinesDirty = false;
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsFinished) _routines[kept++] = r;
            else Release(r.Owner, r, static h => h.Routines);
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private bool IsTimedWaitPending(Routine r) => r.Kind switch
    {
        Routine.WaitKind.Seconds => clock.Time + Epsilon < r.ResumeAt,
        Routine.WaitKind.RealSeconds => clock.RealTime + Epsilon < r.ResumeAt,
        _ => false,
    };

    private bool IsWaitOver(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame:
                return true;
            case Routine.WaitKind.Seconds:
                return clock.Time + Epsilon >= r.ResumeAt;
            case Routine.WaitKind.RealSeconds:
                return clock.RealTime + Epsilon >= r.ResumeAt;
            case Routine.WaitKind.Until:
                try
                {
                    return r.Condition!();
                }
                catch (Exception e)
                {
                    r.Stop();
                    world.Dispatch.Report(r.Owner, "a routine's wait condition", e);
                    return false;
                }
            default:
                return r.Awaited!.IsDone;
        }
    }

    /// <summary>Runs the routine to its next yield and records what it waits for.</summary>
    private void Advance(Routine r)
    {
        r.LastRunFrame = world.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            r.Stop();
            world.Dispatch.Report(r.Owner, r.Name ?? "a routine", e);
            return;
        }
        if (!more || r.IsFinished)
        {
            r.Stop();
            return;
        }
        r.Condition = null;
        r.Awaited = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Seconds;
                r.ResumeAt = clock.Time + s.Duration;
                break;
            case WaitRealSeconds s:
                r.Kind = Routine.WaitKind.RealSeconds;
                r.ResumeAt = clock.RealTime + s.Duration;
                break;
            case WaitUntil u:
                r.Kind = Routine.WaitKind.Until;
                r.Condition = u.Condition;
                break;
            case IWaitable w:
                r.Kind = Routine.WaitKind.Waitable;
                r.Awaited = w;
                break;
            case IEnumerator nested:
                r.Kind = Routine.WaitKind.Nested;
                r.Awaited = Start(r.Owner, nested, null);
                break;
            default:
                // Anything else is a programming error in the routine: end it with a clear message.
                r.Stop();
                world.Dispatch.Report(r.Owner, r.Name ?? "a routine",
                    new InvalidOperationException($"A routine yielded {r.Body.Current.GetType().Name}; yield null, a Wait, an IWaitable or an iterator."));
                break;
        }
    }
}
