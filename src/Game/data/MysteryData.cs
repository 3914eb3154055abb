using Assets.Scripts.Arena;
using Game.Data;

namespace Assets.Expedition.Scripts.MysteryShop;

public class MysteryData
{
    public int id, position, probability, rewardType;
    public string rewardStr;
    public ArenaRewardItem[] RewardItems = Array.Empty<ArenaRewardItem>();

    public MysteryData(IReadOnlyDictionary<string, string> row)
    {
        id = Cell.Int(row, "goods_id");
        position = Cell.Int(row, "goods_position");
        // The table has no column of its own for it; nothing reads it.
        probability = position;
        rewardType = Cell.Int(row, "goods_type");
        rewardStr = Cell.Text(row, "goods_number");
    }
}
