using System.Numerics;
using Rl = Raylib_cs;

namespace LatticeDash.Platform;

/// <summary>Reads Raylib's mouse and keyboard into the frame's input: the mouse is the pointer, turned to
/// y-up screen pixels. A press and release that both fell between two frames still counts as a press.</summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly (Key Key, Rl.KeyboardKey Raylib)[] Keys =
    [
        (Key.Space, Rl.KeyboardKey.Space), (Key.Z, Rl.KeyboardKey.Z), (Key.Escape, Rl.KeyboardKey.Escape),
        (Key.F11, Rl.KeyboardKey.F11), (Key.Enter, Rl.KeyboardKey.Enter), (Key.Backspace, Rl.KeyboardKey.Backspace),
        (Key.Tab, Rl.KeyboardKey.Tab), (Key.Left, Rl.KeyboardKey.Left), (Key.Right, Rl.KeyboardKey.Right),
        (Key.Up, Rl.KeyboardKey.Up), (Key.Down, Rl.KeyboardKey.Down), (Key.P, Rl.KeyboardKey.P),
        (Key.R, Rl.KeyboardKey.R), (Key.M, Rl.KeyboardKey.M),
    ];

    public void Poll(InputState state)
    {
        foreach (var (key, raylib) in Keys)
        {
            var down = Rl.Raylib.IsKeyDown(raylib);
            if (!down && Rl.Raylib.IsKeyPressed(raylib)) state.SetKey(key, true);
            state.SetKey(key, down);
        }

        var mouse = Rl.Raylib.GetMousePosition();
        state.PointerPosition = new Vector2(mouse.X, Rl.Raylib.GetScreenHeight() - mouse.Y);
        var held = Rl.Raylib.IsMouseButtonDown(Rl.MouseButton.Left);
        if (!held && Rl.Raylib.IsMouseButtonPressed(Rl.MouseButton.Left)) state.SetPointer(true);
        state.SetPointer(held);
        state.ScrollDelta = Rl.Raylib.GetMouseWheelMove();
    }
}
