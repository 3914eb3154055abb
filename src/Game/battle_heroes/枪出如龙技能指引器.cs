using System.Numerics;
using Game.Battle;
using Game.Core;
using Game.Data;
using Hero;
using Bus = GameEvent.Base.EventHandler;

namespace Game.BattleHeroes;

/// <summary>The aim of 枪出如龙: a band across the map that keeps x at 0 and follows the finger in y and z.</summary>
public sealed class 枪出如龙技能指引器 : RangeSkillDetector
{
    readonly float _startX;

    public 枪出如龙技能指引器(ExpeditionBattle battle, SkillVolume volume) : base(battle, volume)
    {
        _startX = battle.Setup.Map.bounds.maxX + 10;
    }

    public override void SetDetrctorPos(Vector3 point) => Place(new Vector3(0, point.Y, point.Z));

    /// <summary>Where the spear starts: beyond the map's right edge, in the band.</summary>
    public Vector3 GetStartPos() => new(_startX, GetDetrctorPos().Y, GetDetrctorPos().Z);

    public static RangeSkillDetector Create(ExpeditionBattle battle)
    {
        var b = battle.Setup.Map.bounds;
        // Centred on x = 0: wide enough for a map on either side of it.
        float half = MathF.Max(MathF.Abs(b.minX), MathF.Abs(b.maxX)) + SkillVolume.BuildHalf;
        return new 枪出如龙技能指引器(battle, SkillVolume.Box(2 * half, SkillDetectorMgr.BandDepth));
    }
}
