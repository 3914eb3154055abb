namespace Game.Battle;

/// <summary>
/// One hero in one battle: the table's stats, shared and readonly, and the hit points this battle gives it.
/// Each battle makes its own, so two battles over the same rows never see each other's wounds.
/// </summary>
public sealed class BattleHero
{
    public Hero.HeroPropertyData Stats { get; }
    public float maxHp;
    public float currentHp;

    public BattleHero(Hero.HeroPropertyData stats) => Stats = stats;

    /// <summary>A hero with these stats (tests, benches).</summary>
    public BattleHero(int level, int heroId, int para1, int para2, int para3, float para4)
        : this(new Hero.HeroPropertyData(level, heroId, para1, para2, para3, para4)) { }

    public int HeroId => Stats.HeroId;
    public int Level => Stats.Level;
    public int para1 => Stats.para1;
    public int para2 => Stats.para2;
    public int para3 => Stats.para3;
    public float para4 => Stats.para4;
    public float Cd => Stats.Cd;
    public int Ce => Stats.Ce;
    public bool IsPlayerHero => Stats.IsPlayerHero;
    public float CurrentHp => currentHp;

    public void FullOfHp(float soldierPower) => maxHp = currentHp = Ce;

    /// <summary>True when the hero has fallen (HP below 0, not at 0).</summary>
    public bool ReduceCurrentHp(float hp)
    {
        currentHp -= hp;
        return currentHp < 0;
    }

    public void AddCurrentHp(float hp) => currentHp += hp;
    public void SetCurrentHp(float hp) => currentHp = hp;
    public float GetHpProgress() => currentHp / maxHp;

    public void TryRecoverHp(float allTime, float unitTime)
    {
        if (maxHp > currentHp) currentHp = Math.Min(currentHp + unitTime / allTime * maxHp, maxHp);
    }
}
