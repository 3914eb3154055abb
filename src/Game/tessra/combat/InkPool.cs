using Engine;
using Tessra.Scripts.Framework.Event;

namespace Tessra.Scripts.Combat
{
    /// <summary>
    /// The ink a draw canvas pays its units with: the amount (it may fall below 0 after the fill phase), the
    /// maximum, the auto-fill phase, and the gauge's two notices (a refresh on every change, a punch on a fall).
    /// </summary>
    public partial class InkPool
    {
        public float capacity;
        public float capacityMax;
        public bool canAutoFillInk;
        public int fillinkNum;
        public event Action? event_OnRefreshInkUI;
        public event Action? event_OnPunchInkUI;

        public const string PercentOutOfRange = "填充墨水参数超出范围";

        public bool HasInk() => capacity > 0;
        public float GetInkPoolValue() => capacity;
        public float GetInkPoolMax() => capacityMax;
        public bool GetCanAutoFillInk() => canAutoFillInk;
        public void SetCanAutoFillInk(bool value) => canAutoFillInk = value;
        public bool GetCapacityIsCapacityMax() => capacity == capacityMax;
        public void SetInkPoolMax(int value) => capacityMax = value;
        public void FillUp() => capacity = capacityMax;

        /// <summary>Sets the amount; a change is told only while the gauge listens (a fall punches first).</summary>
        public void SetInkPoolValue(float value)
        {
            float old = capacity;
            capacity = value;
            if (value == old || event_OnRefreshInkUI == null) return;
            if (value < old) event_OnPunchInkUI?.Invoke();
            event_OnRefreshInkUI.Invoke();
        }

        /// <summary>
        /// Pays for one unit. While filling, the price must be in the pool; afterwards any ink left will do, so
        /// the last purchase may leave the pool below 0.
        /// </summary>
        public bool Consume(float ink)
        {
            if (canAutoFillInk ? ink > capacity : capacity <= 0) return false;
            SetInkPoolValue(capacity - ink);
            return true;
        }

        /// <summary>Adds a percent of the maximum, never above it.</summary>
        public void FillInkByCapacityMax(int percent)
        {
            if (percent < 0 || percent > 100) Log.Error($"{PercentOutOfRange}: {percent}");
            SetInkPoolValue(MathF.Min(capacityMax, capacity + capacityMax * percent / 100f));
        }

        /// <summary>Sets (not adds) the one-shot refill amount.</summary>
        public void ExcuteFillInk() => SetInkPoolValue(fillinkNum);

        public void FinishFillUp()
        {
            canAutoFillInk = false;
            TessraEvents.event_InkPoolStopFillUp.Broadcast(this);
        }
    }
}

namespace Tessra.Scripts.Framework.Drawing
{
    using Tessra.Scripts.Combat;

    /// <summary>What one unit of a template costs to draw for a side; a template without one is free.</summary>
    public interface IInkConsumer
    {
        float GetConsumeInk(int group);
    }

    /// <summary>A unit template's fixed price.</summary>
    public sealed class FixedInkPrice(float price) : IInkConsumer
    {
        public float price = price;
        public float GetConsumeInk(int group) => price;
    }

    /// <summary>Tops a canvas's pool up and answers the computer drawer's questions.</summary>
    public abstract class IFillInkStrategy
    {
        public InkPool? inkPool;
        public abstract void AutoFillInk();
        public virtual bool GetCanAutoDraw() => true;
        public virtual bool GetAlwaysDraw() => true;
        public void SetInkPool(InkPool pool) => inkPool = pool;
    }

    /// <summary>
    /// Adds a percent of the maximum every period for a limited time, counting the phase's last seconds down
    /// (3, 2, 1) to its listeners. Runs on the framework's fixed step, in scaled game time.
    /// </summary>
    public sealed class FillInkByPeriodPercent : IFillInkStrategy, Tessra.Scripts.Combat.Character.IFixedStep
    {
        public float autoFillInkAllTime;
        public float autoFillInkPeriod;
        public int autoFillInkPercent;
        public int autoDrawEnemyMin, autoDrawEnemyMax;
        public float alwaysDrawTime;
        public float fillInkTimer;
        /// <summary>The seconds left in the phase, told on each whole second of its last two.</summary>
        public event Action<int>? PercentageChangedEvent;
        float _wait;
        int _steps;
        bool _running;

        public bool Filling => _running;

        public override void AutoFillInk()
        {
            if (inkPool == null || _running) return;
            inkPool.SetCanAutoFillInk(true);
            _running = true;
            _wait = 0;
            Tessra.Scripts.Combat.Character.TessraWorld.AddFixed(this);
            CheckEnd();
        }

        public void FixedStep(float deltaTime)
        {
            if (!_running) return;
            _wait += deltaTime;
            // A small allowance so that a period of whole steps is not missed by float sums.
            while (_running && _wait >= autoFillInkPeriod - 1e-4f)
            {
                _wait -= autoFillInkPeriod;
                inkPool!.FillInkByCapacityMax(autoFillInkPercent);
                // Counted from the steps, not summed, so a period like 0.3 lands on the whole seconds it should.
                fillInkTimer = ++_steps * autoFillInkPeriod;
                CountDown();
                CheckEnd();
                if (autoFillInkPeriod <= 0) break;
            }
        }

        void CountDown()
        {
            if (PercentageChangedEvent == null) return;
            int b = (int)(fillInkTimer * 10);
            int w = b / 10;
            if (autoFillInkAllTime - 2 <= w && b % 10 == 0)
                PercentageChangedEvent((int)MathF.Round(autoFillInkAllTime - fillInkTimer, MidpointRounding.ToEven) + 1);
        }

        void CheckEnd()
        {
            if (fillInkTimer < autoFillInkAllTime) return;
            _running = false;
            Tessra.Scripts.Combat.Character.TessraWorld.RemoveFixed(this);
            inkPool!.FinishFillUp();
        }

        public override bool GetCanAutoDraw()
        {
            if (inkPool is not { canAutoFillInk: true }) return false;
            int r = autoDrawEnemyMax > autoDrawEnemyMin ? Engine.Core.RandomSource.Next(autoDrawEnemyMin, autoDrawEnemyMax) : autoDrawEnemyMin;
            return inkPool.capacity > inkPool.capacityMax * r / 100f;
        }

        public override bool GetAlwaysDraw() => alwaysDrawTime < fillInkTimer;
    }
}
