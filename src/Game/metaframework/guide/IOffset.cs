using System.Numerics;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>The text offset of a step's next showing.</summary>
    public interface IOffset
    {
        Vector2 offset { get; set; }
    }
}
