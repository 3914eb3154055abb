namespace Game.Sidemodes;

/// <summary>
/// One side's stock of soldiers ready to send: a fractional count that grows with time up to a cap, one whole soldier
/// taken per send, sends at least an interval apart. The soldiers are made before the battle and handed out in order;
/// heroes wait in a queue and go first.
/// </summary>
public class SoldierBufferPool
{
    int _sentSoldierCount;
    float _soldierCount;
    float _soldierAddSpeed = 4.0f;
    float _soldierCache = 30.0f;
    float _invasionSpeedTime = 0.06f;
    bool _isPlaying;
    bool _isSoldierRise;
    bool _invasionWaiting;
    float _invasionWaitTime;
    float _showSoldierIndex;
    CountryType _countryType;
    readonly Soldier[] _soldiersPool;
    readonly Queue<Soldier> _heros = new();

    public SoldierBufferPool(CountryType side, Soldier[] soldiers)
    {
        _countryType = side;
        _soldiersPool = soldiers;
    }

    public CountryType CountryType => _countryType;
    /// <summary>How many soldiers the stock hands out before it wraps.</summary>
    public int PoolSize => _soldiersPool.Length;
    public IReadOnlyList<Soldier> Soldiers => _soldiersPool;

    /// <summary>Sets the stock, its growth per second, its cap and the send interval; the stock starts growing.</summary>
    public void Init(float soldierCount, float soldierAddSpeed, float soldierCache, float invasionSpeedTime)
    {
        _soldierCount = soldierCount;
        _soldierAddSpeed = soldierAddSpeed;
        _soldierCache = soldierCache;
        _invasionSpeedTime = invasionSpeedTime;
        _isPlaying = true;
        _isSoldierRise = true;
        _invasionWaiting = false;
        _showSoldierIndex = 0;
    }

    /// <summary>The senders call it when they are set up; the stock is filled by <see cref="Init"/>.</summary>
    public void InitPlayerSoldier(CountryType countryType) { }

    /// <summary>The senders call it as the player holds or lets go (or a lane closes); the stock's growth does not follow it.</summary>
    public void SetSoldierRise(bool b) { }

    public void SetSoldierActivationSpeed(float speed) => _soldierAddSpeed = speed;

    /// <summary>The per-frame step: growth below the cap, then the send interval.</summary>
    public void Update(float dt)
    {
        if (!_isPlaying) return;
        if ((_isSoldierRise || _soldierCount < 1) && _soldierCount < _soldierCache)
        {
            float gain = dt * _soldierAddSpeed;
            _soldierCount += gain;
            _showSoldierIndex += gain;
        }
        if (_invasionWaiting)
        {
            _invasionWaitTime += dt;
            if (_invasionWaitTime >= _invasionSpeedTime)
            {
                _invasionWaitTime = 0;
                _invasionWaiting = false;
            }
        }
    }

    /// <summary>Takes one soldier from the stock when a send is allowed: no interval running, not ahead of the stock gained, stock above 0.</summary>
    public bool CanSendSoldier()
    {
        if (_invasionWaiting) return false;
        if (_showSoldierIndex + 1 < _sentSoldierCount) return false;
        if (_soldierCount <= 0) return false;
        _invasionWaitTime = 0;
        _invasionWaiting = true;
        _sentSoldierCount++;
        _soldierCount -= 1;
        return true;
    }

    public bool CanSendHero => _heros.Count > 0;
    public void AddHero(Soldier hero) => _heros.Enqueue(hero);
    public Soldier? PopHero() => _heros.Count > 0 ? _heros.Dequeue() : null;

    /// <summary>Pool entry <paramref name="index"/>, wrapping around the pool.</summary>
    public Soldier GetOneSoldierPooledObject(int index) => _soldiersPool[index % _soldiersPool.Length];

    /// <summary>The stock truncated toward zero.</summary>
    public int SoldierCount => (int)_soldierCount;
    /// <summary>The stock bar's fill: the stock over the cap.</summary>
    public float SoldierCountUi() => _soldierCount / _soldierCache;
}
