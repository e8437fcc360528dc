using System.Numerics;

namespace Quintorax.Engine;

/// <summary>
/// Runs the game with no window, GPU or sound device, on a fixed frame length (1/60 s unless set). Tests,
/// benchmarks and the autoplay drive it: step frames, press keys, click at UI positions; sounds are recorded.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(Runtime runtime, float frameLength = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        FrameLength = frameLength;
        runtime.Ui.SetScreenSize(new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight));
    }

    public Runtime Runtime { get; }

    public float FrameLength { get; set; }

    public InputState Input => Runtime.Input;

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Runs one frame with the input set so far.</summary>
    public void Step() => Runtime.RunFrame(FrameLength);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Steps frames worth <paramref name="seconds"/> of real time.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameLength));

    public void KeyDown(Key key) => Input.SetKey(key, true);

    public void KeyUp(Key key) => Input.SetKey(key, false);

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Moves the pointer to a UI position (reference units) and clicks: press in one frame, release in the next.</summary>
    public void ClickAt(Vector2 uiPosition)
    {
        Input.SetPointerPosition(uiPosition);
        Input.SetPointerButton(PointerButton.Left, true);
        Step();
        Input.SetPointerButton(PointerButton.Left, false);
        Step();
    }

    /// <summary>Clicks the centre of a UI object as the player would.</summary>
    public void Click(GameObject uiObject)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        ClickAt(Runtime.Ui.RectOf(uiObject).Center);
    }

    public void Dispose() => Runtime.Audio.Dispose();
}
