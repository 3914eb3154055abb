using Engine;
using Game.Battle;
using Game.Data;
using Entity;

namespace Game.Battle
{
    /// <summary>The player's place in an arena section.</summary>
    public enum ArenaRanking { 第一 = 0, 第二 = 1, 第三 = 2 }
}

namespace Equipment
{
    public enum EquipmentType { All = 0, 武器 = 1, 头盔 = 2, 战甲 = 3, 靴子 = 4, 护手 = 5, 饰品 = 6, 强化石 = 7 }

    public enum EquipmentRare { 普通 = 1, 精良 = 2, 史诗 = 3, 传说 = 4 }

    public enum EquipmentEntry
    {
        None = 0, 攻击 = 1, 防御 = 2, 血量 = 3, 暴击 = 4, 闪避 = 5, 攻击加成 = 6, 防御加成 = 7, 生命加成 = 8,
        真实伤害 = 9, 伤害减免 = 10, 减少攻击 = 11, 减少防御 = 12, 携带兵力 = 13, 攻速 = 14,
    }
}

namespace Player
{
    /// <summary>The heroes by name; the value is the hero id of the hero table.</summary>
    public enum HeroType
    {
        李牧 = 101, 廉颇 = 102, 蒙恬 = 103, 王翦 = 104,
        白起 = 201, 韩信 = 202, 卫青 = 203, 霍去病 = 204, 岳飞 = 205, 戚继光 = 209,
        孙武 = 301, 吴起 = 302, 花木兰 = 303, 秦良玉 = 304, 郭子仪 = 308, 李靖 = 309,
        无名统领 = 999,
    }

    /// <summary>
    /// The art catalogue the currency store loads as "DefaultPlayerAssetsConfig": currency icons, sign-in
    /// pictures, hero models and dialogue portraits, the revive glow, the arena's result pictures and the wheel's levels.
    /// Every list is matched by its first field; the first record wins.
    /// </summary>
    public sealed class PlayerAssetsConfig
    {
        public const string AssetName = "DefaultPlayerAssetsConfig";

        public sealed record IconData(BonusType currency, Sprite icon);
        public sealed record SignInIconData(BonusType bonusType, Sprite[] icons);
        public sealed record HeroMode(HeroType HeroType, HeroModel Mode);
        public sealed record HeroLeftDialogueIcon(HeroType HeroType, Sprite icon);
        public sealed record PVPGameOverIconData(ArenaRanking ranking, Sprite icon_Bg, Sprite icon_Title, Sprite icon_Ranking);
        public sealed record TurnTableTypeDate(TurnTableState turnTableState, Sprite icon_Bg, Sprite arrow_Bg);

        public List<IconData> iconData = new();
        public List<SignInIconData> signInIconDatas = new();
        public List<HeroMode> heroModes = new();
        public ReviveGlow? heroReviveEffectGlow;
        public List<HeroLeftDialogueIcon> heroLeftDialogueIcons = new();
        public List<PVPGameOverIconData> pvpGameOverIconDatas = new();
        public List<PVPGameOverIconData> pvpGameOverByTimeOverIconDatas = new();
        public List<TurnTableTypeDate> TurnTableTypes = new();
    }

    /// <summary>A hero's battle model: its figure and the camp-neutral colours of its crest.</summary>
    public sealed record HeroModel(string Name, Sprite Figure, Color Crest, Color Rim);

    /// <summary>The revive glow: three discs of light, halo to centre.</summary>
    public sealed record ReviveGlow(Color Halo, Color Core, Color Centre, float Radius);
}

namespace Game.Data
{
    /// <summary>An equipment cell that a reward cell may carry in place of its plain icon.</summary>
    public interface IEquipmentCell
    {
        void InitEquipmentShow(int equipId);
    }
}

namespace Game.GAsset
{
    /// <summary>The named sprites the currency store loads as "IconResource"; looked up by sprite name, the first one wins.</summary>
    public sealed class IconResource
    {
        public const string AssetName = "IconResource";

        public string iconPath = "";
        public List<Sprite> icons = new();

        Dictionary<string, Sprite>? _byName;
        int _indexed;

        public string GetIconPath() => iconPath;

        /// <summary>The first sprite of that name, or null.</summary>
        public Sprite? Find(string name)
        {
            // Indexed on demand so the lookup stays flat however many icons are listed.
            if (_byName == null || _indexed != icons.Count)
            {
                _byName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
                foreach (var s in icons) _byName.TryAdd(s.Name, s);
                _indexed = icons.Count;
            }
            return _byName.GetValueOrDefault(name);
        }
    }
}
