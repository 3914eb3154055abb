using UI.Hero;
using Assets.Scripts.Arena;
using Strategy.bonus;
using Row = System.Collections.Generic.IReadOnlyDictionary<string, string>;

namespace Game.Data;

public class CultivationOfGiftBagData
{
    public int pack_type, type, cost, pack_time;
    public string pack_name, pack_picture, subKey;
    public List<BonusResult> bonus;
    public int[] levelRange, gradeRange;

    public CultivationOfGiftBagData(Row row)
    {
        pack_type = Cell.IntOr(row, "pack_type", 0);
        type = Cell.IntOr(row, "type", 0);
        pack_name = Cell.TextOr(row, "pack_name");
        bonus = Cell.Bonuses(row, "reward");
        cost = Cell.IntOr(row, "cost", 0) * 100;
        pack_time = Cell.IntOr(row, "pack_time", 0);
        pack_picture = Cell.TextOr(row, "pack_picture");
        levelRange = Cell.Range(row, "hero_level");
        gradeRange = Cell.Range(row, "hero_star");
        subKey = pack_type.ToString() + type.ToString();
    }

    public bool GetInRange(HeroLevel heroLevel) =>
        levelRange[0] <= heroLevel.Level && heroLevel.Level <= levelRange[1] &&
        gradeRange[0] <= heroLevel.Grade && heroLevel.Grade <= gradeRange[1];
}
