/*
 * Defines the analytics records the game sends, each tagged with its event key, and the counter
 * for gift-pack pushes. A caller creates a record, fills its public fields and calls Report. Some
 * records also read the game state from ReportServices.Player, and the moment differs: field
 * initialisers and the start_battle constructor read it at creation, while BeforeReport overrides
 * read it as the record is sent. ReportServices.Player must therefore be set before such records
 * are created. ReportManager keeps its counts in ReportServices.Store.
 */
#pragma warning disable CS8981 // several record kinds are named after their lower-case event keys
using System.Globalization;

namespace Statistics;

/// <summary>The game's analytics record kinds.</summary>
public static class ReportEvents
{
    /// <summary>
    /// The invariant culture keeps the digits and sign the same on devices with different regional
    /// settings.
    /// </summary>
    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    [ReportEvent("app_enter")]
    public sealed class EnterGame : StatData
    {
        /// <summary>
        /// Read when the object is created, unlike the two balances below, which BeforeReport fills
        /// in.
        /// </summary>
        public int lev = ReportServices.Player.GameLevel;
        public int gold_left;
        public int gem_left;

        protected override void BeforeReport()
        {
            base.BeforeReport();
            // Both balances are overwritten here, so values a caller put in these fields are lost.
            gold_left = ReportServices.Player.GetFinancial("Gold");
            gem_left = ReportServices.Player.GetFinancial("Diamond");
        }
    }

    [ReportEvent("ad_fail")]
    public sealed class AdFail : AdStatData
    {
        public string? ad_type;
        public string? code_id;
        public string? ad_code;
    }

    [ReportEvent("ad_button_click")]
    public sealed class AdButtonClick : AdStatData { }

    [ReportEvent("ad_show")]
    public sealed class AdShown : AdStatData
    {
        public string? ad_type;
        public string? code_id;
        public string? ad_platform;
    }

    [ReportEvent("ad_show_end")]
    public sealed class AdShownComplete : AdStatData
    {
        public string? ad_type;
        public string? code_id;
        public string? result;
    }

    /// <summary>
    /// Separate from the namespace-level GuideStat, which has the key "user_guide" and a text id.
    /// Code outside this class must write ReportEvents.GuideStat to get this one.
    /// </summary>
    [ReportEvent("guide")]
    public sealed class GuideStat : StatData
    {
        public int guide_id;
        public string? guide_name;
    }

    /// <summary>A battle record: appends the line-up and the soldier and building levels before sending.</summary>
    public abstract class BattleData : StatData
    {
        /// <summary>
        /// Position decides the number in the sent key: CavalrySoldier is soldier2_level and Turret
        /// is building3_level. Reordering either array would silently change what the existing keys
        /// mean, so add new kinds at the end.
        /// </summary>
        static readonly string[] Soldiers = { "InfantrySoldier", "CavalrySoldier", "LancerSoldier" };
        static readonly string[] Buildings = { "InfantryBarracks", "CavalryBarracks", "Turret", "LancerBarracks" };

        /// <summary>
        /// Adds 26 extras: three for each of four hero slots, then a level and a star for each of
        /// three soldier and four building kinds. The values are those at sending time, not at
        /// creation.
        /// </summary>
        protected override void BeforeReport()
        {
            base.BeforeReport();
            var p = ReportServices.Player;
            for (int slot = 0; slot < 4; slot++)
            {
                // Slots count from 0 but keys from 1, so slot 0 gives hero_1, hero1_level and
                // hero1_star. Only the name key has an underscore before the number.
                int n = slot + 1;
                int id = p.GetUpHeroId(slot);
                // Id 0 marks an empty slot. Placeholders are still written, so the record carries
                // the same hero keys however many heroes are placed.
                if (id == 0)
                {
                    AppendExtra("hero_" + n, "空");
                    AppendExtra("hero" + n + "_level", "0");
                    AppendExtra("hero" + n + "_star", "0");
                    continue;
                }
                // The tuple holds grade first and level second; grade is sent under the "star"
                // key.
                var (grade, level) = p.GetHeroLevel(id);
                // A hero without a known name gets the same text as an empty slot, but keeps its
                // real level and star.
                AppendExtra("hero_" + n, p.GetHeroName(id) ?? "空");
                AppendExtra("hero" + n + "_level", Num(level));
                AppendExtra("hero" + n + "_star", Num(grade));
            }
            AppendLevels("soldier", Soldiers);
            AppendLevels("building", Buildings);
        }

        void AppendLevels(string prefix, string[] kinds)
        {
            // ToArray asks the player source once per kind, so both loops use the same readings.
            // Levels go out for the whole group before the stars do.
            var levels = kinds.Select(k => ReportServices.Player.GetMilitaryLevel(k)).ToArray();
            for (int i = 0; i < kinds.Length; i++) AppendExtra(prefix + (i + 1) + "_level", Num(levels[i].level));
            for (int i = 0; i < kinds.Length; i++) AppendExtra(prefix + (i + 1) + "_star", Num(levels[i].grade));
        }
    }

    [ReportEvent("start_play")]
    public class RoundStart : BattleData
    {
        public string? lucky1;
        public string? lucky2;
        public string? ectype_name;
        public string? ectype_chapter;
        public int ectype_id;
    }

    /// <summary>
    /// Inherits the round fields and, through BattleData, the line-up extras. Those are read again
    /// when this record is sent, so they can differ from the start_play record if the line-up or
    /// levels changed meanwhile.
    /// </summary>
    [ReportEvent("end_play")]
    public sealed class RoundEnd : RoundStart
    {
        /// <summary>
        /// Stands unless the caller sets a result, so a round reported without an outcome counts as
        /// left midway.
        /// </summary>
        public string? result = "中途退出";
        public int duration;
        public int total_hero_use;
        public int total_skill_use;
    }

    [ReportEvent("start_pvp")]
    public sealed class start_pvp : BattleData
    {
        public int total_pvp_num;
    }

    [ReportEvent("end_pvp")]
    public sealed class end_pvp : BattleData
    {
        public string? result;
        public int total_pvp_num;
        public int duker_num;
        public int score;
        public int pvp_rank;
        public int duration;
        public int total_skill_use;
        public int total_score;
    }

    [ReportEvent("get_items")]
    public class GetItems : StatData
    {
        public string? item_type;
        public int item_num;
        public string? method;
        public int item_left;
    }

    /// <summary>
    /// Has the same fields as GetItems and differs only in its event key.
    /// </summary>
    [ReportEvent("cost_items")]
    public sealed class CostItems : GetItems { }

    [ReportEvent("role_level")]
    public sealed class RoleLevel : StatData
    {
        public int role_level;
        public string? role_type;
        public string? method;
        public string? role_name;
    }

    [ReportEvent("play_session")]
    public sealed class play_session : StatData
    {
        public long duration;
    }

    [ReportEvent("sign_in")]
    public sealed class sign_in : StatData
    {
        public int account;
        public string? sign_type;
        public int signin_day;
    }

    [ReportEvent("duke_order")]
    public sealed class duke_order : StatData
    {
        public int season_num;
        public int duke_level;
        public int left_days;
        public int total_points;
        public int current_level;
    }

    [ReportEvent("daily_task")]
    public sealed class daily_task : StatData
    {
        public string? task_name;
        public int task_point;
    }

    [ReportEvent("selling_event")]
    public sealed class selling_event : StatData
    {
        public string? selling_event_type;
        public string? selling_event_name;
        public int selling_event_point;
        public int selling_event_amount;
    }

    [ReportEvent("sevenday_recharge")]
    public sealed class sevenday_recharge : StatData
    {
        public int fill_level;
        public int fill_point;
        public int fill_amount;
    }

    [ReportEvent("war_order")]
    public sealed class war_order : StatData
    {
        public int season_num;
        public int war_order_level;
        public int left_days;
        public int is_upgrade;
        public int total_points;
    }

    [ReportEvent("lucky_turntable")]
    public sealed class lucky_turntable : StatData
    {
        public int season_num;
        public string? lucky_turntable_level;
        public int left_days;
        public int pay_points;
    }

    [ReportEvent("identity")]
    public sealed class identity : StatData
    {
        public string? identity_name;
        public int identity_level;
    }

    [ReportEvent("start_battle")]
    public class start_battle : StatData
    {
        /// <summary>
        /// These three initialisers run before the constructor body, so level and strengths are
        /// fixed at creation and later changes do not reach the record unless a caller assigns the
        /// fields.
        /// </summary>
        public int battle_ectype_id = ReportServices.Player.UnifyCountryGameLevel;
        public int total_strength = ReportServices.Player.GetPlayerAllFightingCapacity();
        public int recommend_stength = ReportServices.Player.GetEnemyAllFightingCapacity();

        /// <summary>
        /// Also runs when an end_battle is created, so that record takes its own snapshot of the
        /// line-up instead of copying the one from start_battle.
        /// </summary>
        public start_battle()
        {
            var p = ReportServices.Player;
            var heroes = p.GetUnifyCountryUpHeros();
            // Keys here count from 0 (hero0 to hero3), unlike the 1-based keys of BattleData.
            // Heroes past the fourth are left out.
            for (int a = 0; a < 4; a++)
            {
                if (a < heroes.Count)
                {
                    var (grade, level) = p.GetHeroLevel(heroes[a]);
                    AppendExtra("hero" + a + "_level", Num(level));
                    AppendExtra("hero" + a + "_star", Num(grade));
                    // An unnamed hero sends empty text, whereas a position beyond the end of the
                    // list sends "0".
                    AppendExtra("hero" + a, p.GetHeroName(heroes[a]) ?? "");
                }
                else
                {
                    AppendExtra("hero" + a + "_level", "0");
                    AppendExtra("hero" + a + "_star", "0");
                    AppendExtra("hero" + a, "0");
                }
            }
        }
    }

    [ReportEvent("end_battle")]
    public sealed class end_battle : start_battle
    {
        public string? result;
    }

    [ReportEvent("seven_daily_task")]
    public sealed class WeekTaskReport : StatData
    {
        public string? task_name;
        public string? task_type;
        public int task_point;
        public int task_day;
        public int prize_progress;
    }

    [ReportEvent("loot_boxes")]
    public sealed class loot_boxes : StatData
    {
        public string? box_position;
        public int pull_total_amount;
    }

    [ReportEvent("weapon_level")]
    public sealed class weapon_level : StatData
    {
        public int af_weapon_level;
        public string? weapon_quality;
        public string? method;
        public string? weapon_name;
    }

    [ReportEvent("pvp_shop")]
    public sealed class pvp_shop : StatData
    {
        public string? items_name;
        public int items_num;
        public int cost_score;
    }

    [ReportEvent("weapon_recast")]
    public sealed class weapon_recast : StatData
    {
        public string? weapon_quality;
        public string? weapon_name;
        public string? result;
    }

    [ReportEvent("pack_push")]
    public sealed class pack_push : StatData
    {
        public string? pack_name;
        public int pack_push_amount;
    }
}

/// <summary>Counts and reports gift-pack pushes, one counter per pack name in the save store.</summary>
public sealed class ReportManager
{
    /// <summary>
    /// Lazy creates the single instance on first use, even if several threads ask at once. The
    /// object holds no state of its own.
    /// </summary>
    static readonly Lazy<ReportManager> _instance = new(() => new ReportManager());
    public static ReportManager Instance => _instance.Value;

    /// <summary>
    /// The pack name itself is the store key, so it must not match a key used for something else in
    /// the same store. The first push of a pack stores and reports 1, the second 2.
    /// </summary>
    public void pack_pushReport(string name)
    {
        // Looked up on each call, so a store assigned later to ReportServices is used from the
        // next push on.
        var store = ReportServices.Store;
        store.SetInt(name, store.GetInt(name, 0) + 1);
        new ReportEvents.pack_push { pack_name = name, pack_push_amount = store.GetInt(name, 0) }.Report();
    }
}
