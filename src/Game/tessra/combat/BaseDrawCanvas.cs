using System.Numerics;
using Engine.Spatial;
using Tessra.Scripts.Combat;
using Tessra.Scripts.Utils;

namespace Tessra.Scripts.Framework.Drawing
{
    /// <summary>What a canvas places copies of.</summary>
    public interface IPlaceTemplate<out T> where T : class
    {
        T Instantiate();
    }

    /// <summary>
    /// Places copies of a template by drawing: at the surface under the pointer where the template's footprint meets
    /// nothing of <see cref="prefabLayer"/>. The footprint is measured once per template on a temporary copy, and the
    /// occupancy test needs one hit at most, so holding the pointer down costs one box query a frame.
    /// </summary>
    public abstract class BaseDrawCanvas<T> where T : class
    {
        public const float RayLength = 10000;
        public int canvasLayer = ~0;
        public int prefabLayer = ~0;
        public IPlaceTemplate<T>? prefab;
        public Node3D? instanceParent;
        /// <summary>The yaw of placed objects, in degrees.</summary>
        public float rotation;
        public bool autoGenerate = true;
        public event Action<T>? GeneratedEvent;
        public PlacementIndicator? indicator;
        /// <summary>The canvas's own object, when it has one (a canvas group finds its canvases by it).</summary>
        public Node3D? gameObject;

        IPlaceTemplate<T>? _lastPrefab;
        bool _boundInitiated;
        readonly TriggerVolume[] _buf = new TriggerVolume[1];
        protected Bounds3 _lastBounds;
        bool _overlapping;

        public bool Overlapping => _overlapping;
        public Bounds3 LastBounds => _lastBounds;

        /// <summary>Places at the canvas surface straight below a point (the pointer's ray of a top-down view).</summary>
        public T? Generate(Engine.Physics.Ray ray) => InstantiateOne(ray);
        public T? Generate(Vector3 at) => InstantiateOne(at);

        /// <summary>
        /// The surface a ray meets within <see cref="RayLength"/>, triggers skipped; the volume space answers rays
        /// straight down, which is what a top-down view's pointer casts. Other rays find nothing.
        /// </summary>
        public T? InstantiateOne(Engine.Physics.Ray ray)
        {
            if (Vector3.Normalize(ray.Direction) is var d && d.Y > -0.999f) return null;
            var p = SurfaceBelow(ray.Origin);
            return p is { } at ? InstantiateOne(at) : null;
        }

        /// <summary>The top of the first solid canvas surface below a point, or none.</summary>
        public Vector3? SurfaceBelow(Vector3 origin)
        {
            var from = origin;
            for (int guard = 0; guard < 16; guard++)
            {
                if (!VolumeSpace.Shared.RaycastDown(from, RayLength, canvasLayer, out var hit, out float dist)) return null;
                var at = new Vector3(from.X, from.Y - dist, from.Z);
                if (!hit!.IsTrigger) return at;
                // A trigger does not stop the ray: look again from just below its bottom.
                float half = hit.Shape == VolumeShape.Sphere ? hit.Radius * hit.Node.LossyScale.X : hit.Size.Y * hit.Node.LossyScale.Y / 2;
                from = at with { Y = MathF.Min(at.Y, hit.Node.TransformPoint(hit.Center).Y - half) - 1e-3f };
            }
            return null;
        }

        /// <summary>Places at the point when the spot is free and the payment goes through.</summary>
        public T? InstantiateOne(Vector3 at)
        {
            if (prefab == null) return null;
            InitiateBounds();
            SetLastBoundsPos(at);
            _buf[0] = null!;
            _overlapping = VolumeSpace.Shared.OverlapBox(_lastBounds.center, _lastBounds.extents, rotation, _buf, prefabLayer) > 0;
            return _overlapping ? null : DirectGenerateByPos(at);
        }

        /// <summary>Measures the template's footprint once per template, on a copy made for it.</summary>
        public void InitiateBounds()
        {
            if (prefab == null || (_boundInitiated && prefab == _lastPrefab)) return;
            var copy = MeasureCopy(prefab);
            _lastBounds = GetObjectBounds(copy);
            DestroyCopy(copy);
            _boundInitiated = true;
            _lastPrefab = prefab;
        }

        public virtual void SetLastBoundsPos(Vector3 at) => _lastBounds.center = at;

        /// <summary>The paid path, without the occupancy test.</summary>
        public T? DirectGenerateByPos(Vector3 at)
        {
            if (prefab == null) return null;
            var p = GetGenerationPosition(at);
            if (!ConsumeInk(p)) return null;
            var obj = Instantiate(prefab, rotation, p, instanceParent);
            OnGenerated(obj);
            GeneratedEvent?.Invoke(obj);
            Announce(obj);
            return obj;
        }

        /// <summary>Places without payment, test or events.</summary>
        public virtual T? GenerateStandbyCharacterByPos(Vector3 at) => prefab == null ? null : Instantiate(prefab, rotation, at, instanceParent);

        protected abstract T Instantiate(IPlaceTemplate<T> template, float yaw, Vector3 position, Node3D? parent);
        /// <summary>A copy at the origin turned by <see cref="rotation"/>, to measure.</summary>
        protected virtual T MeasureCopy(IPlaceTemplate<T> template) => Instantiate(template, rotation, Vector3.Zero, null);
        /// <summary>Takes back the copy the footprint was measured on.</summary>
        protected abstract void DestroyCopy(T copy);
        protected abstract Bounds3 GetObjectBounds(T obj);
        public virtual bool ConsumeInk(Vector3 at) => true;
        protected virtual Vector3 GetGenerationPosition(Vector3 at) => at;
        protected virtual void OnGenerated(T obj) { }
        /// <summary>Tells the scene of a placed object.</summary>
        protected virtual void Announce(T obj) { }

        public void UpdateIndicator()
        {
            if (indicator == null) return;
            indicator.Scale = _lastBounds.size;
            indicator.Visible = true;
            indicator.Position = _lastBounds.center + new Vector3(0, _lastBounds.extents.Y, 0);
            indicator.BaseColor = _overlapping ? PlacementIndicator.Taken : PlacementIndicator.Free;
        }

        public void HideIndicator() { if (indicator != null) indicator.Visible = false; }

        /// <summary>
        /// One frame of drawing under the pointer: the press shows the marker, holding places under the pointer's ray
        /// (none: the pointer is off the view) and moves the marker, no button hides it. The result is what was placed.
        /// </summary>
        public T? PointerFrame(bool pressed, bool held, Engine.Physics.Ray? ray)
        {
            if (!autoGenerate) { HideIndicator(); return null; }
            if (pressed) UpdateIndicator();
            if (!held) { HideIndicator(); return null; }
            var placed = ray is { } r ? Generate(r) : null;
            UpdateIndicator();
            return placed;
        }
    }

    /// <summary>The drawable area of a side: a box on its own object.</summary>
    public sealed class DrawArea(TriggerVolume box, int group)
    {
        public readonly TriggerVolume box = box;
        public int group = group;
    }
}

namespace Tessra.Scripts.PlayLogic.Defend
{
    using Tessra.Scripts.Combat;

    /// <summary>The canvases on the child objects of one parent, in child order (none for a child without one).</summary>
    public sealed class DrawCanvasGroup(Node3D parent) : IEnumerable<DrawCanvas?>
    {
        public int Count => parent.Children.Count;
        public DrawCanvas? this[int i] => parent.Children[i].Owner as DrawCanvas;

        public void SetPrefab(Combat.Character.CharacterTemplate template)
        {
            foreach (var c in this) if (c != null) c.prefab = template;
        }

        public IEnumerator<DrawCanvas?> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
