using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace PicturePuzzle.Engine;

/// <summary>Wait for this many seconds of scaled time (stands still at time scale 0).</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Wait for this many seconds of real time. Reusable: the deadline is kept by the routine, not here.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Anything a routine can wait on until it reports done (a scene load, an HTTP request).</summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>A running multi-frame routine. It stops when its object is disabled or destroyed.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal double ResumeScaled = double.NegativeInfinity;
    internal double ResumeReal = double.NegativeInfinity;
    internal IAwaitable? Awaiting;
    internal int YieldedFrame;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }

    public bool IsRunning { get; private set; } = true;
    public void Stop() => IsRunning = false;
    internal void Finish() => IsRunning = false;
}

/// <summary>
/// Delayed calls by method name and multi-frame routines. Both count scaled time unless the
/// routine asked for real time; both are dropped when their component dies.
/// </summary>
public sealed class Scheduler
{
    private struct DelayedCall
    {
        public Component Target;
        public string Name;
        public MethodInfo Method;
        public double Due;
        public long Order;
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly World _world;
    private readonly List<DelayedCall> _calls = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _routineSnapshot = new();
    private long _callOrder;

    internal Scheduler(World world) => _world = world;

    public int RunningRoutines => _routines.Count;

    public void Invoke(Component target, string methodName, float delay)
    {
        var m = Resolve(target.GetType(), methodName, 0);
        if (m is null)
        {
            _world.Log.Error($"{target.GetType().Name} has no method named {methodName} to invoke");
            return;
        }
        _calls.Add(new DelayedCall
        {
            Target = target, Name = methodName, Method = m, Due = _world.Time.time + Math.Max(0, delay), Order = _callOrder++,
        });
    }

    public void CancelInvoke(Component target, string methodName) =>
        _calls.RemoveAll(c => c.Target == target && c.Name == methodName);

    public bool IsInvoking(Component target, string methodName)
    {
        foreach (var c in _calls)
            if (c.Target == target && c.Name == methodName) return true;
        return false;
    }

    public Routine StartRoutine(Component owner, string methodName, object?[] args)
    {
        var m = Resolve(owner.GetType(), methodName, args.Length);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            _world.Log.Error($"{owner.GetType().Name} has no routine named {methodName}");
            var none = new Routine(owner, Empty());
            none.Finish();
            return none;
        }
        var body = (IEnumerator)m.Invoke(owner, args.Length == 0 ? null : args)!;
        return StartRoutine(owner, body);
    }

    public Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            // An inactive object runs no routines.
            r.Finish();
            return r;
        }
        _routines.Add(r);
        // The first step runs at once, before the caller goes on.
        Step(r);
        return r;
    }

    internal void StopAllOn(GameObject obj)
    {
        foreach (var r in _routines)
            if (r.Owner.gameObject == obj) r.Stop();
    }

    /// <summary>Runs the delayed calls that are due, in the order they fall due.</summary>
    internal void RunDueCalls()
    {
        if (_calls.Count == 0) return;
        double now = _world.Time.time;
        // Calls scheduled by a call that runs now wait for their own time, even when it is 0.
        long lastOrder = _callOrder;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Order >= lastOrder) continue;
                if (!c.Target.IsAlive) { _calls.RemoveAt(i); i--; continue; }
                if (c.Due > now) continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Order < _calls[best].Order)) best = i;
            }
            if (best < 0) return;
            var call = _calls[best];
            _calls.RemoveAt(best);
            try
            {
                call.Method.Invoke(call.Target, null);
            }
            catch (TargetInvocationException e)
            {
                _world.ReportException(e.InnerException ?? e, call.Target);
            }
        }
    }

    /// <summary>Resumes every routine whose wait is over; each resumes at most once a frame.</summary>
    internal void ResumeRoutines()
    {
        if (_routines.Count == 0) return;
        _routineSnapshot.Clear();
        _routineSnapshot.AddRange(_routines);
        int frame = _world.Time.frameCount;
        foreach (var r in _routineSnapshot)
        {
            if (!r.IsRunning || !r.Owner.IsAlive) { r.Finish(); continue; }
            if (r.YieldedFrame >= frame) continue;
            if (_world.Time.time < r.ResumeScaled) continue;
            if (_world.Time.realtimeSinceStartup < r.ResumeReal) continue;
            if (r.Awaiting is { IsDone: false }) continue;
            Step(r);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        r.ResumeScaled = double.NegativeInfinity;
        r.ResumeReal = double.NegativeInfinity;
        r.Awaiting = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                _world.ReportException(e, r.Owner);
                r.Finish();
                return;
            }
            if (!r.IsRunning) return;
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            r.YieldedFrame = _world.Time.frameCount;
            switch (top.Current)
            {
                case null:
                    return;
                case WaitSeconds w:
                    r.ResumeScaled = _world.Time.time + w.Seconds;
                    return;
                case WaitRealSeconds w:
                    r.ResumeReal = _world.Time.realtimeSinceStartup + w.Seconds;
                    return;
                case IAwaitable a:
                    r.Awaiting = a;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    r.Awaiting = new RoutineAwait(other);
                    return;
                default:
                    return;
            }
        }
        r.Finish();
    }

    internal void Forget(Component c)
    {
        foreach (var r in _routines)
            if (r.Owner == c) r.Stop();
    }

    private static MethodInfo? Resolve([DynamicallyAccessedMembers(Component.LookedUp)] Type t, string name, int argCount)
    {
        lock (s_methods)
        {
            if (s_methods.TryGetValue((t, name + "/" + argCount), out var m)) return m;
            m = null;
            int depth = -1;
            // The type's own methods of any visibility and what it inherits; of two with the name,
            // the one declared nearest to the type.
            foreach (var cand in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (cand.Name != name || cand.GetParameters().Length != argCount) continue;
                int d = Depth(cand.DeclaringType);
                if (d > depth) { m = cand; depth = d; }
            }
            s_methods[(t, name + "/" + argCount)] = m;
            return m;
        }
    }

    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    private static IEnumerator Empty() { yield break; }

    private sealed class RoutineAwait(Routine r) : IAwaitable
    {
        public bool IsDone => !r.IsRunning;
    }
}
