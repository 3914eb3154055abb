/*
 * Plays the cloud transition over the screen and slides the pages of tabbed screens. The scene
 * event reaches 云转场特效, which asks the TransitionAnimateObject singleton for a pass; that runs
 * Enter and then Leave as one coroutine. Both play a named state on the UiStateAnimator of an
 * overlay that CloudOverlay builds from code and registers as a resource template, so the template
 * must be registered before the overlay is instantiated. UIPageChangeTween stands apart and only
 * moves its own object.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Tweening;
using Engine.UI;
using Game.Ui;

namespace Game.Ui
{
    /// <summary>A small state player for UI art: named states made of tweens, a speed parameter, and the length of the state playing.</summary>
    public class UiStateAnimator : Behaviour
    {
        /// <summary>
        /// Play builds a new tween at each start. Length is given separately and is what callers
        /// wait for, so it must match the tween's real duration.
        /// </summary>
        public sealed record State(string Name, float Length, Func<UiStateAnimator, Tween?> Play);

        readonly Dictionary<string, State> _states = new();
        readonly Dictionary<string, float> _floats = new();
        Tween? _running;

        public State? Current { get; private set; }

        /// <summary>
        /// Adding a name again replaces the earlier state.
        /// </summary>
        public void AddState(string name, float length, Func<UiStateAnimator, Tween?> play) => _states[name] = new State(name, length, play);

        public void SetFloat(string name, float value) => _floats[name] = value;
        /// <summary>
        /// A parameter that was never set reads as 1, which leaves speed neutral.
        /// </summary>
        public float GetFloat(string name) => _floats.GetValueOrDefault(name, 1f);

        /// <summary>Seconds the current state lasts at speed 1.</summary>
        public float CurrentStateLength => Current?.Length ?? 0;
        /// <summary>The speed multiplier of the current state (the "Speed" parameter).</summary>
        public float CurrentStateSpeed => GetFloat("Speed");

        public void Play(string name)
        {
            // An unknown name is logged and leaves the running tween and Current as they were.
            if (!_states.TryGetValue(name, out var s)) { Log.Error($"{Name} 没有动画状态 {name}"); return; }
            // Stops the previous state first, or two tweens would pull the same objects in
            // different directions.
            _running?.Kill();
            Current = s;
            _running = s.Play(this);
            _running?.SetTarget(GameObject);
        }
    }
}

namespace Tessra.Scripts.UI
{
    /// <summary>The full-screen cloud overlay that closes over the screen (enter) and opens again (leave).</summary>
    public class TransitionAnimateObject : SingletonBase<TransitionAnimateObject>
    {
        public const string OverlayResource = "Effects/云雾转场";
        public static readonly int Speed = "Speed".GetHashCode();

        public GameObject? 入场动画;
        /// <summary>
        /// True from the start of Enter to the start of Leave. Visible lasts longer, until the
        /// opening has finished.
        /// </summary>
        bool _entered;
        public bool Visible { get; set; }
        public bool Entered => _entered;

        protected override void OnCreate()
        {
            CloudOverlay.Register();
            LoadOverlay();
        }

        void LoadOverlay()
        {
            // Keeps a living overlay and builds a new one if it was destroyed, which is why Enter
            // and Leave both call this.
            if (入场动画 != null && !入场动画.IsDestroyed) return;
            CloudOverlay.Register();
            入场动画 = Resources.Instantiate(OverlayResource);
            if (入场动画 == null) return;
            入场动画.Transform.LocalPosition = new Vector3(-10000, -10000, 0);
            入场动画.Transform.LocalRotation = 0;
            入场动画.SetActive(false);
            // Keeps the overlay through a scene change, so clouds closed in one scene can open in
            // the next.
            GameObject.DontDestroyOnLoad(入场动画);
        }

        UiStateAnimator? Animator => 入场动画?.GetComponentInChildren<UiStateAnimator>(true);

        IEnumerator PlayAndWait(string state)
        {
            var anim = Animator;
            // With no overlay or animator the routine ends at once, so Enter and Leave still
            // finish and their flags stay in step.
            if (anim == null) yield break;
            anim.SetFloat("Speed", 1);
            anim.Play(state);
            // Speed was just set to 1, so the wait equals the state's length: 0.6 * 1 = 0.6 s for
            // either state.
            float wait = anim.CurrentStateLength * anim.CurrentStateSpeed;
            yield return new WaitForSeconds(wait);
        }

        public IEnumerator Enter()
        {
            if (_entered) yield break;
            // Set before the first wait, so a second Enter during the closing ends at once.
            _entered = true;
            Visible = true;
            LoadOverlay();
            入场动画?.SetActive(true);
            yield return PlayAndWait("Close");
        }

        public IEnumerator Leave()
        {
            if (!_entered) yield break;
            _entered = false;
            LoadOverlay();
            入场动画?.SetActive(true);
            yield return PlayAndWait("Open");
            // Hidden only after the wait; doing it earlier would cut off the opening.
            入场动画?.SetActive(false);
            Visible = false;
        }

        public void EnterAndLeave()
        {
            // Drops a request made while the clouds are closing or closed.
            if (_entered) return;
            Log.Info(PassLine + "on");
            StartCoroutine(Run());
        }

        /// <summary>The pass's lines ("cloud pass: on", "cloud pass: off"): presses reach the screen again once it is off.</summary>
        public const string PassLine = "cloud pass: ";

        IEnumerator Run()
        {
            // Waits for the closing to end before the opening starts, about 1.2 s for the pair.
            yield return Enter();
            yield return Leave();
            Log.Info(PassLine + "off");
        }
    }

    /// <summary>The cloud overlay template: two banks of cloud that meet in the middle and part again.</summary>
    public static class CloudOverlay
    {
        public const float CloseLength = 0.6f, OpenLength = 0.6f;

        public static void Register()
        {
            // Makes repeated calls harmless; OnCreate and LoadOverlay both call this.
            if (Resources.HasTemplate(TransitionAnimateObject.OverlayResource)) return;
            Resources.RegisterTemplate(TransitionAnimateObject.OverlayResource, Build);
        }

        static GameObject Build(Transform? parent)
        {
            var root = GameObject.CreateUI("云雾转场", parent);
            var canvas = root.AddComponent<Canvas>();
            // Sorts 100 above the popup canvas order, so the clouds also cover popups.
            canvas.SortingOrder = PopupManager.CanvasOrder + 100;
            var veil = UiStyle.Overlay(root.Transform, 0);
            veil.Color = Color.FromBytes(0xF4, 0xEE, 0xE4, 0);
            var left = Bank("左云", root.Transform, -1);
            var right = Bank("右云", root.Transform, 1);
            var anim = root.AddComponent<UiStateAnimator>();
            anim.AddState("Close", CloseLength, _ =>
            {
                var seq = Tweens.Sequence();
                // Closing puts both banks at their outer places first, wherever an earlier pass
                // left them. They stop 520 apart and are 1400 wide, so they overlap by 880 in the
                // middle.
                left.AnchoredPosition = new Vector2(-1300, 0);
                right.AnchoredPosition = new Vector2(1300, 0);
                seq.Join(left.TweenAnchorPosX(-260, CloseLength).SetEase(Ease.OutCubic));
                seq.Join(right.TweenAnchorPosX(260, CloseLength).SetEase(Ease.OutCubic));
                seq.Join(Tweens.To(() => veil.Color.A, a => veil.Color = veil.Color.WithAlpha(a), 1f, CloseLength));
                return seq;
            });
            anim.AddState("Open", OpenLength, _ =>
            {
                var seq = Tweens.Sequence();
                // Opening sets no start position: it carries on from where the banks and the
                // veil's alpha are now, so it belongs after "Close".
                seq.Join(left.TweenAnchorPosX(-1300, OpenLength).SetEase(Ease.InCubic));
                seq.Join(right.TweenAnchorPosX(1300, OpenLength).SetEase(Ease.InCubic));
                seq.Join(Tweens.To(() => veil.Color.A, a => veil.Color = veil.Color.WithAlpha(a), 0f, OpenLength));
                return seq;
            });
            return root;
        }

        static RectTransform Bank(string name, Transform parent, int side)
        {
            // Side is -1 for left and 1 for right; it sets the resting place (-1300 or 1300) and
            // picks the seed.
            var bank = UiStyle.Rect(name, parent, 1400, 2200, side * 1300, 0);
            var rng = new Engine.Core.SeededRandom(side > 0 ? 7 : 3); // the same clouds every time
            for (int i = 0; i < 14; i++)
            {
                float d = 420 + rng.Next(0, 360);
                // Puffs step up by 150 from -1000 to 950. Being at least 420 across, neighbours
                // still overlap in height after the shift of up to 40.
                var puff = UiStyle.Rect("云" + i, bank, d, d, rng.Next(-520, 520), -1000 + i * 150 + rng.Next(-40, 40));
                var img = puff.GameObject.AddComponent<Image>();
                img.Sprite = SpriteFactory.Circle(256, Color.FromBytes(0xFF, 0xFF, 0xFF), Color.FromBytes(0xD9, 0xE2, 0xEE), 10);
                // One puff in each bank takes raycasts; the other thirteen are only drawn.
                img.RaycastTarget = i == 0;
            }
            return bank;
        }
    }
}

/// <summary>Turns the scene event "云特效播放" into a close-and-open cloud pass.</summary>
public class 云转场特效 : Behaviour
{
    public const string EventName = "云特效播放";

    protected override void Awake() => GameEvent.Base.EventHandler.RegisterEvent(EventName, Play);
    protected override void OnDestroy() => GameEvent.Base.EventHandler.UnregisterEvent(EventName, Play);

    static void Play() => Tessra.Scripts.UI.TransitionAnimateObject.Instance.EnterAndLeave();
}

/// <summary>Slides a page of a tabbed screen in or out along x.</summary>
public class UIPageChangeTween : Behaviour
{
    public float startvalue;
    public float leftvalue = -1080;
    public float rightvalue = 1080;
    public float duration = 0.4f;

    void SetX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    public void ShowNow()
    {
        GameObject.SetActive(true);
        SetX(startvalue);
    }

    public void HideNow() => GameObject.SetActive(false);

    public void ShowBehavior(bool dire)
    {
        GameObject.SetActive(true);
        // Stops an unfinished hide; left running, its end would switch off the page just shown.
        Tweens.Kill(Transform);
        // True enters from the right, false from the left. To page forward, pair
        // ShowBehavior(true) with HideBehavior(false) on the old page, which leaves to the left.
        SetX(dire ? rightvalue : leftvalue);
        Transform.TweenLocalMoveX(startvalue, duration).SetEase(Ease.OutCubic);
    }

    public void HideBehavior(bool dire)
    {
        Tweens.Kill(Transform);
        SetX(startvalue);
        // Leaving takes half the time of entering, 0.2 s by default, and the object is switched
        // off only at the end.
        Transform.TweenLocalMoveX(dire ? rightvalue : leftvalue, duration / 2).SetEase(Ease.OutCubic)
            .OnComplete(() => GameObject.SetActive(false));
    }
}

/// <summary>Marks a screen's UI root.</summary>
public class UIManager : Behaviour { }
