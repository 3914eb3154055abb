using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Core;

namespace UI.Main
{
    public enum MainTabs { Unknown = 0, Shop = 1, Hero = 2, Camp = 3, Military = 4, Arena = 5 }
}

namespace UI.Common
{
    /// <summary>The unlock levels the UI reads: the player's progress unless a test sets its own.</summary>
    public static class UnlockLevels
    {
        public static Func<int> GameLevel { get; set; } = () => Game.Data.ValueControl.GameLevel;
        public static Func<int> LevelActivityUnlock { get; set; } = () => Game.Data.ValueControl.LevelActivityUnlock;
        public static Func<int> LevelUnlockArena { get; set; } = () => Game.Data.ValueControl.LevelUnlockArena;
    }

    /// <summary>A view that reloads itself on the first frame after it was marked dirty (it starts dirty).</summary>
    public abstract class DirtyAwareBehaviour : Behaviour
    {
        bool _dirty = true;

        public bool IsDirty => _dirty;

        protected override void Update()
        {
            ReloadIfDirty();
            DoUpdate();
        }

        protected virtual void DoUpdate() { }
        protected abstract void Reload();

        public void Invalidate() => _dirty = true;

        public void InvalidateNow()
        {
            _dirty = false;
            Reload();
        }

        public void ReloadIfDirty()
        {
            if (!_dirty) return;
            _dirty = false;
            Reload();
        }
    }

    /// <summary>Shows itself and hides <see cref="toHide"/> while blocked, the reverse otherwise.</summary>
    public class Blockable : Behaviour
    {
        public GameObject? toHide;
        bool _isBlocked;

        public bool IsBlocked
        {
            get => _isBlocked;
            set
            {
                if (_isBlocked == value) return;
                _isBlocked = value;
                Apply();
            }
        }

        protected override void Start() => Apply();

        void Apply()
        {
            toHide?.SetActive(!_isBlocked);
            GameObject.SetActive(_isBlocked);
        }
    }

    /// <summary>The icon and text of a blocked panel.</summary>
    public class BlockPanel : Behaviour
    {
        public Sprite? icon;
        public string text = "";
    }

    /// <summary>Marks a plain button.</summary>
    public class SimpleButton : Behaviour { }

    /// <summary>Wiggles its object about the facing axis while enabled.</summary>
    public class UIWiggle : Behaviour
    {
        const float _tripTime = 0.05f;
        const float _rotation = 3.0f;
        readonly WaitForSeconds _wait = new(_tripTime);
        readonly WaitForSeconds _wait2 = new(_tripTime * 2);
        Tween? _tween;
        Coroutine? _loop;

        // A = (0, 0, -3), B = (0, 0, 3) as rotations in the screen plane.
        const float A = -_rotation, B = _rotation;

        protected override void OnEnable() => _loop = StartCoroutine(Loop());

        IEnumerator Loop()
        {
            _tween = Transform.TweenLocalRotate(A, _tripTime);
            yield return _wait;
            while (true)
            {
                _tween = Transform.TweenLocalRotate(B, _tripTime * 2);
                yield return _wait2;
                _tween = Transform.TweenLocalRotate(A, _tripTime * 2);
                yield return _wait2;
            }
        }

        protected override void OnDisable()
        {
            _tween?.Kill();
            _tween = null;
            if (_loop != null) StopCoroutine(_loop);
            _loop = null;
            Transform.TweenLocalRotate(0, 0.1f);
        }

        /// <summary>A routine that shakes <paramref name="t"/> for <paramref name="round"/> rounds of 0.25 s, then settles in 0.1 s.</summary>
        public static IEnumerator Shake(Transform t, int round)
        {
            Tweens.Kill(t);
            while (round > 0)
            {
                round--;
                t.TweenLocalRotate(A, _tripTime);
                yield return new WaitForSeconds(_tripTime);
                t.TweenLocalRotate(B, _tripTime * 2);
                yield return new WaitForSeconds(_tripTime * 2);
                t.TweenLocalRotate(A, _tripTime * 2);
                yield return new WaitForSeconds(_tripTime * 2);
            }
            t.TweenLocalRotate(0, 0.1f);
            yield return new WaitForSeconds(0.1f);
        }
    }

    /// <summary>Writes the lock hint of a hub tab, from the same first open level as the tab's badge.</summary>
    public class LockText : Behaviour
    {
        public UI.Main.MainTabs tab;
        public Text? lockText;
        public Text? functionText;
        public string _function = "";
        /// <summary>The first main level on which the tab opens; 0 writes nothing.</summary>
        public int _unlockLevel;

        protected override void Start()
        {
            switch (tab)
            {
                case UI.Main.MainTabs.Unknown:
                case UI.Main.MainTabs.Shop:
                case UI.Main.MainTabs.Camp:
                    break;
                case UI.Main.MainTabs.Military:
                    _function = "挑战";
                    _unlockLevel = Game.Data.ValueControl.OpenLevel(UnlockLevels.LevelActivityUnlock(), Game.Data.ValueControl.UnlockTests[nameof(Game.Data.ValueControl.LevelActivityUnlock)].Test);
                    break;
                case UI.Main.MainTabs.Arena:
                    _function = "竞技场";
                    _unlockLevel = Game.Data.ValueControl.OpenLevel(UnlockLevels.LevelUnlockArena(), Game.Data.ValueControl.UnlockTests[nameof(Game.Data.ValueControl.LevelUnlockArena)].Test);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(tab), tab, "该页签没有解锁提示");
            }
            if (_unlockLevel == 0) return;
            if (lockText != null) lockText.Value = Game.Data.UnlockText.ClearToOpen(_unlockLevel, _function);
            if (functionText != null) functionText.Value = _function;
        }
    }

    /// <summary>Keeps a label's font size as set on it.</summary>
    public class ShadowText : Behaviour
    {
        public int textSize;
        Text? _text;

        protected override void Start()
        {
            _text = GameObject.GetComponent<Text>();
            if (_text == null) return;
            textSize = (int)_text.FontSize;
            _text.FontSize = textSize;
        }
    }

    public static class LayerUtil
    {
        public static void SetLayerRecursively(GameObject go, int layer)
        {
            go.Layer = layer;
            foreach (var child in go.Transform.Children) SetLayerRecursively(child.GameObject, layer);
        }
    }

    public static class CoordinateUtil
    {
        /// <summary>The point on the canvas over a world point seen by <paramref name="worldCamera"/>.</summary>
        public static Vector2 WorldToScreenCamera(Vector2 world, Engine.Input.Camera worldCamera, Canvas canvas) =>
            canvas.ScreenToCanvas(worldCamera.WorldToScreenPoint(world));
    }
}

/// <summary>The pulsing "tap twice" hint: a looping scale pulse on the real clock.</summary>
public class DoubleClickTween : Behaviour
{
    public Sequence? sequence;

    protected override void Start()
    {
        var t = Transform;
        var small = new Vector3(0.8f, 0.8f, 1);
        var big = new Vector3(1.2f, 1.2f, 1);
        sequence = Tweens.Sequence();
        sequence.Append(t.TweenScale(small, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(big, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(small, 0.2f).SetEase(Ease.Linear))
            .Append(t.TweenScale(big, 0.2f).SetEase(Ease.Linear))
            .AppendInterval(0.7f);
        sequence.SetEase(Ease.Linear).SetUpdate(true).SetLoops(-1).SetTarget(GameObject);
    }
}

namespace UI.Tools
{
    /// <summary>Fills its anchors exactly.</summary>
    public class FillParent : Behaviour
    {
        protected override void Start()
        {
            var rt = RectTransform;
            rt.SizeDelta = Vector2.Zero;
            rt.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Spans its anchors horizontally with no side offsets, keeping its vertical placement.</summary>
    public class HorizontalCenterInParent : Behaviour
    {
        protected override void Start()
        {
            var rt = RectTransform;
            rt.SizeDelta = new Vector2(0, rt.SizeDelta.Y);
            rt.AnchoredPosition = new Vector2(0, rt.AnchoredPosition.Y);
        }
    }

    /// <summary>Editor-only content: gone as soon as the game runs.</summary>
    public class InActiveInGame : Behaviour
    {
        protected override void Awake()
        {
            GameObject.SetActive(false);
            GameObject.Destroy(this);
        }
    }

    /// <summary>Plays a sound each time it is enabled.</summary>
    public class PlayOnEnable : Behaviour
    {
        public string clipName = "";
        protected override void OnEnable() => SoundControl.Instance.PlayOneShot(clipName);
    }
}
