using System.Numerics;
using Game.Data;

namespace Game.Battle;

/// <summary>What the pointer ray met first: a building (its pick volume), the floor "对象023", or something else.</summary>
public readonly record struct PointerHit(BuildBaseMgr? Build, Vector3 Point, bool Floor, bool Any)
{
    public static readonly PointerHit Nothing = new(null, default, false, false);
}

/// <summary>Press, drag and release on a building: drag from own buildings to send troops, double tap to upgrade.</summary>
public partial class BuildBaseMgr
{
    public const double DoubleTapSeconds = 0.5;

    public static OperationType OperationFor(BuildBelong targetCamp) => targetCamp switch
    {
        BuildBelong.Player => OperationType.Move,
        BuildBelong.Neutrality => OperationType.Occupy,
        _ => OperationType.Attack,
    };

    public const string TipNoRoad = "路不通：先拿下途中的营寨", TipNoSoldiers = "兵力不足，派不出兵",
        TipFlaggedOnly = "先派兵攻打插旗的敌营";

    /// <summary>
    /// The soldiers the drag under way would send: half of each selected own building that can dispatch and
    /// has a route to the target (all of one), the target itself left out; 0 with no drag.
    /// </summary>
    public static int DragPreview(ExpeditionBuildMgr registry, BuildBaseMgr? target)
    {
        if (registry.drag_build is not { } owner) return 0;
        int n = 0;
        foreach (var b in owner.dargList)
        {
            if (b == target || b.m_Type != BuildBelong.Player || !b.IsCanDispatch || b.buildHp / b.soldierPower < 1) continue;
            if (target != null && !b.HasRouteTo(target)) continue;
            n += b.SoldierNum < 2 ? b.SoldierNum : b.SoldierNum / 2;
        }
        return n;
    }

    /// <summary>
    /// Why dropping the drag under way on <paramref name="target"/> would send nobody, or null when it sends
    /// (or is no drop at all: no drag, no target, or only the target selected).
    /// </summary>
    public static string? DropRefusal(ExpeditionBuildMgr registry, BuildBaseMgr? target) =>
        registry.drag_build is { } owner && target != null ? owner.DropRefusal(owner.dargList.Prepend(owner), target) : null;

    string? DropRefusal(IEnumerable<BuildBaseMgr> selected, BuildBaseMgr target)
    {
        var senders = selected.Where(b => b != target && b.m_Type == BuildBelong.Player).Distinct().ToList();
        if (senders.Count == 0) return null;
        if (FlaggedOnly(target)) return TipFlaggedOnly;
        var routed = senders.Where(b => b.HasRouteTo(target)).ToList();
        if (routed.Count == 0) return TipNoRoad;
        return routed.Any(b => b.IsCanDispatch) ? null : TipNoSoldiers;
    }

    bool HasRouteTo(BuildBaseMgr target) => Battle.Paths.SetBuildPos(m_Type, OperationFor(target.m_Type), this, target, false);

    // The third guided battle's hero step takes sends at the flagged enemy camp only.
    bool FlaggedOnly(BuildBaseMgr target) =>
        Battle.Tutorial is { StepIndex: 25 } && Battle.IsThirdGuide && !target.Template.BuildDeadTrigger;

    /// <summary>The press step; <paramref name="realNow"/> is wall-clock seconds (the double tap counts real time).</summary>
    public void OnPress(Vector2 screen, double realNow)
    {
        if (!PickEnabled) return;
        if (!isStartGame && !Battle.IsThirdGuide) return;
        downPos = screen;
        if (Battle.Tutorial is { } tut && !tut.CanOperate) return;
        t2 = realNow;
        if (t2 - t1 < DoubleTapSeconds && m_Type == BuildBelong.Player && m_NextLevelData != null
            && SoldierNum >= m_SectionBuild_Data.cost && !isUpGrade)
        {
            if (Battle.Tutorial is { CanUpGrade: false }) return;
            OnUpGradeLevel();
        }
        t1 = t2;
        if (Registry.drag_index != -1 && Registry.drag_build != null || m_Type != BuildBelong.Player) return;
        if (Battle.Tutorial is { StepIndex: 22 }) return;
        dargList.Clear();
        Registry.drag_index = No;
        Registry.drag_build = this;
        Registry.isMove = true;
    }

    /// <summary>The drag step, every frame while the pointer stays down after a press on this building.</summary>
    public void OnDragStep(Vector2 screen)
    {
        if (Registry.drag_index != No) return;
        if (Vector2.DistanceSquared(downPos, screen) > 1000) t1 = t2 - 1000;
        var hit = Battle.Raycast(screen);
        if (hit.Any)
        {
            if (hit.Build is { } b)
            {
                if (b.m_Type == BuildBelong.Player)
                {
                    if (!dargList.Contains(b)) { dargList.Add(b); b.OnShowSeclectEffect(true); }
                }
                else if (!dargEnemyList.Contains(b)) { dargEnemyList.Add(b); b.OnShowSeclectEffect(true); }
            }
            else if (dargEnemyList.Count > 0)
            {
                foreach (var e in dargEnemyList) e.OnShowSeclectEffect(false);
                dargEnemyList.Clear();
            }
        }
        if (dargList.Count == 0) return;
        if (!(hit.Floor || hit.Build != null)) return;
        var p = hit.Build?.Position ?? hit.Point;
        foreach (var b in dargList.ToArray())
        {
            if (b.m_Type != BuildBelong.Player)
            {
                b.OnClearArrowPos();
                b.OnShowSeclectEffect(false);
                dargList.Remove(b);
            }
            else b.OnUpdateArrowPos(p.X, 5, p.Z);
        }
    }

    /// <summary>The release step: every selected own building sends half its soldiers to the building under the pointer.</summary>
    public void OnRelease(Vector2 screen)
    {
        if (Registry.drag_index == No)
        {
            Registry.isMove = false;
            Registry.drag_index = -1;
            Registry.drag_build = null;
            var hit = Battle.Raycast(screen);
            if (hit.Build is { } target)
            {
                // Asked before anything leaves: a refused drop says why at its target instead of doing nothing.
                string? refusal = DropRefusal(dargList.Prepend(this), target);
                var op = OperationFor(target.m_Type);
                var camp = m_Type;
                bool senderSent = false;
                if (refusal == null && target != this && IsCanDispatch && Battle.Paths.SetBuildPos(camp, op, this, target, false))
                {
                    Battle.PlaySound("expedition_lock_target");
                    Battle.Paths.SetBuildPos(camp, op, this, target, true);
                    senderSent = true;
                }
                OnClearArrowPos();
                OnShowSeclectEffect(false);
                dargList.Remove(this);
                bool othersSent = false;
                foreach (var b in dargList.ToArray())
                {
                    if (!b.IsCanDispatch) continue;
                    b.OnClearArrowPos();
                    b.OnShowSeclectEffect(false);
                    if (b == target || refusal != null) continue;
                    if (Battle.Paths.SetBuildPos(camp, op, b, target, true)) othersSent = true;
                }
                if (!senderSent && othersSent) Battle.PlaySound("expedition_lock_target");
                if (senderSent || othersSent) Battle.Tutorial?.CheckNeedHide();
                if (refusal != null) target.ShowBuildTips(refusal);
            }
        }
        foreach (var b in dargList) { b.OnClearArrowPos(); b.OnShowSeclectEffect(false); }
        dargList.Clear();
        foreach (var b in dargEnemyList) b.OnShowSeclectEffect(false);
        dargEnemyList.Clear();
        OnClearArrowPos();
        OnShowSeclectEffect(false);
    }
}

/// <summary>What the battle asks of a running tutorial; none runs until the tutorial exists.</summary>
public interface IBattleTutorial
{
    bool CanOperate { get; }
    bool CanUpGrade { get; }
    int StepIndex { get; }
    void CheckNeedHide();
}
