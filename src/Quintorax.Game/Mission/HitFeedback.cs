using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game;

/// <summary>
/// What the HUD tells the player about hits: a short red flash along the screen's edges and an arrow on a ring
/// around the centre, pointing towards where the shot came from, when the player is hurt; a quick cross at the centre
/// when the player's fire wounds an opponent (red and larger when it kills). The arrows keep pointing at the shooter's
/// side as the camera turns. Fades on real time, so nothing hangs on the screen of a frozen game. Allocates nothing
/// per frame.
/// </summary>
public sealed class HitFeedback : Behaviour
{
    /// <summary>Seconds the edge flash takes to fade.</summary>
    public const float FlashSeconds = 0.45f;

    /// <summary>Seconds a direction arrow stays (it fades over the last half).</summary>
    public const float ArrowSeconds = 1.3f;

    /// <summary>Seconds the hit cross shows; a kill shows it twice as long.</summary>
    public const float MarkerSeconds = 0.16f;

    /// <summary>Distance of the arrows from the screen's centre, in UI units.</summary>
    public const float ArrowRadius = 150f;

    private readonly List<Vector3> arrowFrom = [];
    private readonly List<float> arrowLeft = [];
    private float flashLeft;
    private float flashStrength;
    private float markerLeft;
    private float markerSeconds = MarkerSeconds;
    private bool markerKill;
    private int nextArrow;
    private float lastCameraHeading;
    private GameObject? player;
    private Vector3 lastPlayerPosition;

    /// <summary>The feedback of the running mission; set when it starts, cleared when it goes.</summary>
    public static HitFeedback? instance { get; private set; }

    /// <summary>The edge strips (top, bottom, left, right), red with a fade towards the centre.</summary>
    public List<UIImage> edges = [];

    /// <summary>The direction arrows, a few so hits from several sides show at once.</summary>
    public List<UIImage> arrows = [];

    /// <summary>The arms of the hit cross.</summary>
    public List<UIImage> markerArms = [];

    public Color markerColor = Color.White;

    public Color killColor = new(1f, 0.3f, 0.25f);

    /// <summary>The flash's strength now, 0 when it is gone.</summary>
    public float FlashAlpha => edges.Count > 0 && edges[0].Enabled ? edges[0].Color.A : 0f;

    /// <summary>True while the hit cross shows.</summary>
    public bool MarkerShown => markerLeft > 0f;

    /// <summary>Arrows showing now.</summary>
    public int ArrowsShown
    {
        get
        {
            var n = 0;
            foreach (var left in arrowLeft)
            {
                n += left > 0f ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>The player lost <paramref name="damage"/> health to a shot that came from <paramref name="shotFrom"/> (a world point).</summary>
    public void PlayerHurt(Vector3 shotFrom, float damage)
    {
        // A report that reaches the feedback of a mission already gone (its HUD switched off) shows nothing.
        if (!IsActiveAndEnabled)
        {
            return;
        }

        flashLeft = FlashSeconds;
        flashStrength = Math.Clamp(0.35f + (damage * 0.05f), 0.35f, 0.85f);
        if (arrows.Count == 0)
        {
            return;
        }

        // A shot from the side an arrow already shows refreshes that arrow rather than stacking another on it.
        var slot = -1;
        var here = PlayerPosition();
        for (var i = 0; i < arrows.Count; i++)
        {
            if (arrowLeft[i] > 0f && Angle(arrowFrom[i] - here, shotFrom - here) < 0.35f)
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            slot = nextArrow;
            nextArrow = (nextArrow + 1) % arrows.Count;
        }

        arrowFrom[slot] = shotFrom;
        arrowLeft[slot] = ArrowSeconds;
    }

    /// <summary>The player's fire wounded an opponent; <paramref name="killed"/> when it was the last of its health.</summary>
    public void OpponentHit(bool killed)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        markerKill = killed;
        markerSeconds = killed ? 2f * MarkerSeconds : MarkerSeconds;
        markerLeft = markerSeconds;
    }

    protected override void Awake()
    {
        for (var i = 0; i < arrows.Count; i++)
        {
            arrowFrom.Add(Vector3.Zero);
            arrowLeft.Add(0f);
        }

        Show(edges, false);
        Show(arrows, false);
        Show(markerArms, false);
    }

    protected override void Start()
    {
        FightWarmup.StopBeforeMission();
        instance = this;
    }

    /// <summary>Puts <paramref name="previous"/> back while <see cref="instance"/> is still <paramref name="mine"/> (the fight warm-up's ending).</summary>
    internal static void PutBack(HitFeedback mine, HitFeedback? previous)
    {
        if (instance == mine)
        {
            instance = previous;
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void LateUpdate()
    {
        var dt = Clock.UnscaledDeltaTime;
        UpdateFlash(dt);
        UpdateArrows(dt);
        UpdateMarker(dt);
    }

    private void UpdateFlash(float dt)
    {
        flashLeft = MathF.Max(0f, flashLeft - dt);
        var alpha = flashStrength * flashLeft / FlashSeconds;
        Show(edges, alpha > 0.01f);
        foreach (var edge in edges)
        {
            edge.Color = edge.Color.WithAlpha(alpha);
        }
    }

    private void UpdateArrows(float dt)
    {
        if (ArrowsShown == 0 && !AnyArrowEnabled())
        {
            return;
        }

        var heading = CameraHeading();
        var here = PlayerPosition();
        for (var i = 0; i < arrows.Count; i++)
        {
            arrowLeft[i] = MathF.Max(0f, arrowLeft[i] - dt);
            var image = arrows[i];
            var on = arrowLeft[i] > 0f;
            if (image.Enabled != on)
            {
                image.Enabled = on;
            }

            if (!on)
            {
                continue;
            }

            var d = arrowFrom[i] - here;
            var angle = PlayerMath.HeadingOf(d) - heading;
            image.Rotation = angle * MathUtil.Rad2Deg;
            if (image.GameObject.GetComponent<UiLayout>() is { } layout)
            {
                layout.Shift = new Vector2(MathF.Sin(angle), -MathF.Cos(angle)) * ArrowRadius;
            }

            image.Color = image.Color.WithAlpha(Math.Clamp(2f * arrowLeft[i] / ArrowSeconds, 0f, 1f) * 0.9f);
        }
    }

    private void UpdateMarker(float dt)
    {
        markerLeft = MathF.Max(0f, markerLeft - dt);
        var on = markerLeft > 0f;
        Show(markerArms, on);
        if (!on)
        {
            return;
        }

        var t = markerLeft / markerSeconds;
        var color = (markerKill ? killColor : markerColor).WithAlpha(MathF.Min(1f, 2f * t));
        foreach (var arm in markerArms)
        {
            arm.Color = color;
            if (arm.GameObject.GetComponent<UiLayout>() is { } layout)
            {
                // The arms spring out from the centre a little as they fade.
                layout.Scale = markerKill ? 1.5f + (0.3f * (1f - t)) : 1f + (0.25f * (1f - t));
            }
        }
    }

    private float CameraHeading()
    {
        if (Camera.FindMain(Scene) is { } camera)
        {
            var f = camera.Transform.Forward;
            if ((f.X * f.X) + (f.Z * f.Z) > 1e-6f)
            {
                lastCameraHeading = PlayerMath.HeadingOf(f);
            }
        }

        return lastCameraHeading;
    }

    // The playable form's place (the last one known while a change of form runs).
    private Vector3 PlayerPosition()
    {
        player = PlayerLookup.PlayableForm(Scene, player);
        if (player is { IsDestroyed: false } body)
        {
            lastPlayerPosition = body.Transform.Position;
        }

        return lastPlayerPosition;
    }

    private bool AnyArrowEnabled()
    {
        foreach (var arrow in arrows)
        {
            if (arrow.Enabled)
            {
                return true;
            }
        }

        return false;
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var ha = PlayerMath.HeadingOf(a);
        var hb = PlayerMath.HeadingOf(b);
        var d = MathF.Abs(ha - hb) % (2f * MathF.PI);
        return d > MathF.PI ? (2f * MathF.PI) - d : d;
    }

    private static void Show(List<UIImage> images, bool on)
    {
        foreach (var image in images)
        {
            if (image.Enabled != on)
            {
                image.Enabled = on;
            }
        }
    }
}
