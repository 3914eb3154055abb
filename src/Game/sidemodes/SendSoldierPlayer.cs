namespace Game.Sidemodes;

/// <summary>
/// The player's sender: while the pointer is held on the field (not on a screen control) it streams soldiers down
/// the player's lane at the stock's pace; each soldier also watches the two upper lanes, whose block doubles it.
/// </summary>
public class SendSoldierPlayer : SendSoldier
{
    public readonly LineMonitoring? LineMonitoring_UpA, LineMonitoring_UpB;
    readonly MainSceneUI _ui;
    protected int _sendSoldierCount;

    public SendSoldierPlayer(SoldierBufferPool pool, LineMonitoring lane, LineMonitoring? upA, LineMonitoring? upB, MainSceneUI ui)
        : base(CountryType.Human, pool, lane)
    {
        LineMonitoring_UpA = upA;
        LineMonitoring_UpB = upB;
        _ui = ui;
    }

    /// <summary>Ordinary soldiers sent so far.</summary>
    public int SentSoldiers => _sendSoldierCount;

    public override void Init()
    {
        base.Init();
        _sendSoldierCount = 0;
        CombatValue.PoolSoldierCount = m_SoldierBufferPool.PoolSize;
    }

    /// <summary>
    /// The per-frame step with the primary pointer: <paramref name="touching"/> when a touch is down or ended this frame,
    /// <paramref name="began"/> and <paramref name="ended"/> on its first and last frame, <paramref name="overControl"/>
    /// when a screen control lies under it.
    /// </summary>
    public void Frame(bool touching, bool began, bool ended, bool held, bool overControl)
    {
        if (!IsPlaying) return;
        _ui.SetImageSoldierCount(m_SoldierBufferPool.SoldierCountUi());
        if (!touching) return;
        if (began)
        {
            if (overControl) return;
            m_SoldierBufferPool.SetSoldierRise(false);
        }
        if (ended) m_SoldierBufferPool.SetSoldierRise(true);
        if (held && !overControl) TrySendSoldier();
    }

    public override void TrySendSoldier()
    {
        if (!IsPlaying) return;
        var pool = m_SoldierBufferPool;
        if (!pool.CanSendSoldier() && !pool.CanSendHero) return;
        _ui.SetImageSoldierCount(pool.SoldierCountUi());
        CreatOneSoldier();
    }

    /// <summary>A waiting hero goes first; then the next pooled soldier, until the pool is spent.</summary>
    public virtual void CreatOneSoldier()
    {
        var pool = m_SoldierBufferPool;
        if (pool.PopHero() is { } hero)
        {
            hero.SendSoldierCombat(m_LineMonitoring, null, null, false);
            Play("Send");
            return;
        }
        if (_sendSoldierCount >= pool.PoolSize) return;
        pool.GetOneSoldierPooledObject(_sendSoldierCount).SendSoldierCombat(m_LineMonitoring, LineMonitoring_UpA, LineMonitoring_UpB, false);
        Play("Send");
        _sendSoldierCount++;
        CombatValue.SendSoldierCount = _sendSoldierCount;
    }

    public void CreatPlayerBuilding() { }
}
