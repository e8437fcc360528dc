using System.Collections.Concurrent;
using System.Reflection;

namespace Quintorax.Engine;

/// <summary>
/// Timed calls and stepped routines of one scene, both on game time. A timed call names a method of its behaviour
/// (cancelled by that name) or is a delegate (cancelled by the <see cref="TimedCallHandle"/> it returned); both kinds
/// keep one list and the same rules.
/// Rules: a timed call never runs in the frame that scheduled it; it runs once game time has moved forward by its
/// delay, so pending calls wait while the time scale is 0. Calls due in the same frame run in order of their due
/// time (then of scheduling), each at most once. Calls and routines of a removed behaviour never run, and the
/// scheduler dies with its scene. Scheduling, running and cancelling allocate nothing once the lists have grown.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Room made up front in the lists: a busy fight keeps a few hundred timed calls pending at once.</summary>
    public const int InitialCapacity = 512;

    // One call per behaviour type and method name, shared by every behaviour of that type, made when the type is first
    // met (PrepareNamedCalls): a behaviour that first calls a method by name (a robot's first kill, a pooled copy handed
    // out again) allocates nothing for it.
    private static readonly ConcurrentDictionary<(Type Type, string Name), NamedCall?> MethodCache = new();

    private static readonly MethodInfo BindOpen = typeof(NamedCall).GetMethod(nameof(NamedCall.Bind), BindingFlags.Static | BindingFlags.NonPublic)!;

    private readonly GameClock clock;
    private readonly List<TimedCall> calls = new(InitialCapacity);
    private readonly List<int> due = new(InitialCapacity);
    private readonly List<TimedCall> batch = new(InitialCapacity);
    private readonly List<Routine> routines = new(InitialCapacity);
    private readonly Comparison<int> compareDue;
    private long sequence;

    internal Scheduler(GameClock clock)
    {
        this.clock = clock;
        compareDue = CompareDue;
    }

    /// <summary>Number of pending timed calls in the scene.</summary>
    public int PendingCallCount => calls.Count;

    public int RunningRoutineCount => routines.Count;

    internal DebugLog? Log { get; set; }

    /// <summary>
    /// Makes the calls by name of every parameterless method <paramref name="type"/> declares below
    /// <see cref="Behaviour"/>, when the type is first met (while a scene is built), so that the first call by name
    /// in play finds its call made; a name not made here (a frame step) is made on its first call.
    /// </summary>
    internal static void PrepareNamedCalls(Type type)
    {
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.ReturnType == typeof(void) && !m.IsSpecialName && !m.ContainsGenericParameters && m.GetParameters().Length == 0
                    && m.GetBaseDefinition().DeclaringType != typeof(Behaviour))
                {
                    NamedCallOf(type, m.Name);
                }
            }
        }
    }

    private static NamedCall? NamedCallOf(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key => NamedCall.Of(key.Type, FindMethod(key.Type, key.Name)));

    internal void Schedule(Behaviour target, string methodName, float delay)
    {
        var named = NamedCallOf(target.GetType(), methodName);
        if (named is null)
        {
            Log?.Error($"{target.GetType().Name} has no parameterless method '{methodName}' to call later.");
            return;
        }

        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        calls.Add(new TimedCall(target, methodName, null, named, clock.GameTime, clock.GameTime + delay, clock.FrameCount, sequence++));
    }

    internal TimedCallHandle Schedule(Behaviour target, Action call, float delay)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!float.IsFinite(delay) || delay < 0f)
        {
            delay = 0f;
        }

        var id = sequence++;
        calls.Add(new TimedCall(target, null, call, null, clock.GameTime, clock.GameTime + delay, clock.FrameCount, id));
        return new TimedCallHandle(this, id);
    }

    /// <summary>Drops the pending call scheduled as <paramref name="id"/>; false when it already ran or was dropped.</summary>
    internal bool Cancel(long id)
    {
        var at = IndexOf(id);
        if (at < 0)
        {
            return false;
        }

        calls.RemoveAt(at);
        return true;
    }

    internal bool IsPending(long id) => IndexOf(id) >= 0;

    private int IndexOf(long id)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            if (calls[i].Sequence == id)
            {
                return i;
            }
        }

        return -1;
    }

    // Both are called every frame by some behaviours: compact in place rather than through a capturing predicate.
    internal void Cancel(Behaviour target, string methodName) => RemoveCalls(target, methodName);

    internal void CancelAll(Behaviour target) => RemoveCalls(target, null);

    private void RemoveCalls(Behaviour target, string? methodName)
    {
        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Target != target || (methodName is not null && !string.Equals(c.Name, methodName, StringComparison.Ordinal)))
            {
                calls[kept++] = c;
            }
        }

        if (kept < calls.Count)
        {
            calls.RemoveRange(kept, calls.Count - kept);
        }
    }

    internal bool IsPending(Behaviour target, string methodName) => PendingCount(target, methodName) > 0;

    internal int PendingCount(Behaviour target, string methodName)
    {
        var n = 0;
        foreach (var c in calls)
        {
            if (c.Target == target && string.Equals(c.Name, methodName, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (routine.Advance(clock, Log))
        {
            routines.Add(routine);
        }

        return routine;
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Runs the timed calls that are due, then resumes the routines whose wait is over.</summary>
    internal void RunDue()
    {
        RunDueCalls();
        RunRoutines();
    }

    internal void Clear()
    {
        calls.Clear();
        foreach (var r in routines)
        {
            r.Stop();
        }

        routines.Clear();
    }

    private void RunDueCalls()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var now = clock.GameTime;
        var frame = clock.FrameCount;
        due.Clear();
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Frame < frame && now > c.ScheduledAt && now >= c.DueAt)
            {
                due.Add(i);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        if (due.Count > 1)
        {
            due.Sort(compareDue);
        }

        // Take the due calls out before running them: a call may schedule or cancel others.
        batch.Clear();
        foreach (var index in due)
        {
            batch.Add(calls[index]);
        }

        var kept = 0;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!(c.Frame < frame && now > c.ScheduledAt && now >= c.DueAt))
            {
                calls[kept++] = c;
            }
        }

        calls.RemoveRange(kept, calls.Count - kept);
        for (var bi = 0; bi < batch.Count; bi++)
        {
            var c = batch[bi];
            if (c.Target.GameObject.IsDestroyed || c.Target.GameObject.Scene is null)
            {
                continue;
            }

            try
            {
                if (c.Named is { } named)
                {
                    named.Call(c.Target);
                }
                else
                {
                    c.Action!();
                }
            }
#pragma warning disable CA1031 // A failing call ends at the step that failed; the game goes on.
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log?.Error($"{c.Target.GetType().Name}.{c.Name ?? c.Action?.Method.Name} on '{c.Target.GameObject.Name}' failed: {ex.Message}");
            }
        }
    }

    private int CompareDue(int a, int b)
    {
        var ca = calls[a];
        var cb = calls[b];
        var byTime = ca.DueAt.CompareTo(cb.DueAt);
        return byTime != 0 ? byTime : ca.Sequence.CompareTo(cb.Sequence);
    }

    private void RunRoutines()
    {
        var count = routines.Count;
        var anyFinished = false;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (!r.IsRunning || r.Owner.GameObject.IsDestroyed)
            {
                r.Stop();
                anyFinished = true;
                continue;
            }

            if (r.IsWaitOver(clock) && !r.Advance(clock, Log))
            {
                anyFinished = true;
            }
        }

        if (anyFinished)
        {
            routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    // Name is null for a delegate call: no cancelling by name reaches it. A call by name has Named, a delegate Action.
    private readonly record struct TimedCall(Behaviour Target, string? Name, Action? Action, NamedCall? Named, double ScheduledAt, double DueAt, long Frame, long Sequence);

    /// <summary>
    /// A parameterless method of a behaviour type as a call taking the behaviour: an open delegate to the method behind
    /// one shared cast, so no code is made per method (a method compiled for each would be compiled on its first call,
    /// in play).
    /// </summary>
    private sealed class NamedCall(Action<Behaviour> call)
    {
        public Action<Behaviour> Call { get; } = call;

        public static NamedCall? Of(Type type, MethodInfo? method)
        {
            if (method is null)
            {
                return null;
            }

            var bind = BindOpen.MakeGenericMethod(type);
            return new NamedCall((Action<Behaviour>)bind.Invoke(null, [method])!);
        }

        internal static Action<Behaviour> Bind<T>(MethodInfo method)
            where T : Behaviour
        {
            var call = method.CreateDelegate<Action<T>>();
            return b => call((T)b);
        }
    }
}

/// <summary>
/// A timed call given as a delegate (<see cref="Behaviour.Invoke(Action, float)"/>): it tells whether the call still
/// waits and cancels it. The default handle stands for no call. A handle is a small value and allocates nothing.
/// </summary>
public readonly struct TimedCallHandle : IEquatable<TimedCallHandle>
{
    private readonly Scheduler? scheduler;
    private readonly long id;

    internal TimedCallHandle(Scheduler scheduler, long id)
    {
        this.scheduler = scheduler;
        this.id = id;
    }

    /// <summary>True until the call has run or been cancelled (or its behaviour or scene has gone).</summary>
    public bool IsPending => scheduler?.IsPending(id) ?? false;

    /// <summary>Drops the call if it still waits; true when it did.</summary>
    public bool Cancel() => scheduler?.Cancel(id) ?? false;

    public static bool operator ==(TimedCallHandle left, TimedCallHandle right) => left.Equals(right);

    public static bool operator !=(TimedCallHandle left, TimedCallHandle right) => !left.Equals(right);

    public bool Equals(TimedCallHandle other) => ReferenceEquals(scheduler, other.scheduler) && id == other.id;

    public override bool Equals(object? obj) => obj is TimedCallHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(scheduler, id);
}

/// <summary>A stepped routine running on a behaviour; it resumes where it stopped after each wait.</summary>
public sealed class Routine
{
    private readonly IEnumerator<Wait> body;
    private Wait current;
    private double waitStartGame;
    private double waitStartReal;
    private long waitFrame;

    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        this.body = body;
        IsRunning = true;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        body.Dispose();
    }

    internal bool IsWaitOver(GameClock clock)
    {
        if (clock.FrameCount <= waitFrame)
        {
            return false;
        }

        return current.Kind switch
        {
            Wait.WaitKind.Seconds => current.Seconds <= 0f
                ? true
                : clock.GameTime > waitStartGame && clock.GameTime - waitStartGame >= current.Seconds,
            Wait.WaitKind.RealSeconds => clock.RealTime - waitStartReal >= current.Seconds,
            Wait.WaitKind.SceneLoad => current.Load is null || current.Load.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs the next step; false when the routine ended.</summary>
    internal bool Advance(GameClock clock, DebugLog? log)
    {
        if (!IsRunning)
        {
            return false;
        }

        bool more;
        try
        {
            more = body.MoveNext();
        }
#pragma warning disable CA1031 // A failing routine stops; the game goes on.
        catch (Exception ex)
#pragma warning restore CA1031
        {
            log?.Error($"A routine of {Owner.GetType().Name} on '{Owner.GameObject.Name}' failed: {ex.Message}");
            more = false;
        }

        if (!more)
        {
            Stop();
            return false;
        }

        current = body.Current;
        waitStartGame = clock.GameTime;
        waitStartReal = clock.RealTime;
        waitFrame = clock.FrameCount;
        return true;
    }
}
