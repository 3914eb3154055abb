using Engine;
using Engine.Graphics;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>Where a dialogue's portraits come from; the base has none.</summary>
    public class SpriteLoader : Behaviour
    {
        public virtual Sprite? GetSprite(string atlasName, string itemName) => null;
    }
}
