using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>Reads the native library's mouse and keyboard into one <see cref="InputFrame"/> a frame.</summary>
internal sealed class InputReader
{
    private static readonly (Key Key, KeyboardKey Native)[] Keys =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.F11, KeyboardKey.F11),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.V, KeyboardKey.V), (Key.C, KeyboardKey.C), (Key.A, KeyboardKey.A),
    };

    // Held editing keys repeat like in any text box; Escape and Enter must not.
    private static readonly HashSet<Key> Repeating = new() { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private readonly StringBuilder _typed = new();
    private readonly List<Key> _held = new();
    private readonly List<Key> _pressed = new();
    private InputFrame? _last;

    public InputFrame Read(Letterbox viewport)
    {
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));

        _held.Clear();
        _pressed.Clear();
        // The queue of presses keeps a tap that went down and up again between two frames, which the key
        // states alone miss.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            foreach (var (key, native) in Keys)
                if ((int)native == code && !_pressed.Contains(key)) _pressed.Add(key);
        foreach (var (key, native) in Keys)
        {
            if (Raylib.IsKeyDown(native)) _held.Add(key);
            if (!_pressed.Contains(key) && (Raylib.IsKeyPressed(native) || (Repeating.Contains(key) && Raylib.IsKeyPressedRepeat(native))))
                _pressed.Add(key);
        }

        var pointer = viewport.ToPicture(Raylib.GetMousePosition());
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        float scroll = Raylib.GetMouseWheelMove();
        // A frame like the last, with nothing typed or pressed, is the last one again: the steady frame allocates nothing.
        if (_last is { } last && last.PointerPosition == pointer && last.PointerDown == down && scroll == 0 && last.Scroll == 0
            && _typed.Length == 0 && last.TypedText.Length == 0 && _held.Count == 0 && last.KeysHeld.Count == 0
            && _pressed.Count == 0 && last.KeysPressed.Count == 0)
            return last;
        return _last = new InputFrame
        {
            PointerPosition = pointer,
            PointerDown = down,
            Scroll = scroll,
            TypedText = _typed.ToString(),
            KeysHeld = _held.ToArray(),
            KeysPressed = _pressed.ToArray(),
        };
    }
}
