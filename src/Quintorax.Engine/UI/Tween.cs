using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Slides a UI object by moving its <see cref="UiLayout.Shift"/> from <see cref="From"/> to <see cref="To"/>, and can
/// fade its images and texts and scale it on the way. Runs on real time unless told otherwise, so menus move while
/// the game is frozen. The last frame puts the object exactly at the end. Removing the tween (or its object) stops it
/// where it is; a disabled tween holds and goes on when enabled again.
/// </summary>
public sealed class Tween : Behaviour
{
    private UiLayout? layout;
    private List<(Behaviour Graphic, float Alpha)>? graphics;
    private float elapsed;
    private float duration = 0.35f;

    /// <summary>Shift at the start, in reference units.</summary>
    public Vector2 From { get; set; }

    /// <summary>Shift at the end (zero: the object's laid-out place).</summary>
    public Vector2 To { get; set; }

    /// <summary>Whether the shift is driven at all (off for a fade or scale alone).</summary>
    public bool Move { get; set; } = true;

    public float Duration
    {
        get => duration;
        set => duration = float.IsFinite(value) ? Math.Max(0f, value) : duration;
    }

    /// <summary>Seconds the tween holds its start before moving.</summary>
    public float Delay { get; set; }

    public Ease Ease { get; set; } = Ease.OutCubic;

    /// <summary>Count game time (stops while the game is frozen) instead of real time.</summary>
    public bool UseGameTime { get; set; }

    /// <summary>Plays from the start whenever the object becomes active or the tween is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Fades the images and texts of the object and its children, multiplying their own alpha.</summary>
    public bool Fade { get; set; }

    public float FromAlpha { get; set; }

    public float ToAlpha { get; set; } = 1f;

    /// <summary>Scales the object's layout about its centre.</summary>
    public bool AnimateScale { get; set; }

    public float FromScale { get; set; } = 0.8f;

    public float ToScale { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Linear progress of the play, 0 to 1.</summary>
    public float Progress => duration > 0f ? MathUtil.Clamp01((elapsed - Delay) / duration) : (IsPlaying ? 0f : 1f);

    /// <summary>Raised once when a play reaches its end (not when stopped or removed).</summary>
    public event Action? OnComplete;

    /// <summary>Slides <paramref name="target"/> from shift <paramref name="from"/> to <paramref name="to"/>, reusing its tween if it has one.</summary>
    public static Tween Slide(GameObject target, Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutCubic)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween? tween = null;
        foreach (var c in target.Components)
        {
            if (c is Tween t && !t.IsRemoved)
            {
                tween = t;
                break;
            }
        }

        tween ??= target.AddComponent<Tween>();

        tween.Play(from, to, seconds, ease);
        return tween;
    }

    /// <summary>Slides <paramref name="target"/> in from <paramref name="offset"/> to its laid-out place.</summary>
    public static Tween SlideIn(GameObject target, Vector2 offset, float seconds, Ease ease = Ease.OutCubic) =>
        Slide(target, offset, Vector2.Zero, seconds, ease);

    /// <summary>The first enabled tween on an active object of the scene, in scene order; null when there is none.</summary>
    public static Tween? FindActive(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var go in scene.AllObjects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c is Tween t && t.IsActiveAndEnabled)
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>Plays from the start with the tween's settings.</summary>
    public void Play()
    {
        elapsed = 0f;
        IsPlaying = true;
        Apply(0f);
        if (duration <= 0f && Delay <= 0f)
        {
            Complete();
        }
    }

    public void Play(Vector2 from, Vector2 to, float seconds, Ease ease = Ease.OutCubic)
    {
        From = from;
        To = to;
        Duration = seconds;
        Ease = ease;
        Move = true;
        Play();
    }

    /// <summary>Stops where it is, without completing.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Jumps to the end and completes.</summary>
    public void Finish()
    {
        if (IsPlaying)
        {
            Complete();
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying)
        {
            return;
        }

        var clock = Clock;
        elapsed += UseGameTime ? clock.DeltaTime : clock.UnscaledDeltaTime;
        var t = elapsed - Delay;
        if (t >= duration)
        {
            Complete();
        }
        else if (t > 0f)
        {
            Apply(Easing.Apply(Ease, t / duration));
        }
    }

    protected internal override void OnDestroy() => IsPlaying = false;

    protected internal override void OnCloned()
    {
        layout = null;
        graphics = null;
    }

    private void Complete()
    {
        IsPlaying = false;
        elapsed = Delay + duration;
        Apply(1f);
        OnComplete?.Invoke();
    }

    private void Apply(float e)
    {
        if (!IsAttached)
        {
            return;
        }

        if (Move || AnimateScale)
        {
            var l = Layout();
            if (Move)
            {
                // The end is set as given, not computed, so it is reached exactly.
                l.Shift = e >= 1f ? To : From + ((To - From) * e);
            }

            if (AnimateScale)
            {
                l.Scale = e >= 1f ? ToScale : MathUtil.Lerp(FromScale, ToScale, e);
            }
        }

        if (Fade)
        {
            var alpha = e >= 1f ? ToAlpha : MathUtil.Lerp(FromAlpha, ToAlpha, e);
            alpha = MathUtil.Clamp01(alpha);
            var list = Graphics();
            for (var i = 0; i < list.Count; i++)
            {
                var (graphic, own) = list[i];
                switch (graphic)
                {
                    case UIImage image:
                        image.Color = image.Color.WithAlpha(own * alpha);
                        break;
                    case UIText text:
                        text.Color = text.Color.WithAlpha(own * alpha);
                        break;
                }
            }
        }
    }

    private UiLayout Layout()
    {
        if (layout is null || layout.GameObject != GameObject)
        {
            // An object without a layout fills its parent; a stretched layout keeps it there.
            layout = GameObject.GetComponent<UiLayout>() ?? GameObject.AddComponent(UiLayout.Stretch());
        }

        return layout;
    }

    private List<(Behaviour Graphic, float Alpha)> Graphics()
    {
        if (graphics is null)
        {
            // Their own alpha is taken once, so playing again fades to the same values.
            graphics = [];
            var images = new List<UIImage>();
            var texts = new List<UIText>();
            GameObject.GetComponentsInChildren(images, includeInactive: true);
            GameObject.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var image in images)
            {
                graphics.Add((image, image.Color.A));
            }

            foreach (var text in texts)
            {
                graphics.Add((text, text.Color.A));
            }
        }

        return graphics;
    }
}
