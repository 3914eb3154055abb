using Engine;
using Engine.Graphics;
using Entity;

namespace Game.Shop;

/// <summary>Recolours a shop card's sparkle for the equipment box; any other card keeps the emitters as they were set.</summary>
public class SetCardParticleColor : Behaviour
{
    public Color goldBoxColor = Color.White, goldBoxDustColor = Color.White;
    public int goldParticles = 500;
    public ParticleEmitter? particle, dustParticle;
    // Set up beside the gold box's look, read by nothing.
    public int miracleParticles;
    public Color miracleBoxColor = Color.White, miracleBoxDustColor = Color.White;

    protected override void Start()
    {
        if (GameObject.GetComponent<ShopCard>()?.Card is not { } card || !card.Equals(Cards.装备宝箱)) return;
        foreach (var (emitter, colour) in new[] { (particle, goldBoxColor), (dustParticle, goldBoxDustColor) })
        {
            if (emitter == null) continue;
            emitter.StartColor = colour;
            emitter.MaxParticles = goldParticles;
        }
    }
}
