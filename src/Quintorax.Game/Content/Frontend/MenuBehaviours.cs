using System.Globalization;
using System.Numerics;
using Quintorax.Engine;

namespace Quintorax.Game.Content;

/// <summary>Grows a button a little under the pointer and squeezes it while pressed.</summary>
public sealed class ButtonFeel : Behaviour
{
    private UIButton? button;
    private UiLayout? layout;

    protected override void Awake()
    {
        button = GameObject.GetComponent<UIButton>();
        layout = GameObject.GetComponent<UiLayout>();
    }

    protected override void OnDisable()
    {
        if (layout is not null)
        {
            layout.Scale = 1f;
        }
    }

    protected override void Update()
    {
        if (button is null || layout is null)
        {
            return;
        }

        var target = button.State switch
        {
            ButtonState.Hover => 1.05f,
            ButtonState.Pressed => 0.94f,
            _ => 1f,
        };
        layout.Scale = MathUtil.Lerp(layout.Scale, target, MathUtil.Damp(18f, Clock.UnscaledDeltaTime));
    }
}

/// <summary>While any of its dialogs is open, the buttons behind it (and their keys) stay shut.</summary>
public sealed class ModalGuard : Behaviour
{
    public List<GameObject> dialogs = [];

    public List<UIButton> behind = [];

    private bool blocked;

    protected override void LateUpdate()
    {
        var open = false;
        foreach (var d in dialogs)
        {
            open |= d.ActiveInHierarchy;
        }

        if (open == blocked)
        {
            return;
        }

        blocked = open;
        foreach (var b in behind)
        {
            b.Interactable = !open;
        }
    }
}

/// <summary>
/// The menu camera: circles the city slowly behind the menus and glides to the garage stage while the garage is
/// shown.
/// </summary>
public sealed class MenuCamera : Behaviour
{
    public Vector3 center;

    public float radius = 260f;

    public float height = 120f;

    public float degreesPerSecond = 3f;

    public float angle = 200f;

    /// <summary>While this object is shown the camera looks at the stage.</summary>
    public GameObject? garagePanel;

    public Vector3 stageEye;

    public Vector3 stageLook;

    private float blend;

    /// <summary>0 over the city, 1 at the garage stage.</summary>
    public float Blend => blend;

    protected override void Start()
    {
        blend = garagePanel is { ActiveInHierarchy: true } ? 1f : 0f;
        Place();
    }

    protected override void LateUpdate()
    {
        var dt = Clock.UnscaledDeltaTime;
        angle = (angle + (degreesPerSecond * dt)) % 360f;
        var target = garagePanel is { ActiveInHierarchy: true } ? 1f : 0f;
        blend = MathUtil.MoveTowards(blend, target, dt * 1.6f);
        Place();
    }

    private void Place()
    {
        var a = angle * MathUtil.Deg2Rad;
        var orbitEye = center + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        var orbitLook = center + new Vector3(0f, 10f, 0f);
        var t = blend * blend * (3f - (2f * blend));
        Transform.Position = Vector3.Lerp(orbitEye, stageEye, t);
        Transform.LookAt(Vector3.Lerp(orbitLook, stageLook, t));
    }
}

/// <summary>Shows "PAGE n / 3" for the page mission selection shows.</summary>
public sealed class PageLabel : Behaviour
{
    public MissionSelection? missions;

    public UIText? label;

    public int pages = 3;

    private int shown = -1;

    protected override void Update()
    {
        if (missions is null || label is null || missions.panelNum == shown)
        {
            return;
        }

        shown = missions.panelNum;
        label.Text = string.Create(CultureInfo.InvariantCulture, $"PAGE {Math.Max(1, shown)} / {pages}");
    }
}

/// <summary>Names the mission being loaded on the loading screen.</summary>
public sealed class LoadingCaption : Behaviour
{
    public UIText? label;

    protected override void OnEnable()
    {
        if (label is not null)
        {
            label.Text = string.Create(CultureInfo.InvariantCulture, $"MISSION {General.CurrentLevel + 1}");
        }
    }
}

/// <summary>The splash title: it settles from large to its size while the line under it draws out.</summary>
public sealed class SplashIntro : Behaviour
{
    public UiLayout? title;

    public UiLayout? subtitle;

    public UIImage? line;

    public float seconds = 1.2f;

    private float elapsed;

    protected override void Start() => Apply(0f);

    protected override void Update()
    {
        elapsed += Clock.UnscaledDeltaTime;
        Apply(MathUtil.Clamp01(elapsed / seconds));
    }

    private void Apply(float t)
    {
        var k = 1f - MathF.Pow(1f - t, 3f);
        if (title is not null)
        {
            title.Scale = 1.35f - (0.35f * k);
        }

        if (subtitle is not null)
        {
            subtitle.Shift = new Vector2(0f, 40f * (1f - k));
        }

        if (line is not null)
        {
            line.FillAmount = k;
        }
    }
}

/// <summary>
/// Slides the garage's specification panels in each time the garage opens; when the slide ends the garage removes
/// the tween, so a fresh one is made for the next opening. The fresh tween is added on the first frame step, not
/// while the panel is being switched on (components must not be added while their object wakes); meanwhile the
/// panels wait at the start of the slide.
/// </summary>
public sealed class GarageSlide : Behaviour
{
    public Garrage? garage;

    public Vector2 from = new(-420f, 0f);

    public float seconds = 0.4f;

    private Tween? hooked;
    private bool pending;

    protected override void OnEnable()
    {
        if (GameObject.GetComponent<Tween>() is { IsRemoved: false } tween)
        {
            Play(tween);
            return;
        }

        if (GameObject.GetComponent<UiLayout>() is { } layout)
        {
            layout.Shift = from;
        }

        pending = true;
    }

    protected override void Update()
    {
        if (pending)
        {
            pending = false;
            Play(Tween.SlideIn(GameObject, from, seconds));
        }
    }

    private void Play(Tween tween)
    {
        tween.Play(from, Vector2.Zero, seconds);
        if (!ReferenceEquals(tween, hooked) && garage is not null)
        {
            hooked = tween;
            tween.OnComplete += garage.OnDisableTween;
        }
    }
}

/// <summary>
/// Feedback for a press on a locked button (a mission not yet open): the button shakes from side to side for a
/// moment and the locked sound plays, so a click is never met with nothing. Runs on real time, like the menus.
/// </summary>
public sealed class LockedShake : Behaviour
{
    /// <summary>How long a shake lasts, in seconds.</summary>
    public const float Duration = 0.4f;

    /// <summary>Widest swing, in UI units.</summary>
    public const float Amplitude = 14f;

    private const float Swings = 5f;

    private UiLayout? layout;
    private float left;

    public AudioSource? sound;

    /// <summary>True while the button is shaking.</summary>
    public bool IsShaking => left > 0f;

    public void Play()
    {
        left = Duration;
        sound?.Play();
    }

    protected override void Awake()
    {
        layout = GameObject.GetComponent<UiLayout>();
        if (GameObject.GetComponent<UIButton>() is { } button)
        {
            button.Refused += Play;
        }
    }

    protected override void OnDisable()
    {
        left = 0f;
        if (layout is not null)
        {
            layout.Shift = Vector2.Zero;
        }
    }

    protected override void Update()
    {
        if (left <= 0f || layout is null)
        {
            return;
        }

        left = MathF.Max(0f, left - Clock.UnscaledDeltaTime);
        var t = Duration - left;
        var fade = left / Duration;
        layout.Shift = new Vector2(Amplitude * fade * MathF.Sin(2f * MathF.PI * Swings * t / Duration), 0f);
    }
}

/// <summary>
/// Marks the garage's vehicle list: the vehicle on the stage has a bright frame, the one the missions use carries
/// "IN USE", and a vehicle not yet bought shows a padlock on its chip. Reads the store each frame through keys made
/// once, so it allocates nothing.
/// </summary>
public sealed class GarageListMarks : Behaviour
{
    private string[] ownedKeys = [];

    public Garrage? garage;

    /// <summary>The chips' frames, one per vehicle.</summary>
    public List<UIImage> frames = [];

    /// <summary>The "IN USE" tags, one per vehicle.</summary>
    public List<GameObject> inUse = [];

    /// <summary>The padlocks, one per vehicle.</summary>
    public List<GameObject> padlocks = [];

    public Color frameColor = Color.White;

    public Color shownColor = UiColors.Accent;

    protected override void Awake()
    {
        ownedKeys = new string[padlocks.Count];
        for (var i = 0; i < ownedKeys.Length; i++)
        {
            ownedKeys[i] = PrefKeys.Unlocked(i);
        }
    }

    protected override void LateUpdate()
    {
        if (garage is null)
        {
            return;
        }

        var store = Store;
        var selected = store.GetInt(PrefKeys.SelectedCharacter);
        for (var i = 0; i < frames.Count; i++)
        {
            var shown = i == garage.count;
            frames[i].BorderColor = shown ? shownColor : frameColor.WithAlpha(0.25f);
            frames[i].BorderWidth = shown ? 4f : 2f;
            SetActive(inUse, i, i == selected);
            var owned = i < garage.prices.Count && (garage.prices[i] == 0 || (i < ownedKeys.Length && store.GetInt(ownedKeys[i]) == i));
            SetActive(padlocks, i, !owned);
        }
    }

    private static void SetActive(List<GameObject> objects, int i, bool on)
    {
        if (i < objects.Count && objects[i].ActiveSelf != on)
        {
            objects[i].SetActive(on);
        }
    }
}
