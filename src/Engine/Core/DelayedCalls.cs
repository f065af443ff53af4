/*
 * Runs component methods found by name, either after a delay in game time or at once as a message
 * to a set of objects. Schedule resolves the method and queues an entry; Run walks the queue,
 * calls what is due and builds the list for the next pass. Send picks a method for each component
 * by name and argument type and invokes it immediately. Both paths cache their reflection lookups
 * in static dictionaries and hand what a called method throws to Runtime.ReportException.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorlin.Engine;

/// <summary>Calls of component operations by name after a delay in game time.</summary>
internal sealed class DelayedCalls(Runtime rt)
{
    private sealed class Pending
    {
        public required Component Target;
        public required string Method;
        public required MethodInfo Info;
        // bound once: a reflected call builds its invoker at its first calls, in whatever frame they come
        public Action? Call;
        public double DueAt;
        /// <summary>
        /// Must be reached as well as DueAt, so a delay or interval of zero still gives at most one
        /// call per frame.
        /// </summary>
        public int ReadyFrame;
        /// <summary>
        /// Negative means a single call; zero repeats on each later frame.
        /// </summary>
        public float Interval;
        public bool Cancelled;
    }

    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MethodCache = new();
    private List<Pending> _pending = [];
    private readonly SpareLists<Pending> _spare = new();

    public void Schedule(Component target, string method, float seconds, float interval)
    {
        var info = Find(target.GetType(), method);
        if (info is null)
        {
            Log.Error($"Delayed call: {target.GetType().Name} has no operation '{method}'");
            return;
        }
        // Scheduled at time 10 in frame 600 with 0.5 seconds, the entry is due at 10.5 and not
        // before frame 601; a negative delay counts as 0.
        _pending.Add(new Pending
        {
            Target = target, Method = method, Info = info,
            Call = info.ReturnType == typeof(void) ? info.CreateDelegate<Action>(target) : null,
            DueAt = rt.Time + MathF.Max(0f, seconds), ReadyFrame = rt.FrameCount + 1, Interval = interval,
        });
    }

    public void Cancel(Component target, string? method)
    {
        foreach (var p in _pending)
            if (ReferenceEquals(p.Target, target) && (method is null || p.Method == method)) p.Cancelled = true;
    }

    public bool IsPending(Component target, string? method) =>
        _pending.Any(p => !p.Cancelled && ReferenceEquals(p.Target, target) && (method is null || p.Method == method));

    public void Run()
    {
        if (_pending.Count == 0) return;
        var current = _pending;
        // Swapped before any call is made, so a method that schedules another adds to this list
        // and not to the one being walked.
        _pending = _spare.Take();
        var keep = _spare.Take();
        foreach (var p in current)
        {
            if (p.Cancelled || p.Target.IsDestroyed) continue;
            if (rt.FrameCount < p.ReadyFrame || rt.Time < p.DueAt) { keep.Add(p); continue; }
            // Like the other callbacks, a call waits while its object is inactive.
            if (!p.Target.sceneObject.activeInHierarchy) { keep.Add(p); continue; }
            if (p.Call is { } call)
            {
                try { call(); }
                catch (Exception e) { Runtime.ReportException(e, p.Target, p.Method); }
            }
            else
            {
                // Methods that return a value come this way and the value is dropped. Invoke wraps
                // what the method throws, hence the unwrapping.
                try { p.Info.Invoke(p.Target, null); }
                catch (TargetInvocationException e) { Runtime.ReportException(e.InnerException ?? e, p.Target, p.Method); }
            }
            if (p.Interval >= 0f && !p.Cancelled)
            {
                // Counted from the due time, not from now, so late frames cause no drift. Due at
                // 1.0 with interval 0.5 and first run at 2.2, it is called in three successive
                // frames, until DueAt passes the clock at 2.5.
                p.DueAt += MathF.Max(p.Interval, 0f);
                p.ReadyFrame = rt.FrameCount + 1;
                keep.Add(p);
            }
        }
        keep.AddRange(_pending);
        _spare.Give(_pending);
        _spare.Give(current);
        _pending = keep;
    }


    public void Clear() => _pending.Clear();

    internal static MethodInfo? Find(Type type, string method) =>
        MethodCache.GetOrAdd((type, method), key =>
        {
            // Walks up the bases because a lookup on the derived type does not return a base's
            // private methods. A miss is cached as null too.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });
}

/// <summary>Named messages: an operation looked up by name on each component of the receivers.</summary>
internal static class Messages
{
    [ProcessWide("a type's members are the same in every runtime")]
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static void Send(IEnumerable<SceneObject> receivers, string method, object? arg, bool requireReceiver)
    {
        var delivered = false;
        // Copies are walked, since a called method may change the hierarchy or the component list;
        // the destroyed checks cover what went meanwhile.
        foreach (var obj in receivers.ToArray())
        {
            if (obj.IsDestroyed) continue;
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                var info = Resolve(c.GetType(), method, arg?.GetType());
                if (info is null) continue;
                delivered = true;
                try { info.Invoke(c, info.GetParameters().Length == 0 ? null : [arg]); }
                catch (TargetInvocationException e) { Runtime.ReportException(e.InnerException ?? e, c, method); }
                catch (ArgumentException e) { Runtime.ReportException(e, c, method); }
            }
        }
        if (!delivered && requireReceiver)
            Log.Error($"SendMessage {method} has no receiver!");
    }

    private static MethodInfo? Resolve(Type type, string method, Type? argType) =>
        Cache.GetOrAdd((type, method, argType), key =>
        {
            MethodInfo? noArgs = null;
            // A fitting one-parameter method wins even from a base class: for an int argument, a
            // base Hit(int) beats a derived Hit(). Without one, the most derived parameterless
            // method is used. A null argument fits reference and nullable parameters only.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 1 && (key.Item3 is null ? !ps[0].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[0].ParameterType) is not null : ps[0].ParameterType.IsAssignableFrom(key.Item3)))
                        return m;
                    if (ps.Length == 0) noArgs ??= m;
                }
            }
            return noArgs;
        });
}
