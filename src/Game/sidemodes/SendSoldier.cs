namespace Game.Sidemodes;

/// <summary>
/// A side's sender: one stock, one lane. It sends only between <see cref="StartSend"/> and <see cref="StopSend"/>,
/// that is while the battle is in its sending phase.
/// </summary>
public class SendSoldier
{
    protected bool IsPlaying;
    public readonly SoldierBufferPool m_SoldierBufferPool;
    public readonly LineMonitoring m_LineMonitoring;
    public readonly CountryType SelectedCountryType;

    public SendSoldier(CountryType side, SoldierBufferPool pool, LineMonitoring lane)
    {
        SelectedCountryType = side;
        m_SoldierBufferPool = pool;
        m_LineMonitoring = lane;
    }

    public bool Playing => IsPlaying;

    /// <summary>Raised with each sound name the sender plays.</summary>
    public event Action<string>? Sound;
    protected void Play(string name) => Sound?.Invoke(name);

    public virtual void Init()
    {
        IsPlaying = false;
        m_SoldierBufferPool.InitPlayerSoldier(SelectedCountryType);
    }

    public virtual void StartSend() => IsPlaying = true;
    public virtual void StopSend() => IsPlaying = false;
    public virtual void TrySendSoldierType(string text) { }
    public virtual void TrySendSoldier() { }
}
