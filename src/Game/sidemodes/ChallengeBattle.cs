using System.Numerics;
using Engine.Core;
using Plugins.ConsumerFramework.Scripts.Event;

namespace Game.Sidemodes;

/// <summary>
/// One challenge battle on its field, headless: the player's base at the foot, the computer bases in the top corners,
/// a lane from each base to the centre with its wall, each side's stock and sender, the sent soldiers' lane walks and
/// the fight. The scene steps it (<see cref="Frame"/> every frame, <see cref="FixedStep"/> every physics step) and
/// draws it; tests and the bench step it alone. The lanes are the ones the obstacle maps are drawn for; an obstacle
/// holder (<see cref="AddObstacles"/>) tells them what blocks them.
/// </summary>
public sealed class ChallengeBattle
{
    public const float StepTime = 0.02f;
    /// <summary>How far a lane's start lies from the centre, and where its wall stands on the way.</summary>
    public const float LaneStart = 15f, LaneEnd = 2f, WallAt = 7f;
    /// <summary>How far the computer lanes start and end to the side of the middle.</summary>
    public const float FoeLaneStartX = 7f, FoeLaneEndX = 2f;

    public readonly GameValue Level;
    public readonly int FoeCount;
    public readonly CombatModels Models;
    public SendSoldierPlayer Player => Models.SendSoldierHero!;
    public SendSoldierAI? FoeA => Models.SendSoldierFoeAI_A;
    public SendSoldierAI? FoeB => Models.SendSoldierFoeAI_B;
    public readonly LineMonitoring LaneHuman, LaneDeity, LaneDemon;
    /// <summary>Soldiers walking a lane or on the battlefield, in the order they were sent.</summary>
    public readonly List<Soldier> Field = new();
    readonly List<SoldierSending> _walks = new();
    readonly List<SendSoldier> _senders = new();
    readonly IRandomSource _random;

    public float Time { get; private set; }
    public bool? Won { get; private set; }
    public int Crashes { get; private set; }
    public int Doubled { get; private set; }

    /// <summary>A player's soldier died at a wall: the crash effect's template and where it shows.</summary>
    public event Action<string, Vector3>? CrashWall;
    public event Action<Soldier>? SoldierDied;
    /// <summary>A soldier took the field's pickup: the effect it started.</summary>
    public event Action<BuffEffect>? PickupTaken;
    public event Action<string>? Sound;

    public SoldierList List => Models.SoldierList;
    public FieldEffects Effects => List.Effects;
    /// <summary>Fires the field's pickup for a soldier crossing a lane that carries it.</summary>
    public readonly BuffControl Buffs;

    /// <summary>A side's base: a little behind its lane's start.</summary>
    public static Vector3 BasePoint(LineMonitoring lane) => lane.TransformFrom - Vector3.Normalize(lane.TransformTo - lane.TransformFrom) * BaseBehind;
    public const float BaseBehind = 1.6f;
    public MainSceneUI UI => Models.UI;

    /// <summary>
    /// A battle of <paramref name="level"/> with <paramref name="foeCount"/> computer sides (0 to 2); the player's
    /// soldiers have <paramref name="player"/>'s strength; every draw comes from <paramref name="random"/>.
    /// </summary>
    public ChallengeBattle(GameValue level, int foeCount, MilitaryStrength player, IRandomSource random,
        IReadOnlyList<GameValue.HeroInfo>? playerHeroes = null)
    {
        Level = level;
        FoeCount = Math.Clamp(foeCount, 0, 2);
        _random = random;
        Models = new CombatModels(level, FoeCount);
        List.SoldierSent = Walk;
        UI.EventCompeletGame += win =>
        {
            Won = win;
            foreach (var s in Field) if (s.Exists) s.GameComplete(win);
            Messenger.Broadcast(CombatValue.GameOverBroadcast, win);
        };

        LaneHuman = Lane(new Vector3(0, 0, -LaneStart), new Vector3(0, 0, -LaneEnd));
        LaneDeity = Lane(new Vector3(-FoeLaneStartX, 0, LaneStart), new Vector3(-FoeLaneEndX, 0, LaneEnd));
        LaneDemon = Lane(new Vector3(FoeLaneStartX, 0, LaneStart), new Vector3(FoeLaneEndX, 0, LaneEnd));
        Effects.PointBottom = BasePoint(LaneHuman);
        Effects.PointTopLeft = BasePoint(LaneDeity);
        Effects.PointTopRight = BasePoint(LaneDemon);
        Effects.Sound += OnSound;
        Buffs = new BuffControl(Effects, () => Obstacles is { } o && Engine.Component.Alive(o) ? o.m_ObstacleProperty : null);
        SoldierDied += s => Effects.Dead(s);

        var stock = Pool(CountryType.Human, ChallengeLevel.PlayerPoolSize, _ => (SoldierType.SoldierTypeA, player));
        Models.SendSoldierHero = new SendSoldierPlayer(stock, LaneHuman, LaneDeity, LaneDemon, UI);
        _senders.Add(Player);
        Player.Sound += OnSound;
        if (FoeCount > 0) Models.SendSoldierFoeAI_A = Foe(CountryType.Deity, LaneDeity);
        if (FoeCount > 1) Models.SendSoldierFoeAI_B = Foe(CountryType.Demon, LaneDemon);

        Models.SendStarted += () =>
        {
            // The stocks start with the sending, so waiting to start gains nobody anything: two soldiers ready,
            // the rest grows while sending, up to thirty in store.
            foreach (var s in _senders)
            {
                s.m_SoldierBufferPool.Init(2f, ChallengeLevel.AddSpeed(s.SelectedCountryType, FoeCount), 30f, 0.06f);
                s.StartSend();
            }
            if (level.GameModel == 2)
            {
                Player.m_SoldierBufferPool.SetSoldierActivationSpeed(0);
                FoeA?.m_SoldierBufferPool.SetSoldierActivationSpeed(0);
            }
        };
        Models.SendStopped += () =>
        {
            foreach (var s in _senders) s.StopSend();
            Obstacles?.SetObstacleSealed();
        };

        Models.InitSend();
        AddHeroes(playerHeroes ?? Array.Empty<GameValue.HeroInfo>());
    }

    /// <summary>The skill effects on show (landings, volleys, spins, bombs).</summary>
    public readonly SkillEffects SkillShots = new();
    /// <summary>Every hero and the boss, from the battle's start to its end (a fallen boss stays).</summary>
    public readonly List<Soldier> Heroes = new();
    public SoldierBoss? Boss { get; private set; }
    readonly List<ISoldierTrigger> _triggers = new();
    /// <summary>The heroes' and the boss's skill triggers (a HUD's skill button reaches a line-up hero through its manual one).</summary>
    public IReadOnlyList<ISoldierTrigger> Triggers => _triggers;

    IEnumerable<HeroSkillManualTrigger> LineUp => _triggers.OfType<HeroSkillManualTrigger>();
    /// <summary>Whether the player brought heroes; without them a skill button has nothing to cast.</summary>
    public bool HasLineUpHeroes => LineUp.Any();
    /// <summary>Whether a line-up hero would cast if asked now.</summary>
    public bool HeroSkillReady => LineUp.Any(t => t.soldierTrigger is SoldierHero { CanCast: true });

    /// <summary>A skill button's press: a cast request to each line-up hero by its id; how many began a cast.</summary>
    public int RequestHeroSkill(int skillId)
    {
        int cast = 0;
        foreach (var trigger in LineUp)
        {
            var hero = trigger.soldierTrigger;
            bool was = hero.CurrentSoldierState == Soldier.SoldierState.CombatSkill;
            trigger.OnRequestCastSkill(hero.HeroId, skillId);
            if (!was && hero.CurrentSoldierState == Soldier.SoldierState.CombatSkill) cast++;
        }
        return cast;
    }

    // The player's line-up heroes, then the first computer side's: its boss on a boss level, else its heroes. They
    // stand by their bases, start with the battle and wait in their stocks' hero queues, to go before any soldier.
    void AddHeroes(IReadOnlyList<GameValue.HeroInfo> playerHeroes)
    {
        for (int i = 0; i < playerHeroes.Count; i++)
        {
            var hero = Hero(CountryType.Human, playerHeroes[i], ChallengeLevel.PlayerHeroStrength(playerHeroes[i].Level), i);
            _triggers.Add(new HeroSkillManualTrigger(hero));
        }
        if (FoeA == null) return;
        if (Level.GameModel == 1)
        {
            var boss = Boss = new SoldierBoss(List)
            {
                m_CountryType = CountryType.Deity, HeroId = Level.BossModelId, HeroName = "首领", Hud = UI,
                MilitaryStrength = ChallengeLevel.BossStrength(Level), Scale = Math.Max(1f, Level.BossScale),
                AttackDistanceHero = 2f * List.WorldScale,
                // Out on its lane, clear of the base.
                Position = LaneDeity.TransformFrom + Vector3.Normalize(LaneDeity.TransformTo - LaneDeity.TransformFrom) * 5f,
            };
            boss.SetSoldierLevel(Level.BossLevel ?? global::UI.Hero.HeroLevel.One);
            Join(boss);
            _triggers.Add(new HeroSkillBossTrigger(boss));
            return;
        }
        var heroes = Level.AHero ?? new List<GameValue.HeroInfo>();
        for (int i = 0; i < heroes.Count; i++)
        {
            var hero = Hero(CountryType.Deity, heroes[i], ChallengeLevel.FoeHeroStrength(Level, heroes[i].Level), i);
            _triggers.Add(new HeroSkillAutoTrigger(hero));
        }
    }

    SoldierHero Hero(CountryType side, GameValue.HeroInfo info, MilitaryStrength strength, int index)
    {
        var lane = side == CountryType.Human ? LaneHuman : LaneDeity;
        var hero = new SoldierHero(List)
        {
            m_CountryType = side, HeroId = info.HeroId, Hud = UI, MilitaryStrength = strength,
            AttackDistanceHero = 1.5f * List.WorldScale, Position = StandBy(lane, index, side == CountryType.Human),
        };
        hero.SetSoldierLevel(info.Level);
        Join(hero);
        return hero;
    }

    void Join(Soldier hero)
    {
        hero.Died += d => SoldierDied?.Invoke(d);
        hero.Sound += n => Sound?.Invoke(n);
        Heroes.Add(hero);
        hero.StartOnce();
        var sender = _senders.First(s => s.SelectedCountryType == hero.m_CountryType);
        sender.m_SoldierBufferPool.AddHero(hero);
    }

    /// <summary>Where a hero stands before it is sent: a little up its lane and to the side, a bar's width apart.</summary>
    static Vector3 StandBy(LineMonitoring lane, int index, bool player)
    {
        var dir = Vector3.Normalize(lane.TransformTo - lane.TransformFrom);
        var across = new Vector3(-dir.Z, 0, dir.X);
        if (!player) return lane.TransformFrom + dir * 2.5f + across * (2.1f + 2.5f * index);
        // The player's either side of his lane in turn, kept low, clear of the prepare panel's hint.
        float side = index % 2 == 0 ? -1 : 1;
        return lane.TransformFrom + dir * 0.9f + across * (side * (2.1f + 2.5f * (index / 2)));
    }

    /// <summary>A computer side's stand slots: three rows of four below its base, on the side away from its lane.</summary>
    static Vector3[] StandSlots(LineMonitoring lane)
    {
        float outward = MathF.Sign(lane.TransformFrom.X);
        var slots = new Vector3[12];
        for (int i = 0; i < slots.Length; i++)
            slots[i] = new Vector3(lane.TransformFrom.X + outward * (0.6f + 0.7f * (i % 4)), 0, lane.TransformFrom.Z - 2.4f - 0.75f * (i / 4));
        return slots;
    }

    /// <summary>The field's obstacle holder, once <see cref="AddObstacles"/> made it.</summary>
    public ObstacleControl? Obstacles { get; private set; }

    /// <summary>
    /// Makes the field's obstacle holder at the field's origin under <paramref name="parent"/> and loads the level's
    /// obstacle map (-1: none; an unknown or bad map is logged and a plain map stands in); from then on it tells the three
    /// lanes what blocks them, shows its pickups while sending and is sealed when sending stops. It is an engine
    /// component: its shapes turn and the lanes learn of them as the loop runs.
    /// </summary>
    public ObstacleControl AddObstacles(Engine.Transform? parent, IRandomSource random)
    {
        var control = new Engine.GameObject("ObstacleControl", parent).AddComponent<ObstacleControl>();
        control.SceneUI = UI;
        control.Random = random;
        control.Lanes.AddRange(new[] { LaneHuman, LaneDeity, LaneDemon });
        control.AddObstacle(Level.ObstacleSkin);
        Obstacles = control;
        var type = control.m_ObstacleProperty?.m_GameObstacleType ?? GameObstacleType.Obstacle;
        // Told directly too: the scene's load empties the message table after its listeners subscribed.
        control.SetGameType(type);
        Messenger.Broadcast(CombatValue.SetGameObstacleType, type);
        return control;
    }

    static LineMonitoring Lane(Vector3 from, Vector3 to) => new()
    {
        TransformFrom = from, TransformTo = to,
        TransformWall = from + (to - from) * ((LaneStart - WallAt) / (LaneStart - LaneEnd)),
    };

    SendSoldierAI Foe(CountryType side, LineMonitoring lane)
    {
        var ai = new SendSoldierAI(side, Pool(side, SendSoldierAI.MaxSoldiers, i => ChallengeLevel.FoeSoldier(Level, side, i)), lane);
        ai.m_SoldierBufferPool.TransformSoldierPoint = StandSlots(lane);
        _senders.Add(ai);
        ai.Sound += OnSound;
        return ai;
    }

    SoldierBufferPool Pool(CountryType side, int size, Func<int, (SoldierType Kind, MilitaryStrength Strength)> make)
    {
        var soldiers = new Soldier[size];
        for (int i = 0; i < size; i++)
        {
            var (kind, strength) = make(i);
            var s = soldiers[i] = Make(ChallengeLevel.SuperKind(side, kind, i) ?? kind, ChallengeLevel.SuperKind(side, kind, i) != null);
            s.m_CountryType = side;
            s.MilitaryStrength = strength;
            s.AttackDistance = ChallengeLevel.ReachOf(s.m_SoldierType) * List.WorldScale;
            s.AttackEffectName = ChallengeLevel.AttackEffectOf(s.m_SoldierType);
            s.Died += d => SoldierDied?.Invoke(d);
            s.Sound += n => Sound?.Invoke(n);
        }
        return new SoldierBufferPool(side, soldiers);
    }

    void OnSound(string name) => Sound?.Invoke(name);

    // Every tenth soldier is an elite of its kind, with its skill.
    Soldier Make(SoldierType kind, bool elite)
    {
        SoldierSuperBase? super = !elite ? null : kind switch
        {
            SoldierType.SoldierTypeA => new SoldierSuperTypeA(List, _random),
            SoldierType.SoldierTypeB => new SoldierSuperTypeB(List, _random),
            SoldierType.SoldierTypeC => new SoldierSuperTypeC(List, _random),
            SoldierType.SoldierTypeD => new SoldierSuperTypeD(List, _random),
            _ => null,
        };
        if (super == null) return new SoldierDogface(List) { m_SoldierType = kind };
        super.Effects = SkillShots;
        super.ColorLevel = 1;
        return super;
    }

    // The lane walk starts as a sender arms a soldier.
    void Walk(Soldier soldier, LineMonitoring lane, LineMonitoring? upA, LineMonitoring? upB)
    {
        var walk = new SoldierSending(lane, upA, upB, soldier, List, _random) { WarWill = UI.WarWill };
        walk.CrashWall += (template, at) => { Crashes++; CrashWall?.Invoke(template, at); };
        walk.Sound += OnSound;
        walk.PickupFired += s =>
        {
            if (Buffs.CreatBuff(s) is { } effect) PickupTaken?.Invoke(effect);
        };
        _walks.Add(walk);
        Field.Add(soldier);
        soldier.StartOnce();
    }

    /// <summary>The per-frame step after the player's input: the send clock, the stocks, the computer senders, the gates, the soldiers.</summary>
    public void Frame(float dt)
    {
        Time += dt;
        UI.Update(dt);
        foreach (var s in _senders) s.m_SoldierBufferPool.Update(dt);
        FoeA?.Frame();
        FoeB?.Frame();
        for (int i = 0; i < Field.Count; i++) if (Field[i].Exists) Field[i].Update(dt);
        for (int i = 0; i < Field.Count; i++) if (Field[i].Exists) Field[i].LateStep();
        foreach (var t in _triggers) t.Step(dt);
        Effects.Update(dt);
        SkillShots.Update(dt);
        foreach (var h in Heroes) BarOf(h)?.LateUpdate();
        Field.RemoveAll(s => !s.Exists);
    }

    /// <summary>The physics step: the lane walks, then the chases.</summary>
    public void FixedStep(float dt)
    {
        for (int i = 0; i < _walks.Count; i++)
        {
            var walk = _walks[i];
            var before = walk.Soldier.MilitaryStrength.BloodDefault;
            walk.FixedStep(dt);
            if (walk.Soldier.MilitaryStrength.BloodDefault != before) Doubled++;
        }
        _walks.RemoveAll(w => w.CurrentSendState == SendState.Complete);
        for (int i = 0; i < Field.Count; i++) if (Field[i].Exists) Field[i].FixedStep(dt);
        Spread();
    }

    /// <summary>Soldiers' bodies keep apart: two on the battlefield closer than this are pushed apart evenly.</summary>
    public const float BodySpacing = 0.9f;
    readonly List<Soldier> _bodies = new();

    // Stands in for the bodies' contacts: without it a crowd fighting over one point would stand as one soldier.
    void Spread()
    {
        _bodies.Clear();
        foreach (var s in Field) if (s.Exists && s.InBattle) _bodies.Add(s);
        float min = BodySpacing * List.WorldScale, min2 = min * min;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var a = _bodies[i];
            for (int j = i + 1; j < _bodies.Count; j++)
            {
                var b = _bodies[j];
                float dx = b.Position.X - a.Position.X, dz = b.Position.Z - a.Position.Z, d2 = dx * dx + dz * dz;
                if (d2 >= min2) continue;
                float d = MathF.Sqrt(d2);
                // Two on the same spot part along x, the earlier sent to the left.
                var away = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : Vector3.UnitX;
                var push = away * ((min - d) / 2);
                a.Position -= push;
                b.Position += push;
            }
        }
    }

    public static HeroBloodUI? BarOf(Soldier s) => s switch
    {
        SoldierHero h => h._heroBloodUi,
        SoldierBoss b => b._heroBloodUi,
        _ => null,
    };

    /// <summary>Soldiers still walking their lanes.</summary>
    public IReadOnlyList<SoldierSending> Walks => _walks;

    /// <summary>One headless frame and physics step; <paramref name="hold"/> keeps the player's pointer down on the field.</summary>
    public void Step(bool hold, float dt = StepTime)
    {
        Player.Frame(hold, false, false, hold, false);
        Frame(dt);
        FixedStep(dt);
    }

    /// <summary>From the start of sending to the result, holding to send throughout; false when it had not ended by <paramref name="maxSeconds"/>.</summary>
    public bool RunToEnd(float maxSeconds = 300f, bool hold = true)
    {
        if (UI.CurrentGameState == MainSceneUI.UIState.Prepare) UI.SetUIState(MainSceneUI.UIState.PlaySend);
        while (Won == null && Time < maxSeconds) Step(hold);
        return Won != null;
    }
}
