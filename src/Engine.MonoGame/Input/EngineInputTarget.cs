using System.Numerics;
using Microsoft.Xna.Framework.Input;

namespace Engine.MonoGame.Input;

/// <summary>
/// The one place where window input meets the engine's input system. Until the engine's input
/// system is in this build, events are only counted so the window keeps working without it.
/// </summary>
public sealed class EngineInputTarget : IInputTarget
{
    public int EventCount { get; private set; }

    public void PointerDown(Vector2 screenPos) => EventCount++;
    public void PointerMove(Vector2 screenPos) => EventCount++;
    public void PointerUp(Vector2 screenPos) => EventCount++;
    public void Scroll(float notches) => EventCount++;
    public void KeyDown(Keys key) => EventCount++;
    public void KeyUp(Keys key) => EventCount++;
    public void TextInput(char c) => EventCount++;
}
