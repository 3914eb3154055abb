/*
 * Maps between world points and the square cells of a rectangular grid, and keeps trigger volumes
 * sized in those cells. A grid works in its node's local space: an offset places the rectangle,
 * and the node's transform leads to and from world space. Constructing a grid may make it the
 * default and, when it has a name, registers it in a static dictionary; Destroy ends both roles. A
 * Field takes a given grid or, in Start, the default one, scales its node by the cell size, and
 * follows trigger enter and exit calls to list the units inside.
 */
using System.Numerics;
using Engine.Spatial;

namespace Tessra.Scripts.Framework.GridSystem
{
    /// <summary>
    /// Used both for where the grid sits on its node, which accepts just LeftBottom and Center, and
    /// for a point within a cell, which accepts all four.
    /// </summary>
    public enum GridPosMode { LeftBottom = 0, Center = 1, LeftCenter = 2, BottomCenter = 3 }

    /// <summary>A cell's coordinates: x along the grid's local x, y along its local z.</summary>
    public readonly record struct GridCoord(int x, int y);

    /// <summary>A rectangle of square cells on the x/z plane of its node, with conversions between cells and world points.</summary>
    public sealed class GridSystem
    {
        static GridSystem? _firstInstance;
        static GridSystem() => Engine.StaticState.OnReset(() => _firstInstance = null);

        public readonly Node3D gameObject;
        public readonly string name;
        /// <summary>
        /// Conversions read these fields at call time, so a change moves later results; the
        /// constructor's range checks do not run again.
        /// </summary>
        public GridPosMode gridMode;
        public int width, height;
        public float cellSize;
        public bool preview;
        /// <summary>
        /// Shared by the raycasts of this grid: the next call overwrites the cells an earlier one
        /// returned.
        /// </summary>
        GridCoord[] _buf = [];
        bool _destroyed;

        public GridSystem(Node3D node, int width, int height, float cellSize, GridPosMode gridMode = GridPosMode.LeftBottom, string name = "")
        {
            if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"网格大小 {width}×{height} 无效");
            // Written as a negated comparison so that NaN is refused along with zero and
            // negatives.
            if (!(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(cellSize), $"格子边长 {cellSize} 必须大于 0");
            gameObject = node;
            this.width = width;
            this.height = height;
            this.cellSize = cellSize;
            this.gridMode = gridMode;
            this.name = name ?? "";
            // A live default keeps its place. Once it is gone, grids built meanwhile are not
            // promoted; the next one constructed takes over.
            if (_firstInstance == null || _firstInstance._destroyed || _firstInstance.gameObject.IsDestroyed) _firstInstance = this;
            if (this.name.Length > 0) GridSystemManager.Register(this.name, this);
        }

        /// <summary>
        /// Checks the node too, since it can be destroyed without Destroy being called on the grid.
        /// </summary>
        public static GridSystem? Default => _firstInstance is { _destroyed: false } g && !g.gameObject.IsDestroyed ? g : null;

        public void Destroy()
        {
            _destroyed = true;
            if (name.Length > 0) GridSystemManager.UnRegister(name);
        }

        /// <summary>
        /// The local position of cell (0, 0)'s lower left corner. A centred 10 × 6 grid with cells
        /// of 2 gives (-10, 0, -6).
        /// </summary>
        public Vector3 GetLocalOffset() => gridMode switch
        {
            GridPosMode.LeftBottom => Vector3.Zero,
            GridPosMode.Center => new Vector3(-cellSize * width / 2, 0, -cellSize * height / 2),
            _ => throw new ArgumentOutOfRangeException(nameof(gridMode), gridMode, "网格只能以左下角或中心放置"),
        };

        /// <summary>
        /// Does not check x and y against the grid, so cells outside it convert too. In a centred 4
        /// × 4 grid with cells of 1, the centre of cell (0, 0) is at local -2 + 0.5 = -1.5 on both
        /// axes.
        /// </summary>
        public Vector3 GetWorldPosition(int x, int y, GridPosMode mode)
        {
            var inCell = mode switch
            {
                GridPosMode.LeftBottom => Vector3.Zero,
                GridPosMode.Center => new Vector3(cellSize / 2, 0, cellSize / 2),
                GridPosMode.LeftCenter => new Vector3(0, 0, cellSize / 2),
                GridPosMode.BottomCenter => new Vector3(cellSize / 2, 0, 0),
                _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "格内位置无效"),
            };
            return gameObject.TransformPoint(inCell + GetLocalOffset() + new Vector3(x * cellSize, 0, y * cellSize));
        }

        public void GetXY(Vector3 worldPosition, out int x, out int y)
        {
            var local = gameObject.InverseTransformPoint(worldPosition) - GetLocalOffset();
            // Floor, not a plain cast, which rounds toward zero: -0.5 must give column -1, outside
            // the grid, rather than column 0.
            x = (int)MathF.Floor(local.X / cellSize);
            y = (int)MathF.Floor(local.Z / cellSize);
        }

        public GridCoord GetXY(Vector3 worldPosition)
        {
            GetXY(worldPosition, out int x, out int y);
            return new GridCoord(x, y);
        }

        public bool InsideGridSystem(int x, int y, GridPosMode mode)
        {
            if (x < 0 || y < 0 || (int)mode > 3) return false;
            // A centre needs a real cell, so width 4 allows x up to 3. The other modes also accept
            // x = 4, whose left edge is the grid's right border.
            return mode == GridPosMode.Center ? x < width && y < height : x <= width && y <= height;
        }

        /// <summary>Rows 0 to size.y inclusive, each from the last column down to 0: size.x × (size.y + 1) cells.</summary>
        public static IEnumerable<GridCoord> WalkBottomRight(GridCoord size)
        {
            for (int y = 0; y <= size.y; y++)
                for (int x = size.x - 1; x >= 0; x--) yield return new GridCoord(x, y);
        }

        /// <summary>Rows from size.y − 1 down to 0, each from column 0 up: size.x × size.y cells.</summary>
        public static IEnumerable<GridCoord> WalkTopLeft(GridCoord size)
        {
            for (int y = size.y - 1; y >= 0; y--)
                for (int x = 0; x < size.x; x++) yield return new GridCoord(x, y);
        }

        public int RaycastAllNonAlloc(Vector3 worldStart, Vector3 worldEnd, out GridCoord[] coord) =>
            RaycastAllNonAlloc(GetXY(worldStart), GetXY(worldEnd), out coord);

        /// <summary>
        /// The cells from start to end, start excluded: first the columns toward end.x (on the start row), then the
        /// rows toward end.y (on the end column). The count; the cells are the first entries of the grid's reused buffer.
        /// </summary>
        public int RaycastAllNonAlloc(GridCoord start, GridCoord end, out GridCoord[] data)
        {
            int dx = end.x - start.x, dy = end.y - start.y;
            int n = Math.Abs(dx) + Math.Abs(dy);
            // Between cells inside the grid, n is at most width + height − 2, which width × height
            // always covers; endpoints outside may need more. The array is therefore usually
            // longer than the path, and callers must stop at the returned count.
            int need = Math.Max(width * height, n);
            if (_buf.Length < need) _buf = new GridCoord[need];
            data = _buf;
            int i = 0, sx = Math.Sign(dx), sy = Math.Sign(dy);
            // From (1, 1) to (3, 0) this writes (2, 1) and (3, 1), then the row loop adds (3, 0),
            // making n = 3. Equal coordinates skip their loop.
            for (int x = start.x; x != end.x;) { x += sx; _buf[i++] = new GridCoord(x, start.y); }
            for (int y = start.y; y != end.y;) { y += sy; _buf[i++] = new GridCoord(end.x, y); }
            return n;
        }
    }

    /// <summary>Grids by name.</summary>
    public static class GridSystemManager
    {
        static readonly Dictionary<string, GridSystem> _instances = new();
        static GridSystemManager() => Engine.StaticState.OnReset(_instances.Clear);

        /// <summary>
        /// A later grid with the same key replaces the earlier one.
        /// </summary>
        public static void Register(string key, GridSystem gridSystem) => _instances[key] = gridSystem;
        public static void UnRegister(string key) => _instances.Remove(key);

        public static GridSystem GetGridSystem(string key) =>
            _instances.TryGetValue(key, out var g) ? g : throw new KeyNotFoundException($"没有名为 {key} 的网格");
    }

    /// <summary>A trigger volume sized in cells that lists the units inside it (once per entering volume).</summary>
    public sealed class Field : ITriggerVolumeListener
    {
        public GridSystem? gridSystem;
        public (int x, int y, int z) gridSize;
        (int x, int y, int z)? _lastGridSize;
        /// <summary>
        /// A unit with two volumes inside appears twice.
        /// </summary>
        readonly List<global::Tessra.Scripts.Combat.Character.Character> _characters = new();
        readonly Node3D _node;

        public Field(Node3D node, TriggerVolume volume, GridSystem? gridSystem = null)
        {
            _node = node;
            this.gridSystem = gridSystem;
            volume.IsTrigger = true;
            volume.AddListener(this);
        }

        /// <summary>
        /// A live view, not a copy: enter and exit calls change it, so it must not be enumerated
        /// across them.
        /// </summary>
        public IReadOnlyList<global::Tessra.Scripts.Combat.Character.Character> Characters => _characters;

        public void Start()
        {
            gridSystem ??= GridSystem.Default;
            UpdateSize();
        }

        public void Update()
        {
            if (_lastGridSize != gridSize) UpdateSize();
        }

        public void UpdateSize()
        {
            // Returns before the size is recorded, so Update keeps trying until a grid is set.
            if (gridSystem == null) return;
            float c = gridSystem.cellSize;
            _node.LocalScale = new Vector3(gridSize.x * c, gridSize.y * c, gridSize.z * c);
            // Only gridSize is remembered; after changing the grid or its cellSize, call
            // UpdateSize directly.
            _lastGridSize = gridSize;
        }

        public void OnTriggerEnter(TriggerVolume trigger, TriggerVolume other)
        {
            if (other.Node.OwnerInParents<global::Tessra.Scripts.Combat.Character.Character>() is { } ch) _characters.Add(ch);
        }

        public void OnTriggerExit(TriggerVolume trigger, TriggerVolume other)
        {
            // Removes a single entry, so a unit stays listed until its last counted volume leaves.
            if (other.Node.OwnerInParents<global::Tessra.Scripts.Combat.Character.Character>() is { } ch) _characters.Remove(ch);
        }
    }
}
