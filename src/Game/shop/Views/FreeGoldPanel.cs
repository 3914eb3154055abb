using Engine;

namespace Game.Shop.Views;

/// <summary>An empty panel that only keeps a one-second timer going; its claim does nothing.</summary>
public sealed class FreeGoldPanel : Behaviour
{
    public float _timer;

    protected override void Update()
    {
        _timer -= Time.DeltaTime;
        if (_timer < 0) _timer = 1;
    }

    public void DoGet() { }
}
