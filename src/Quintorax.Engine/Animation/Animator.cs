namespace Quintorax.Engine;

/// <summary>
/// Drives the parts of a model (child objects found by name, or transforms given directly) through states chosen by
/// named boolean flags. Each flag may be bound to a state; the true flag of highest priority picks the state (on a
/// tie the flag added first), and with no flag true the default state plays. A change of state cross-fades the
/// poses over the new state's blend time. A one-shot state plays once to its end (a flag turned off early does not
/// cut it, only a flag of higher priority does), then gives way; its flag has to go off and on to play it again.
/// Time is the game's frame length, so a frozen game holds every pose. Runs as a late step, after the frame steps
/// that set the flags; nothing is allocated per frame once the parts are bound.
/// </summary>
public sealed class Animator : Behaviour, IPrewarmable
{
    private List<string?> partNames = [];
    private List<Transform?> partRefs = [];
    private List<AnimatorState> states = [];
    private List<string> flagNames = [];
    private List<int> flagStates = [];
    private List<int> flagPriorities = [];
    private List<bool> flagValues = [];
    private List<bool> flagConsumed = [];
    private Dictionary<string, int> flagIndex = new(StringComparer.Ordinal);
    private HashSet<string>? reported;

    // The bound buffers outlive a pooled copy's reuse: the copy has the same parts, so binding again fills them anew.
    [KeepOnReuse]
    private Transform?[] parts = [];
    [KeepOnReuse]
    private PartPose[]? rest;
    [KeepOnReuse]
    private AnimationPose? output;
    [KeepOnReuse]
    private AnimationPose? currentPose;
    [KeepOnReuse]
    private AnimationPose? previousPose;
    private float[] stateTimes = [];
    private int current = -1;
    private int previous = -1;
    private int currentFlag = -1;
    private bool currentFinished;
    private bool blending;
    private bool blendFromSnapshot;
    private float blendElapsed;
    private float blendDuration;
    private bool bound;
    private bool selectPending = true;
    private float defaultBlendTime = 0.2f;
    private float speed = 1f;

    /// <summary>Cross-fade time for states that set none of their own, in seconds.</summary>
    public float DefaultBlendTime
    {
        get => defaultBlendTime;
        set => defaultBlendTime = float.IsFinite(value) ? Math.Max(0f, value) : defaultBlendTime;
    }

    /// <summary>Playback rate of the whole animator on top of the game's time scale.</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) ? Math.Max(0f, value) : speed;
    }

    /// <summary>The state played while no flag picks one; the first state added when not set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public int PartCount => partNames.Count;

    public int StateCount => states.Count;

    public int FlagCount => flagNames.Count;

    public AnimatorState? CurrentState => current >= 0 ? states[current] : null;

    /// <summary>Seconds the current state has played (times its speed).</summary>
    public float StateTime => current >= 0 ? stateTimes[current] : 0f;

    /// <summary>Position of the current state in its cycle, 0 to 1 (a one-shot stays at 1 once played).</summary>
    public float NormalizedTime => current >= 0 ? Normalized(current) : 0f;

    /// <summary>True when the current state is a one-shot that has played to its end.</summary>
    public bool CurrentStateFinished => current >= 0 && currentFinished;

    public bool IsBlending => blending;

    /// <summary>Weight of the current state while cross-fading, 0 to 1; 1 when not blending.</summary>
    public float BlendWeight => blending && blendDuration > 0f ? MathUtil.Clamp01(blendElapsed / blendDuration) : 1f;

    /// <summary>Registers a part found by name among this object's descendants (depth first); returns its index.</summary>
    public int AddPart(string childName)
    {
        ArgumentException.ThrowIfNullOrEmpty(childName);
        for (var i = 0; i < partNames.Count; i++)
        {
            if (partRefs[i] is null && string.Equals(partNames[i], childName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        partNames.Add(childName);
        partRefs.Add(null);
        bound = false;
        return partNames.Count - 1;
    }

    /// <summary>Registers a part given directly (any transform, usually one under this object); returns its index.</summary>
    public int AddPart(Transform part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var existing = partRefs.IndexOf(part);
        if (existing >= 0)
        {
            return existing;
        }

        partNames.Add(part.GameObject.Name);
        partRefs.Add(part);
        bound = false;
        return partNames.Count - 1;
    }

    public int IndexOfPart(string name)
    {
        for (var i = 0; i < partNames.Count; i++)
        {
            if (string.Equals(partNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The transform a part index drives; null when no such part was found.</summary>
    public Transform? GetPart(int index)
    {
        EnsureBound();
        return (uint)index < (uint)parts.Length ? parts[index] : null;
    }

    /// <summary>The pose a part had when the animator bound its parts (or was last told to take its rest pose).</summary>
    public PartPose GetRestPose(int index)
    {
        EnsureBound();
        return rest![index];
    }

    /// <summary>The parts' current local poses, indexed like the parts (for building rearrangements).</summary>
    public PartPose[] CapturePose()
    {
        EnsureBound();
        var result = new PartPose[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            result[i] = parts[i] is { } t ? PartPose.Of(t) : PartPose.Identity;
        }

        return result;
    }

    /// <summary>Takes the parts' current local poses as the rest pose that motions start from.</summary>
    public void RecaptureRestPose()
    {
        EnsureBound();
        for (var i = 0; i < parts.Length; i++)
        {
            rest![i] = parts[i] is { } t ? PartPose.Of(t) : PartPose.Identity;
        }
    }

    public AnimatorState AddState(string name, AnimationMotion? motion, float duration = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (GetState(name) is not null)
        {
            throw new InvalidOperationException($"Animator on '{OwnerName}' already has a state '{name}'.");
        }

        if (duration <= 0f && motion is AnimationClip clip && clip.Length > 0f)
        {
            duration = clip.Length;
        }

        var state = new AnimatorState(name, motion, states.Count) { Duration = duration, Loop = loop };
        states.Add(state);
        if (stateTimes.Length < states.Count)
        {
            Array.Resize(ref stateTimes, states.Count);
        }

        selectPending = true;
        return state;
    }

    /// <summary>A state playing a clip over the clip's own length.</summary>
    public AnimatorState AddState(string name, AnimationClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return AddState(name, clip, clip.Length > 0f ? clip.Length : 1f, loop);
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in states)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Declares a flag, off at first; when <paramref name="state"/> is given the flag picks it while on.</summary>
    public void AddFlag(string name, AnimatorState? state = null, int priority = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (state is not null && (state.Index >= states.Count || states[state.Index] != state))
        {
            throw new ArgumentException($"State '{state.Name}' belongs to another animator.", nameof(state));
        }

        if (flagIndex.TryGetValue(name, out var i))
        {
            flagStates[i] = state?.Index ?? -1;
            flagPriorities[i] = priority;
        }
        else
        {
            flagIndex.Add(name, flagNames.Count);
            flagNames.Add(name);
            flagStates.Add(state?.Index ?? -1);
            flagPriorities.Add(priority);
            flagValues.Add(false);
            flagConsumed.Add(false);
        }

        selectPending = true;
    }

    public bool HasFlag(string name) => name is not null && flagIndex.ContainsKey(name);

    /// <summary>Sets a flag; a name the animator does not have is reported once and otherwise ignored.</summary>
    public void SetBool(string name, bool value)
    {
        if (name is null || !flagIndex.TryGetValue(name, out var i))
        {
            ReportUnknownFlag(name);
            return;
        }

        if (flagValues[i] == value)
        {
            return;
        }

        flagValues[i] = value;
        if (!value)
        {
            flagConsumed[i] = false;
        }

        selectPending = true;
    }

    public bool GetBool(string name)
    {
        if (name is null || !flagIndex.TryGetValue(name, out var i))
        {
            ReportUnknownFlag(name);
            return false;
        }

        return flagValues[i];
    }

    public bool IsInState(string name) => current >= 0 && string.Equals(states[current].Name, name, StringComparison.Ordinal);

    /// <summary>Position of a state in its cycle, 0 to 1, as it was last played.</summary>
    public float GetNormalizedTime(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        return state.Index < states.Count && states[state.Index] == state ? Normalized(state.Index) : 0f;
    }

    protected internal override void OnCloned()
    {
        // Lists were copied by the cloner; the look-up and the pose buffers must not be shared with the original.
        flagIndex = new Dictionary<string, int>(flagIndex, StringComparer.Ordinal);
        reported = null;
        parts = [];
        output = null;
        currentPose = null;
        previousPose = null;
        bound = false;
    }

    // Bound when it wakes (a level's opponents while the mission loads) or while a pooled copy waits, not in play.
    protected internal override void Awake() => EnsureBound();

    void IPrewarmable.PrewarmIdle() => EnsureBound();

    protected internal override void LateUpdate()
    {
        if (!bound)
        {
            Bind();
        }

        var dt = Clock.DeltaTime * speed;
        if (dt <= 0f && !selectPending)
        {
            return;
        }

        if (selectPending)
        {
            selectPending = false;
            Select();
        }

        Advance(dt);
        if (selectPending)
        {
            selectPending = false;
            Select();
        }

        Evaluate();
    }

    private string OwnerName => IsAttached ? GameObject.Name : "?";

    private float Normalized(int index)
    {
        var s = states[index];
        var t = stateTimes[index] / s.Duration;
        if (!s.Loop)
        {
            return MathUtil.Clamp01(t);
        }

        return t - MathF.Floor(t);
    }

    private void EnsureBound()
    {
        if (!bound)
        {
            Bind();
        }
    }

    private void Bind()
    {
        var count = partNames.Count;
        if (parts.Length != count)
        {
            parts = new Transform?[count];
        }

        for (var i = 0; i < count; i++)
        {
            var t = partRefs[i] ?? (IsAttached ? FindDescendant(Transform, partNames[i]!) : null);
            parts[i] = t;
            if (t is null)
            {
                ReportMissingPart(partNames[i]);
            }
        }

        // A rest pose of the right size is kept as it is (a copy keeps its original's, read only).
        if (rest is null || rest.Length != count)
        {
            var oldRest = rest;
            rest = new PartPose[count];
            for (var i = 0; i < count; i++)
            {
                rest[i] = oldRest is not null && i < oldRest.Length ? oldRest[i]
                    : parts[i] is { } t ? PartPose.Of(t)
                    : PartPose.Identity;
            }
        }

        output = AtRest(output, rest);
        currentPose = AtRest(currentPose, rest);
        previousPose = AtRest(previousPose, rest);
        if (stateTimes.Length < states.Count)
        {
            Array.Resize(ref stateTimes, states.Count);
        }

        // A blend from a snapshot cannot survive new buffers.
        if (blending && blendFromSnapshot)
        {
            blending = false;
        }

        bound = true;
        selectPending = true;
    }

    private static AnimationPose AtRest(AnimationPose? pose, PartPose[] rest)
    {
        if (pose is not null && pose.HasRest(rest))
        {
            pose.ResetToRest();
            return pose;
        }

        return new AnimationPose(rest);
    }

    private static Transform? FindDescendant(Transform root, string name)
    {
        var children = root.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].GameObject.Name, name, StringComparison.Ordinal))
            {
                return children[i];
            }
        }

        for (var i = 0; i < children.Count; i++)
        {
            var found = FindDescendant(children[i], name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private int DefaultIndex =>
        DefaultState is { } d && d.Index < states.Count && states[d.Index] == d ? d.Index
        : states.Count > 0 ? 0
        : -1;

    private void Select()
    {
        var best = -1;
        for (var i = 0; i < flagValues.Count; i++)
        {
            if (flagValues[i] && !flagConsumed[i] && flagStates[i] >= 0 && (best < 0 || flagPriorities[i] > flagPriorities[best]))
            {
                best = i;
            }
        }

        var desired = best >= 0 ? flagStates[best] : DefaultIndex;
        if (desired == current)
        {
            currentFlag = best;
            return;
        }

        // A one-shot still playing gives way only to a flag of higher priority than the one that started it.
        if (current >= 0 && !states[current].Loop && !currentFinished)
        {
            var playing = currentFlag >= 0 ? flagPriorities[currentFlag] : int.MinValue;
            if (best < 0 || flagPriorities[best] <= playing)
            {
                return;
            }
        }

        Enter(desired, best);
    }

    private void Enter(int state, int flag)
    {
        var blendTime = state >= 0 ? states[state].BlendTime ?? defaultBlendTime : defaultBlendTime;
        if (current >= 0 && blendTime > 0f && bound)
        {
            if (blending)
            {
                // Interrupted mid-fade: fade on from the pose shown now.
                previousPose!.CopyFrom(output!);
                blendFromSnapshot = true;
                previous = -1;
            }
            else
            {
                previous = current;
                blendFromSnapshot = false;
            }

            blending = true;
            blendElapsed = 0f;
            blendDuration = blendTime;
        }
        else
        {
            blending = false;
            previous = -1;
        }

        current = state;
        currentFlag = flag;
        currentFinished = false;
        if (state >= 0)
        {
            stateTimes[state] = 0f;
        }
    }

    private void Advance(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (current >= 0)
        {
            var s = states[current];
            stateTimes[current] += dt * s.Speed;
            if (!s.Loop && !currentFinished && stateTimes[current] >= s.Duration)
            {
                stateTimes[current] = s.Duration;
                currentFinished = true;
                var flagOn = currentFlag >= 0 && flagValues[currentFlag];
                if (!(s.HoldAtEnd && flagOn))
                {
                    if (flagOn)
                    {
                        flagConsumed[currentFlag] = true;
                    }

                    selectPending = true;
                }
            }
        }

        if (blending)
        {
            if (previous >= 0)
            {
                var p = states[previous];
                stateTimes[previous] += dt * p.Speed;
                if (!p.Loop && stateTimes[previous] > p.Duration)
                {
                    stateTimes[previous] = p.Duration;
                }
            }

            blendElapsed += dt;
            if (blendElapsed >= blendDuration)
            {
                blending = false;
                previous = -1;
            }
        }
    }

    private void Evaluate()
    {
        Sample(current, currentPose!);
        if (!blending)
        {
            currentPose!.ApplyTo(parts);
            return;
        }

        if (!blendFromSnapshot)
        {
            Sample(previous, previousPose!);
        }

        output!.Blend(previousPose!, currentPose!, BlendWeight);
        output.ApplyTo(parts);
    }

    private void Sample(int state, AnimationPose pose)
    {
        pose.ResetToRest();
        if (state < 0 || states[state].Motion is not { } motion)
        {
            return;
        }

        motion.Sample(stateTimes[state], Normalized(state), pose);
    }

    private void ReportUnknownFlag(string? name)
    {
        // Keyed by the name itself so a repeated call finds it without building a string.
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add(name ?? string.Empty))
        {
            Runtime?.Log.Warning($"Animator on '{OwnerName}' has no flag \"{name}\"; ignored.");
        }
    }

    private void ReportMissingPart(string? name)
    {
        reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (reported.Add("\0part:" + name))
        {
            Runtime?.Log.Warning($"Animator on '{OwnerName}': no part named '{name}' under it; that part is left alone.");
        }
    }
}
