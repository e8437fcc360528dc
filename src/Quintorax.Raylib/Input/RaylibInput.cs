using System.Numerics;
using Quintorax.Engine;
using Raylib_cs;
using EngineAxis = Quintorax.Engine.GamepadAxis;
using EngineButton = Quintorax.Engine.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;

namespace Quintorax.Raylib;

/// <summary>
/// Copies raylib's keyboard, mouse and first gamepad into the engine's input state once a frame. Presses come from
/// the window's queues first (raylib's queue of pressed keys, the mouse events <see cref="GlfwMouseHook"/> kept),
/// then the state at the end of the frame: a key or button pressed and let go between two frames is seen pressed
/// and released in the same frame, never lost.
/// </summary>
internal static class RaylibInput
{
    private const int Pad = 0;

    // Where the pointer is while mouse look holds it: off the canvas, so it hovers and clicks no on-screen control.
    private static readonly Vector2 HeldPointer = new(-10_000f, -10_000f);

    public static void Read(Runtime runtime, bool skipMotion = false)
    {
        var input = runtime.Input;

        // raylib queues each key press as it arrives; the queue empties when the window polls its events again.
        for (var code = Rl.GetKeyPressed(); code != 0; code = Rl.GetKeyPressed())
        {
            var pressed = KeyMap.FromRaylib((KeyboardKey)code);
            if (pressed != Key.None)
            {
                input.SetKey(pressed, true);
            }
        }

        for (var k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            input.SetKey(key, Rl.IsKeyDown(KeyMap.ToRaylib(key)));
        }

        for (var i = 0; i < GlfwMouseHook.Count; i++)
        {
            var (button, down) = GlfwMouseHook.At(i);
            if ((uint)button <= (uint)PointerButton.Middle)
            {
                input.SetPointerButton((PointerButton)button, down);
            }
        }

        GlfwMouseHook.Clear();
        input.SetPointerButton(PointerButton.Left, Rl.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, Rl.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, Rl.IsMouseButtonDown(MouseButton.Middle));
        input.SetPointerPosition(input.PointerLocked ? HeldPointer : runtime.Ui.ScreenToUi(Rl.GetMousePosition()));
        var delta = Rl.GetMouseDelta();
        if (!skipMotion && delta != Vector2.Zero && float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            input.AddPointerDelta(delta);
        }

        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddWheel(wheel);
        }

        var connected = Rl.IsGamepadAvailable(Pad);
        input.SetGamepad(connected);
        if (!connected)
        {
            return;
        }

        input.SetAxis(EngineAxis.LeftX, Rl.GetGamepadAxisMovement(Pad, RlAxis.LeftX));
        input.SetAxis(EngineAxis.LeftY, Rl.GetGamepadAxisMovement(Pad, RlAxis.LeftY));
        input.SetAxis(EngineAxis.RightX, Rl.GetGamepadAxisMovement(Pad, RlAxis.RightX));
        input.SetAxis(EngineAxis.RightY, Rl.GetGamepadAxisMovement(Pad, RlAxis.RightY));

        // Triggers rest at -1 in raylib; the game reads 0 (released) to 1 (fully pulled).
        input.SetAxis(EngineAxis.LeftTrigger, (Rl.GetGamepadAxisMovement(Pad, RlAxis.LeftTrigger) + 1f) * 0.5f);
        input.SetAxis(EngineAxis.RightTrigger, (Rl.GetGamepadAxisMovement(Pad, RlAxis.RightTrigger) + 1f) * 0.5f);
        for (var b = 0; b < (int)EngineButton.Count; b++)
        {
            var button = (EngineButton)b;
            input.SetGamepadButton(button, Rl.IsGamepadButtonDown(Pad, KeyMap.ToRaylib(button)));
        }
    }
}
