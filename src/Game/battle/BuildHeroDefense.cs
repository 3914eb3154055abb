using System.Numerics;
using Hero;

namespace Game.Battle;

/// <summary>
/// The hero models of a building: while its defence range holds an engagement the stationed heroes stand outside
/// in a fighting pose, in pairs facing the hostiles' side; a fallen one plays its death; a revived one runs in.
/// </summary>
public partial class BuildBaseMgr
{
    public const float HeroModelScale = 1.7f, HeroLineSpacing = 3;
    public const float RunUpFrom = 10, RunUpDistance = 6, RunUpSeconds = 0.6f;
    /// <summary>Length of the death animation, after which the model goes back to the pool.</summary>
    public const float HeroDieSeconds = 1.2f;

    public readonly List<HeroDefenseManager> heroDefenseManagers = new();
    public readonly List<HeroDefenseManager> runUpBuildObjs = new();
    /// <summary>Models playing their death, back to the pool when it ends.</summary>
    public readonly List<HeroDefenseManager> DyingHeroModels = new();
    public bool canSetDefense;
    readonly List<float> _runUpAge = new();

    public HeroDefenseRange? DefenseRange => OnGetBuildHero()?.m_HeroDefenseRange;

    /// <summary>Every frame: the models come out once an engagement starts and go in once it is over.</summary>
    public void CheckSetDefenseHero()
    {
        if (OnGetBuildHero() is not { } holder) return;
        bool defend = holder.haveHero && holder.m_HeroDefenseRange.haveDefenseHero;
        if (defend && !canSetDefense)
        {
            SetAddHeroDefense();
            canSetDefense = true;
        }
        else if (!defend && canSetDefense)
        {
            SetRemoveHeroDefense();
            canSetDefense = false;
        }
    }

    public void UpdateHeroDefense()
    {
        if (!canSetDefense) return;
        SetRemoveHeroDefense();
        SetAddHeroDefense();
    }

    public void UpdateHeroDefense(int heroID)
    {
        if (!canSetDefense) return;
        SetRemoveHeroDefense(heroID);
        SetAddHeroDefense();
    }

    public void SetAddHeroDefense()
    {
        if (OnGetBuildHero() is not { } holder) return;
        var at = holder.m_HeroDefenseRange.GetHeroDefensePosition();
        foreach (var hero in holder.heroPropertyDatas)
        {
            var model = Battle.TakeHeroModel(hero.HeroId, m_Type);
            model.Position = at;
            // Facing away from the building: towards 2 × its position − the building's.
            var away = at - Position;
            model.Forward = model.Front = away.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(away);
            model.Scale = HeroModelScale;
            model.Name = "hero" + hero.HeroId;
            model.SetAnimatorState(AIState.Attack);
            heroDefenseManagers.Add(model);
        }
        BeTheLine();
    }

    /// <summary>Pairs side by side 3 apart, rows 3 apart; even ones turned +90°, odd ones −90°.</summary>
    public void BeTheLine()
    {
        for (int i = 0; i < heroDefenseManagers.Count; i++)
        {
            var m = heroDefenseManagers[i];
            m.Position += m.Right * (HeroLineSpacing * (i - (i ^ 1))) + m.Forward * (HeroLineSpacing * (i / 2));
            m.Rotate(i % 2 == 0 ? 90 : -90);
        }
    }

    public void SetRemoveHeroDefense()
    {
        foreach (var m in heroDefenseManagers) Battle.ReturnHeroModel(m);
        heroDefenseManagers.Clear();
    }

    /// <summary>The fallen hero's model plays its death with its sound; the others go back to the pool.</summary>
    public void SetRemoveHeroDefense(int heroID)
    {
        foreach (var m in heroDefenseManagers)
        {
            if (m.heroID != heroID) { Battle.ReturnHeroModel(m); continue; }
            m.SetAnimatorState(AIState.Die);
            DyingHeroModels.Add(m);
            var sex = HeroConfig.GetHero(heroID)?.Sex ?? HeroSex.Man;
            Battle.PlaySound((sex == HeroSex.Man ? "男" : "女") + "武将死亡");
        }
        heroDefenseManagers.Clear();
    }

    /// <summary>A revived hero runs in: from 10 units west of the building, 6 units east in 0.6 s, then gone.</summary>
    public void SetHeroUpBuildAnimator(int heroID)
    {
        var model = Battle.TakeHeroModel(heroID, m_Type);
        model.Position = Position + new Vector3(-RunUpFrom, 0, 0);
        model.Forward = model.Front = Vector3.UnitX;
        model.Scale = HeroModelScale;
        model.Name = "hero" + heroID;
        model.SetAnimatorState(AIState.Run);
        runUpBuildObjs.Add(model);
        _runUpAge.Add(0);
    }

    /// <summary>The models' frame: the range's arrivals, the show-or-hide check, run-ups and deaths.</summary>
    void StepHeroModels(float dt)
    {
        if (OnGetBuildHero() is { } holder) holder.m_HeroDefenseRange.Step(Battle.Units);
        CheckSetDefenseHero();
        foreach (var m in heroDefenseManagers) m.Step(dt);
        bool defending = haveHero && DefenseRange is { haveDefenseHero: true };
        for (int i = runUpBuildObjs.Count - 1; i >= 0; i--)
        {
            var m = runUpBuildObjs[i];
            m.Step(dt);
            float before = _runUpAge[i], age = MathF.Min(RunUpSeconds, before + dt);
            _runUpAge[i] = age;
            // The heroes already fight outside: the runner is not needed.
            bool done = defending || age >= RunUpSeconds;
            if (!defending) m.Position += new Vector3(RunUpDistance * (age - before) / RunUpSeconds, 0, 0);
            if (!done) continue;
            runUpBuildObjs.RemoveAt(i);
            _runUpAge.RemoveAt(i);
            Battle.ReturnHeroModel(m);
        }
        for (int i = DyingHeroModels.Count - 1; i >= 0; i--)
        {
            var m = DyingHeroModels[i];
            m.Step(dt);
            if (m.StateAge < HeroDieSeconds) continue;
            DyingHeroModels.RemoveAt(i);
            Battle.ReturnHeroModel(m);
        }
    }

    /// <summary>The holder went (capture): every model goes with it.</summary>
    void RemoveAllHeroModels()
    {
        SetRemoveHeroDefense();
        canSetDefense = false;
    }
}
