namespace Game.Sidemodes;

/// <summary>
/// A computer side's sender: every frame of the sending phase it sends whatever its stock allows while its lane is
/// open, at most 80 ordinary soldiers, heroes before them.
/// </summary>
public class SendSoldierAI : SendSoldier
{
    public const int MaxSoldiers = 80;
    int _indexSoldier;

    public SendSoldierAI(CountryType side, SoldierBufferPool pool, LineMonitoring lane) : base(side, pool, lane) { }

    /// <summary>Ordinary soldiers sent so far.</summary>
    public int SentSoldiers => _indexSoldier;

    public override void Init()
    {
        base.Init();
        _indexSoldier = 0;
    }

    /// <summary>The per-frame step: a blocked lane holds the sending.</summary>
    public void Frame()
    {
        if (!IsPlaying) return;
        if (m_LineMonitoring.LiveOrDead() == LineMonitoring.Blocked)
        {
            m_SoldierBufferPool.SetSoldierRise(true);
            return;
        }
        m_SoldierBufferPool.SetSoldierRise(false);
        TrySendSoldier();
    }

    public override void TrySendSoldier()
    {
        var pool = m_SoldierBufferPool;
        if (!pool.CanSendSoldier() && !pool.CanSendHero) return;
        if (pool.PopHero() is { } hero) hero.SendSoldierCombat(m_LineMonitoring, null, null, false);
        else if (_indexSoldier < MaxSoldiers)
        {
            pool.GetOneSoldierPooledObject(_indexSoldier).SendSoldierCombat(m_LineMonitoring, null, null, false);
            _indexSoldier++;
        }
    }
}
