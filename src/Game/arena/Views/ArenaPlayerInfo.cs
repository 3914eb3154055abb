using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Data;
using Game.Ui;
using Quarry.Scripts.Combat;

namespace Game.Arena.Views;

/// <summary>
/// A camp's panel on the arena fight's screen: its flag, its name, the player's dan badge and the camp's strength,
/// read every frame as a short number (plain up to 9999).
/// </summary>
public sealed class ArenaPlayerInfo : Behaviour
{
    /// <summary>The flags and strength plates by camp: the player, the enemy, the second enemy.</summary>
    public static readonly Color[] sprite_Flags = [Color.FromBytes(58, 128, 236), Color.FromBytes(218, 62, 52), Color.FromBytes(230, 180, 40)];
    public static readonly Color[] sprite_PowerBgs = [Color.FromBytes(24, 52, 100, 220), Color.FromBytes(96, 28, 24, 220), Color.FromBytes(96, 72, 16, 220)];

    public BuildBelong buildBelong;
    public Text text_Name = null!, text_Power = null!;
    public ArenaDanControl arenaDanControl = null!;
    public Image image_Flag = null!, image_PowerBg = null!;
    public Func<int> power = () => 0;

    protected override void Start()
    {
        int side = buildBelong switch { BuildBelong.Player => 0, BuildBelong.YellowEnemy => 2, _ => 1 };
        image_Flag.Color = sprite_Flags[side];
        image_PowerBg.Color = sprite_PowerBgs[side];
        arenaDanControl.SetDanEffect(ArenaMatchingInfoManager.GetCurrentRankDan());
        Update();
    }

    protected override void Update() => text_Power.Value = Utils.NumberDisplayUtils.Short(power(), true);

    /// <summary>The player's and the opponent's panels under the top bar, the player's on the left.</summary>
    public static void BuildBoth(RectTransform top, DartsSystem system)
    {
        Build(top, BuildBelong.Player, ArenaMatchingInfoManager.GetName(BuildBelong.Player), () => system.Strength(CharacterGroupDict.Player), -1);
        // The opponent's name is the match's (a server player's nickname, or the stand-in's drawn name).
        Build(top, BuildBelong.Enemy, DartsSystem.Arena.OpponentCard().nickname, () => system.Strength(CharacterGroupDict.Enemy), 1);
    }

    const float W = 420, H = 120;

    static ArenaPlayerInfo Build(RectTransform top, BuildBelong belong, string name, Func<int> power, int side)
    {
        var rt = UiStyle.Rect("阵营" + (int)belong, top, W, H, side * (540 - W / 2 - 20), -top.SizeDelta.Y / 2 - H / 2 - 16);
        var info = rt.GameObject.AddComponent<ArenaPlayerInfo>();
        info.buildBelong = belong;
        info.power = power;
        info.image_PowerBg = UiStyle.Sliced(rt, SpriteFactory.Panel(20, Color.White, Color.FromBytes(240, 200, 110), 2));
        info.image_PowerBg.RaycastTarget = false;
        // The flag on the outer edge, the badge beside it, the name over the strength towards the middle.
        var flag = UiStyle.Rect("旗帜", rt, 24, H - 20, side * (W / 2 - 22), 0);
        info.image_Flag = flag.GameObject.AddComponent<Image>();
        info.image_Flag.Sprite = SpriteFactory.Panel(6, Color.White);
        info.image_Flag.RaycastTarget = false;
        info.arenaDanControl = ArenaDanControl.Build("段位", rt, 96, side * (W / 2 - 94), 0);
        var anchor = side < 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        info.text_Name = UiStyle.Label("名字", UiStyle.Rect("名字栏", rt, W - 170, 50, -side * 60, 24), name, 30, Color.White, anchor, bold: true);
        info.text_Name.BestFit = true; info.text_Name.MinSize = 18; info.text_Name.MaxSize = 30;
        info.text_Power = UiStyle.Label("战力", UiStyle.Rect("战力栏", rt, W - 170, 44, -side * 60, -28), "", 28, Color.FromBytes(255, 230, 160), anchor, bold: true);
        return info;
    }
}
