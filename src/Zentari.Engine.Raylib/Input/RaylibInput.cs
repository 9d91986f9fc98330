using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zentari.Engine.Raylib;

/// <summary>Copies the window's keyboard, mouse and typed characters into a world's input state.</summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();

    public void Feed(InputState input)
    {
        // A tap shorter than a frame is over before the key state is read; the press queue still
        // holds it, so it reaches the world as a key that went down and up in the same frame.
        for (var native = RL.GetKeyPressed(); native != 0; native = RL.GetKeyPressed())
        {
            var key = KeyMap.FromNative((KeyboardKey)native);
            if (key != Key.None)
            {
                input.SetKey(key, true);
            }
        }

        foreach (var (key, native) in KeyMap.All)
        {
            input.SetKey(key, RL.IsKeyDown(native));
        }

        input.SetMouseButton(MouseButton.Left, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        input.SetMousePosition(RL.GetMousePosition());
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddMouseWheel(wheel);
        }

        typed.Clear();
        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        if (typed.Length > 0)
        {
            input.AddTypedText(typed.ToString());
        }
    }
}
