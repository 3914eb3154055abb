using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Registers how the engine's own asset types load by name, as soon as the engine assembly loads.</summary>
static class DefaultLoaders
{
#pragma warning disable CA2255 // every host needs these; registering here means none can forget
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(Graphics.SpriteLoader.Load, Graphics.SpriteLoader.Extensions);
        Resources.RegisterLoader(WavReader.Load);
    }
}
