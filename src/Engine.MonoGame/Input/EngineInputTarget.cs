using System.Numerics;
using Engine.Input;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame.Input;

/// <summary>The one place where window input meets the engine's input system.</summary>
public sealed class EngineInputTarget : IInputTarget
{
    public EngineInputTarget() => InputSystem.EnsureRegistered();

    public void PointerDown(Vector2 screenPos) => InputSystem.PointerDown(screenPos);
    public void PointerMove(Vector2 screenPos) => InputSystem.PointerMove(screenPos);
    public void PointerUp(Vector2 screenPos) => InputSystem.PointerUp(screenPos);
    public void Scroll(float notches) => InputSystem.Scroll(notches);
    public void TextInput(char c) => InputSystem.TextInput(c);

    public void KeyDown(Keys key)
    {
        if (Map(key) is { } k) InputSystem.KeyDown(k);
    }

    public void KeyUp(Keys key)
    {
        if (Map(key) is { } k) InputSystem.KeyUp(k);
    }

    /// <summary>The engine's key for a device key; null for keys the game does not use.</summary>
    public static Key? Map(Keys key) => key switch
    {
        Keys.Back => Key.Backspace,
        Keys.None => null,
        _ => Enum.TryParse<Key>(key.ToString(), out var k) && k != Key.None ? k : null,
    };
}
