namespace Game.Sidemodes;

/// <summary>
/// Makes a boss cast its skill on a fixed clock: the first try one interval after the start, then one every interval;
/// a try while the boss cannot act (waiting, walking, in a skill, frozen, fallen) is lost, the clock goes on.
/// </summary>
public sealed class HeroSkillBossTrigger : ISoldierTrigger
{
    public Magic SoldierMagicSkill = Magic.BeatBack;
    public float SoldierMagicSkillCD = 4.0f;
    readonly Soldier _soldier;
    float _waited;

    public HeroSkillBossTrigger(Soldier soldier) => _soldier = soldier;

    public void Step(float dt)
    {
        _waited += dt;
        // A hair of slack: fifty frames of 0.02 s add up to a little under one second.
        while (_waited >= SoldierMagicSkillCD - 1e-4f)
        {
            _waited -= SoldierMagicSkillCD;
            _soldier.MagicSkillStart(SoldierMagicSkill);
        }
    }
}
