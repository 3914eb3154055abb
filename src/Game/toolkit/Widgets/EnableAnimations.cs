using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Plugins.ConsumerFramework.Scripts.Animation
{
    /// <summary>Grows the object from nothing to its size the first time it shows.</summary>
    public class AnimateOnEnable : Behaviour
    {
        public float duration = 0.3f;
        Vector3 _originalScale;

        protected override void Awake()
        {
            _originalScale = Transform.LocalScale;
            Transform.LocalScale = Vector3.Zero;
        }

        protected override void Start() => Transform.TweenScale(_originalScale, duration).SetEase(Ease.OutBack);
    }

    /// <summary>Shows listed groups of objects one after another, each after its own delay.</summary>
    public class DelayEnable : Behaviour
    {
        public sealed class Item
        {
            public float delay;
            public GameObject[] enable = Array.Empty<GameObject>();
        }

        public List<Item> items = new();

        protected override void Awake()
        {
            foreach (var item in items)
                foreach (var o in item.enable) o?.SetActive(false);
        }

        protected override void Start() => StartCoroutine(Showing());
        protected override void OnEnable() => StartCoroutine(Showing());

        IEnumerator Showing()
        {
            foreach (var item in items)
            {
                yield return new WaitForSeconds(item.delay);
                foreach (var o in item.enable) o?.SetActive(true);
            }
        }
    }

    /// <summary>Shows its children one after another at a fixed interval, optionally growing each in.</summary>
    public class DelayEnableChild : Behaviour
    {
        public enum ChildShowAnimation { None = 0, Scale = 1 }

        public float interval;
        public ChildShowAnimation showAnimation;

        protected override void Awake()
        {
            if (showAnimation is not (ChildShowAnimation.None or ChildShowAnimation.Scale))
                throw new ArgumentOutOfRangeException(nameof(showAnimation), showAnimation, null);
            foreach (var child in Transform.Children)
            {
                child.GameObject.SetActive(false);
                if (showAnimation == ChildShowAnimation.Scale && child.GameObject.GetComponent<AnimateOnEnable>() == null)
                    child.GameObject.AddComponent<AnimateOnEnable>();
            }
        }

        protected override void Start()
        {
            foreach (var child in Transform.Children) child.GameObject.SetActive(false);
            StartCoroutine(Showing());
        }

        IEnumerator Showing()
        {
            foreach (var child in Transform.Children.ToArray())
            {
                yield return new WaitForSeconds(interval);
                if (!child.GameObject.IsDestroyed) child.GameObject.SetActive(true);
            }
        }
    }

    /// <summary>Shows its own object after a delay; the wait runs on the popup toolkit's routine host, as a hidden object runs none.</summary>
    public class DelayEnableSelf : Behaviour
    {
        public float delay;

        protected override void Awake()
        {
            var go = GameObject;
            PopupManager.Runner.StartCoroutine(ShowLater(go, delay));
            go.SetActive(false);
        }

        static IEnumerator ShowLater(GameObject go, float delay)
        {
            yield return new WaitForSeconds(delay);
            if (!go.IsDestroyed) go.SetActive(true);
        }
    }
}

/// <summary>Keeps its rectangle the size of a target rectangle plus padding, every frame.</summary>
public class SameSizeAs : Behaviour
{
    RectTransform? _self;
    public RectTransform? target;
    public Vector2 padding;

    protected override void Start() => _self = RectTransform;

    protected override void Update()
    {
        if (_self == null || target == null) return;
        var size = target.Size;
        _self.Width = size.X + (int)padding.X;
        _self.Height = size.Y + (int)padding.Y;
    }
}

namespace Plugins.ConsumerFramework.Scripts
{
    /// <summary>The framework's size follower: the target's size plus padding and margins, with the target centred inside the margins.</summary>
    public class SameSizeAs : Behaviour
    {
        RectTransform? _self;
        public RectTransform? target;
        public Vector2 padding;
        public float top, bottom, left, right;

        protected override void Start() => _self = RectTransform;

        protected override void Update()
        {
            if (_self == null || target == null) return;
            var size = target.Size;
            _self.Width = size.X + (int)padding.X + left + right;
            _self.Height = size.Y + (int)padding.Y + top + bottom;
            target.AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        }
    }
}
