using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// One side's stock of soldiers ready to send: a fractional count that grows with time up to a cap, one whole soldier
/// taken per send, sends at least an interval apart. The soldiers are made before the battle and handed out in order;
/// heroes wait in a queue and go first. While the stock grows it shows its reserves: a computer side's appear one by one
/// on its stand slots, the player's (standing in formation) take their side's look one by one.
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
    int _showIndex;
    CountryType _countryType;
    readonly Soldier[] _soldiersPool;
    // Heroes, and a boss level's boss, which goes the way a hero does.
    readonly Queue<Soldier> _heros = new();
    int _arenaEnemyPlayerId = 1;
    long _arenaEnemyFightingCapacity = 100000;
    /// <summary>Where a computer side's reserve soldiers stand, and who stands on each.</summary>
    public Vector3[] TransformSoldierPoint = Array.Empty<Vector3>();
    Soldier?[] _slotHeld = Array.Empty<Soldier?>();
    readonly HashSet<Soldier> _active = new(), _ownLook = new();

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
        _showIndex = 0;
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
            if (_countryType == CountryType.Human) ShowReserveLook(_showSoldierIndex);
            else ShowStandSlots(_showSoldierIndex);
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
    public IEnumerable<Soldier> WaitingHeroes => _heros;

    /// <summary>Shows the first <paramref name="count"/> soldiers at once, in their side's look, and sets the stock to count.</summary>
    public void SetSoldierActivationCount(int count)
    {
        for (int i = 0; i < count && i < _soldiersPool.Length; i++)
        {
            _ownLook.Add(_soldiersPool[i]);
            _active.Add(_soldiersPool[i]);
        }
        _showSoldierIndex = count;
        _soldierCount = count;
    }

    public void InitCarriageParameter(int enemyid, long power)
    {
        _arenaEnemyPlayerId = enemyid;
        _arenaEnemyFightingCapacity = power;
    }

    /// <summary>A pool soldier is on show: placed as a reserve, activated at once, or sent.</summary>
    public bool IsActive(Soldier s) => _active.Contains(s) || s.CurrentSoldierState != Soldier.SoldierState.Prepare;
    /// <summary>A player's reserve soldier has taken its side's look (the rest stand grey).</summary>
    public bool HasOwnLook(Soldier s) => _ownLook.Contains(s);
    /// <summary>The soldier on stand slot <paramref name="i"/>, while it waits there.</summary>
    public Soldier? OnSlot(int i) => i < _slotHeld.Length && _slotHeld[i] is { CurrentSoldierState: Soldier.SoldierState.Prepare, Exists: true } s ? s : null;
    /// <summary>Reserve soldiers shown so far.</summary>
    public int ShownReserves => _showIndex;

    // One soldier a call, on the first empty slot, and only while the stock gained passes a new whole soldier.
    void ShowStandSlots(float gained)
    {
        int n = (int)gained;
        if (gained >= _soldiersPool.Length || _showIndex >= n) return;
        _showIndex = n;
        if (_slotHeld.Length != TransformSoldierPoint.Length) Array.Resize(ref _slotHeld, TransformSoldierPoint.Length);
        for (int i = 0; i < TransformSoldierPoint.Length; i++)
        {
            if (OnSlot(i) != null) continue;
            var s = _soldiersPool[n - 1];
            if (IsActive(s)) return;
            _active.Add(s);
            _slotHeld[i] = s;
            s.Position = TransformSoldierPoint[i];
            return;
        }
    }

    // Every soldier the stock passed takes its look: a long frame that gains several leaves none of them grey.
    void ShowReserveLook(float gained)
    {
        int n = (int)gained;
        if (_showIndex >= n) return;
        int from = _showIndex;
        _showIndex = n;
        for (int i = from; i < n && i < _soldiersPool.Length; i++) _ownLook.Add(_soldiersPool[i]);
    }

    /// <summary>Pool entry <paramref name="index"/>, wrapping around the pool.</summary>
    public Soldier GetOneSoldierPooledObject(int index) => _soldiersPool[index % _soldiersPool.Length];

    /// <summary>The stock truncated toward zero.</summary>
    public int SoldierCount => (int)_soldierCount;
    /// <summary>The stock bar's fill: the stock over the cap.</summary>
    public float SoldierCountUi() => _soldierCount / _soldierCache;
}
