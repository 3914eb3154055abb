using System.Numerics;
using Engine.Core;
using Engine.Spatial;
using Tessra.Scripts.Combat.Character;
using Tessra.Scripts.Combat.Character.Expression.Skill;
using Tessra.Scripts.Combat.Effect;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Obstacle
{
    /// <summary>
    /// What a moving prop does to whatever its range sensor holds. Once armed it acts on the first step anything is in
    /// range, on everything there, and disarms; armed with nobody in range it stays armed.
    /// </summary>
    public abstract class BaseObstacleSkill : IFixedStep
    {
        public readonly SkillAttackRange skillAttackRange;
        public bool canSkillDetection;

        protected BaseObstacleSkill(SkillAttackRange range) => skillAttackRange = range ?? throw new ArgumentNullException(nameof(range));

        public abstract List<Node3D>? GetEnemys();
        public abstract void UnitSkill(Node3D obj);

        public static List<T> UnitToList<T>(T unit) => new() { unit };

        /// <summary>Joins the fixed step: the armed check runs every step.</summary>
        public void Start() => TessraWorld.AddFixed(this);
        public void Stop() => TessraWorld.RemoveFixed(this);

        public void OpenSkillDetection() => canSkillDetection = true;
        public void CloseSkillDetection() => canSkillDetection = false;

        /// <summary>Applies the effect once to everything in range; false when nothing is.</summary>
        public bool Excute()
        {
            var list = GetEnemys();
            if (list == null || list.Count == 0) return false;
            foreach (var obj in list) UnitSkill(obj);
            return true;
        }

        public void FixedStep(float deltaTime)
        {
            if (canSkillDetection && Excute()) canSkillDetection = false;
        }

        /// <summary>A copy of what the sensor holds: its shared buffer may be reused by whatever the effect sets off.</summary>
        protected List<Node3D> InRange() => new(skillAttackRange.GetInRangeTargets());
    }

    /// <summary>Animates an obstacle's moving part and decides when its skill is armed.</summary>
    public abstract class ObstacleRun : IFixedStep
    {
        public readonly Node3D operateObj;
        public readonly BaseObstacleSkill obstacleSkill;

        protected ObstacleRun(Node3D operateObj, BaseObstacleSkill obstacleSkill)
        {
            this.operateObj = operateObj ?? throw new ArgumentNullException(nameof(operateObj));
            this.obstacleSkill = obstacleSkill ?? throw new ArgumentNullException(nameof(obstacleSkill));
        }

        public abstract void RunOnce();
        public abstract void AlwaysRunning();

        /// <summary>Starts the obstacle: its skill's check, the motion once, then every fixed step.</summary>
        public void Start()
        {
            obstacleSkill.Start();
            RunOnce();
            TessraWorld.AddFixed(this);
        }

        public virtual void Stop()
        {
            TessraWorld.RemoveFixed(this);
            obstacleSkill.Stop();
        }

        public virtual void FixedStep(float deltaTime) => AlwaysRunning();
    }

    /// <summary>Cuts a share of the maximum blood of every unit in range, whatever its side.</summary>
    public sealed class SawObstacleSkill(SkillAttackRange range) : BaseObstacleSkill(range)
    {
        /// <summary>Percent of the victim's maximum blood per cut.</summary>
        public float damageNum;

        public override List<Node3D>? GetEnemys() => InRange();

        public override void UnitSkill(Node3D obj)
        {
            if (obj.OwnerInParents<Unit>() is not { } c) return;
            c.TakeDamage((long)MathF.Ceiling(damageNum / 100f * c.MaxBlood), null);
        }
    }

    /// <summary>Slides the saw back and forth along local x, spins it, and arms it every damage period (the first at once).</summary>
    public sealed class SawRun(Node3D operateObj, SawObstacleSkill skill) : ObstacleRun(operateObj, skill)
    {
        public float rotationSpeed = 360, movePeriod = 1, min, max = 1, damagePeriod = 1;
        public bool canDamage = true;
        float _slide, _sinceArm;

        public override void RunOnce()
        {
            var p = operateObj.LocalPosition;
            operateObj.LocalPosition = new Vector3(min, p.Y, p.Z);
            _slide = 0;
            _sinceArm = 0;
            if (canDamage) obstacleSkill.OpenSkillDetection();
        }

        public override void FixedStep(float deltaTime)
        {
            // The slide: one leg min → max per move period, then back (yoyo, linear).
            _slide += deltaTime;
            float legs = movePeriod > 0 ? _slide / movePeriod : 0;
            float phase = legs % 2;
            float t = phase <= 1 ? phase : 2 - phase;
            var p = operateObj.LocalPosition;
            operateObj.LocalPosition = new Vector3(min + (max - min) * t, p.Y, p.Z);
            if (canDamage)
            {
                _sinceArm += deltaTime;
                if (_sinceArm >= damagePeriod - 1e-5f)
                {
                    _sinceArm = 0;
                    obstacleSkill.OpenSkillDetection();
                }
            }
            base.FixedStep(deltaTime);
        }

        /// <summary>Spins about its own downward axis.</summary>
        public override void AlwaysRunning() => operateObj.LocalYaw -= rotationSpeed * TessraWorld.FixedDeltaTime;
    }

    /// <summary>
    /// Throws everything on the board to a random spot nearby: up to a random height and down again over the run time,
    /// to a landing x clamped to [minX, maxX] and a landing z that is not clamped. A unit's navigation pauses during the throw.
    /// </summary>
    public sealed class SpringBoardObstacleSkill(SkillAttackRange range) : BaseObstacleSkill(range)
    {
        public float minX, maxX = 10, rangeMinY = 1, rangeMaxY = 2, rangeMinXZ = 1, rangeMaxXZ = 3, runTime = 1;
        /// <summary>The tweens of the last throw.</summary>
        public FixedTween[]? sequence;
        /// <summary>The last landing x before the clamp.</summary>
        public float tempX;

        public override List<Node3D>? GetEnemys() => InRange();

        public override void UnitSkill(Node3D obj)
        {
            // A unit flies with its whole body, not just the volume the sensor saw.
            var unit = obj.OwnerInParents<Unit>();
            var node = unit?.gameObject ?? obj;
            var agent = unit?.thirdPersonController.navMeshAgent;
            if (agent != null) agent.Enabled = false;
            var start = node.Position;
            float top = RandomSource.Range(rangeMinY, rangeMaxY);
            tempX = start.X + Offset();
            float x = Math.Clamp(tempX, minX, maxX);
            float z = start.Z + Offset();
            float half = runTime / 2;
            var up = FixedTween.Run(half, FixedTween.Linear, t => FixedTween.SetY(node, start.Y + (top - start.Y) * t),
                () => FixedTween.Run(half, FixedTween.Linear, t => FixedTween.SetY(node, top + (start.Y - top) * t)));
            var across = FixedTween.Run(runTime, FixedTween.Linear, t =>
            {
                var p = node.Position;
                node.Position = new Vector3(start.X + (x - start.X) * t, p.Y, start.Z + (z - start.Z) * t);
            }, () => { if (agent != null) agent.Enabled = true; });
            sequence = [up, across];
        }

        float Offset()
        {
            float d = RandomSource.Range(rangeMinXZ, rangeMaxXZ);
            return RandomSource.Next(2) == 0 ? d : -d;
        }
    }

    /// <summary>
    /// Raises and lowers the board without end (after a first delay): rise, pause, fall. The skill is armed at the start
    /// and at each rise, and disarmed when a new cycle begins, so each rise throws what is on the board once.
    /// </summary>
    public sealed class SpringBoardRun(Node3D operateObj, SpringBoardObstacleSkill skill) : ObstacleRun(operateObj, skill)
    {
        public float minScale = 0.2f, maxScale = 1, upTime = 0.2f, downIntervalTime = 0.5f, downTime = 0.3f, upIntervalTime = 1;
        public Func<float, float> upEase = FixedTween.OutSine, downEase = FixedTween.Linear;
        public bool forStartTrigger = true;
        /// <summary>The board's running cycle; none while it is sent back.</summary>
        public Cycle? sequence;

        public override void RunOnce()
        {
            SetScaleY(minScale);
            obstacleSkill.OpenSkillDetection();
            sequence = new Cycle(this);
            TessraWorld.AddFixed(sequence);
        }

        public override void AlwaysRunning() { }

        /// <summary>Lowers the board at once and starts its cycle again after the pause before a rise.</summary>
        public void ImmediateBack()
        {
            if (sequence != null) TessraWorld.RemoveFixed(sequence);
            sequence = null;
            float from = operateObj.LocalScale.Y;
            FixedTween.Run(downTime, downEase, t => SetScaleY(from + (minScale - from) * t),
                () => TessraWorld.AddFixed(new Delayed(upIntervalTime, RunOnce)));
        }

        public override void Stop()
        {
            if (sequence != null) TessraWorld.RemoveFixed(sequence);
            sequence = null;
            base.Stop();
        }

        void SetScaleY(float y)
        {
            var s = operateObj.LocalScale;
            operateObj.LocalScale = new Vector3(s.X, y, s.Z);
        }

        /// <summary>The endless rise, pause, fall of the board, begun after the first delay.</summary>
        public sealed class Cycle(SpringBoardRun board) : IFixedStep
        {
            float _time = -board.upIntervalTime;
            int _cycles = -1;

            public void FixedStep(float deltaTime)
            {
                _time += deltaTime;
                if (_time < 0) return;
                float length = board.upTime + board.downIntervalTime + board.downTime;
                int n = length > 0 ? (int)(_time / length) : 0;
                float t = length > 0 ? _time - n * length : 0;
                if (n != _cycles)
                {
                    if (_cycles >= 0)
                    {
                        // A new cycle rewinds the rise: whatever the last arming did not use is dropped.
                        board.forStartTrigger = true;
                        board.obstacleSkill.CloseSkillDetection();
                    }
                    _cycles = n;
                }
                if (t < board.upTime)
                {
                    if (board.forStartTrigger)
                    {
                        board.obstacleSkill.OpenSkillDetection();
                        board.forStartTrigger = false;
                    }
                    board.SetScaleY(board.minScale + (board.maxScale - board.minScale) * board.upEase(t / board.upTime));
                }
                else if (t < board.upTime + board.downIntervalTime) board.SetScaleY(board.maxScale);
                else
                {
                    float f = board.downTime > 0 ? (t - board.upTime - board.downIntervalTime) / board.downTime : 1;
                    board.SetScaleY(board.maxScale + (board.minScale - board.maxScale) * board.downEase(Math.Min(1, f)));
                }
            }
        }
    }
}
