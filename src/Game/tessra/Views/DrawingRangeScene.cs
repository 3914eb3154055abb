/*
 * Builds a developer scene around one DrawingRangeField, which the driver steers and the view
 * paints. Build makes the field first and hands the same instance to both. Each frame the driver
 * passes the mouse to the field, runs the field's steps and then rewrites the ink and countdown
 * texts, while the view only reads the field when its Collect is called. Leaving goes through the
 * driver's Back, and the driver's OnDestroy disposes the field, so the field lives as long as the
 * driver.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Game.Ui;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Views
{
    /// <summary>
    /// The developer scene "DrawingRange" (not on the player's road; opened with the first-scene setting): the drawing
    /// range seen from above under a strip of text, drawn with the mouse. Escape or "返回" leaves for the scene it was
    /// registered with.
    /// </summary>
    public static class DrawingRangeScene
    {
        public const string Name = "DrawingRange", LogPrefix = "开发者画布: ";
        /// <summary>Pixels per field unit at the reference height of 1920: the field's 8 units take 960 of the 1080 wide.</summary>
        public const float CameraSize = 8;

        /// <summary>
        /// The lambda keeps backScene, so nothing is built until the scene manager calls it, and
        /// each call builds a new field.
        /// </summary>
        public static void Register(string backScene) => SceneManager.Register(Name, _ => Build(backScene));

        public static void Build(string backScene)
        {
            var cam = new GameObject("Main Camera").AddComponent<Camera>();
            cam.OrthographicSize = CameraSize;
            cam.Background = Color.FromBytes(34, 40, 30);
            var field = new DrawingRangeField();
            field.Said += s => Log.Info(LogPrefix + s);
            var view = new GameObject("DrawingRangeView").AddComponent<DrawingRangeView>();
            view.Field = field;

            var canvas = GameObject.CreateUI("Canvas").AddComponent<Canvas>();
            var root = canvas.Transform;
            var title = UiStyle.Label("标题", UiStyle.Rect("标题框", root, 1000, 90, 0, 860), "画兵试验场（开发者）", 56, UiStyle.Gold, bold: true);
            var ink = UiStyle.Label("墨水", UiStyle.Rect("墨水框", root, 1000, 70, 0, 770), "", 44, UiStyle.Cream);
            var countdown = UiStyle.Label("倒计时", UiStyle.Rect("倒计时框", root, 400, 110, 0, 650), "", 96, UiStyle.Gold, bold: true);
            UiStyle.Label("说明", UiStyle.Rect("说明框", root, 1000, 150, 0, -600),
                $"按住鼠标在草地上画兵，每个 {DrawingRangeField.Price} 墨水\n绿框可放，红框已被占用；锯片会伤人，跳板会把人弹走", 36, UiStyle.Cream).WordWrap = true;
            var back = UiStyle.Button("返回", root, "返回", primary: true, 360, 120, 0, -800);
            // The driver's fields are filled only after AddComponent, which is why its Update
            // returns early while Field is null.
            var driver = canvas.GameObject.AddComponent<DrawingRangeDriver>();
            driver.Field = field;
            driver.Ink = ink;
            driver.Countdown = countdown;
            driver.BackScene = backScene;
            back.OnClick.AddListener(driver.Back);
            _ = title;
            Log.Info(LogPrefix + $"墨水 {field.Canvas.GetInkPoolValue():0}/{DrawingRangeField.MaxInk}");
        }
    }

    /// <summary>Feeds the mouse to the range, runs its steps each frame and keeps the ink and countdown texts.</summary>
    public sealed class DrawingRangeDriver : Behaviour
    {
        public DrawingRangeField? Field;
        public Text? Ink, Countdown;
        public string BackScene = "";
        /// <summary>
        /// Set by the first Back, so a click and an Escape together ask for one scene load.
        /// </summary>
        bool _left;

        protected override void Update()
        {
            if (Field == null) return;
            // Returns before the field is touched, so the frame that leaves neither places a unit
            // nor runs a step.
            if (Input.GetKeyDown(Key.Escape)) { Back(); return; }
            // The camera's world x and y stand for the field's x and z. Without a main camera the
            // point is null, which Pointer treats like a point off the ground: it hides the marker
            // and places nothing.
            Vector2? at = Camera.Main is { } cam ? cam.ScreenToWorldPoint(Input.MousePosition) : null;
            // Runs before Advance, so a unit placed now is already in the field when this frame's
            // steps run. The returned unit can be dropped because Pointer has added it to Units
            // itself.
            Field.Pointer(Input.GetMouseButtonDown(0), Input.GetMouseButton(0), at);
            Field.Advance(Time.DeltaTime);
            // Written after Advance, so the numbers include this frame's refill and the removal of
            // dead units.
            if (Ink != null) Ink.Value = $"墨水 {Field.Canvas.GetInkPoolValue():0} / {DrawingRangeField.MaxInk}   兵 {Field.Units.Count}";
            if (Countdown != null) Countdown.Value = Field.Countdown > 0 ? Field.Countdown.ToString() : "";
        }

        public void Back()
        {
            if (_left) return;
            _left = true;
            // Only a registered name is loaded; with any other the scene stays open.
            if (SceneManager.IsRegistered(BackScene)) SceneManager.LoadScene(BackScene);
        }

        protected override void OnDestroy()
        {
            // The field has an event handler and trigger volumes registered in shared places that
            // would outlive the scene, and Dispose takes them out. Clearing Field then stops
            // Update and makes a second call do nothing.
            Field?.Dispose();
            Field = null;
        }
    }

    /// <summary>
    /// The range from above: the ground, the saw's lane and its spinning blade, the springboard (lighter while raised),
    /// each unit as a disc with its blood bar (lifted and shrunk with its height while thrown) and the placement marker.
    /// </summary>
    public sealed class DrawingRangeView : WorldRenderer
    {
        static readonly Color Ground = Color.FromBytes(70, 112, 58), GridLine = Color.FromBytes(82, 126, 68);
        static readonly Color Lane = Color.FromBytes(96, 84, 70), Blade = Color.FromBytes(200, 204, 214), Hub = Color.FromBytes(90, 94, 104);
        static readonly Color BoardLow = Color.FromBytes(120, 78, 40), BoardHigh = Color.FromBytes(226, 170, 92);
        static readonly Color Body = Color.FromBytes(214, 64, 52), Rim = Color.FromBytes(250, 236, 220), Shadow = new(0, 0, 0, 0.35f);
        static readonly Color BarBack = Color.FromBytes(30, 30, 30), BarFill = Color.FromBytes(96, 220, 96);
        public DrawingRangeField? Field;
        /// <summary>
        /// Triangles gathered by Tri during one Collect; the list is reused from frame to frame.
        /// </summary>
        readonly List<DrawVertex> _v = new();

        /// <summary>
        /// Quads go straight to the draw list, while blade, hub and units gather in _v and are
        /// added in one batch after the ground, lane and board.
        /// </summary>
        public override void Collect(DrawList list, Matrix3x2 m)
        {
            if (Field is not { } f) return;
            Vector2 P(float x, float z) => Vector2.Transform(new Vector2(x, z), m);
            // Corners start on the high-z edge, so under a matrix that flips y they run top left,
            // top right, bottom right, bottom left.
            void Rect(float x0, float z0, float x1, float z1, Color c) => list.AddQuad(null, P(x0, z1), P(x1, z1), P(x1, z0), P(x0, z0), c);

            const float h = DrawingRangeField.Half;
            Rect(-h, -h, h, h, Ground);
            for (int i = -3; i <= 3; i++)
            {
                Rect(i - 0.02f, -h, i + 0.02f, h, GridLine);
                Rect(-h, i - 0.02f, h, i + 0.02f, GridLine);
            }
            var lane = DrawingRangeField.SawLane;
            // The saw's limits of -3 and 3 plus the blade's radius of 0.7 reach 3.7, so 3.8 leaves
            // 0.1 of lane showing at each end.
            Rect(lane.X - 3.8f, lane.Z - 0.15f, lane.X + 3.8f, lane.Z + 0.15f, Lane);

            var board = f.Board.operateObj;
            // Maps the board's scale range, minScale 0.3 to maxScale 1, onto 0 to 1: a scale of
            // 0.65 gives 0.5, halfway between the two colours. Keep it in step with the values set
            // in DrawingRangeField.
            float raise = Math.Clamp((board.LocalScale.Y - 0.3f) / 0.7f, 0, 1);
            var bp = board.Position;
            Rect(bp.X - 0.8f, bp.Z - 0.8f, bp.X + 0.8f, bp.Z + 0.8f, Color.Lerp(BoardLow, BoardHigh, raise));
            Rect(bp.X - 0.6f, bp.Z - 0.05f, bp.X + 0.6f, bp.Z + 0.05f, BoardLow);

            _v.Clear();
            var blade = f.Saw.operateObj;
            var sp = blade.Position;
            float yaw = blade.Yaw * MathF.PI / 180;
            const int teeth = 8;
            // Sixteen slices of 22.5 degrees make eight teeth. Even slices run from a 0.7 tip to a
            // 0.5 notch and odd ones back to a tip, so neighbours share an edge and the outline
            // closes.
            for (int i = 0; i < teeth * 2; i++)
            {
                float a0 = yaw + i * MathF.PI / teeth, a1 = yaw + (i + 1) * MathF.PI / teeth;
                float r0 = i % 2 == 0 ? 0.7f : 0.5f, r1 = i % 2 == 0 ? 0.5f : 0.7f;
                Tri(P(sp.X, sp.Z), P(sp.X + r0 * MathF.Cos(a0), sp.Z + r0 * MathF.Sin(a0)), P(sp.X + r1 * MathF.Cos(a1), sp.Z + r1 * MathF.Sin(a1)), Blade);
            }
            Disc(P(sp.X, sp.Z), Scale(m, 0.18f), Hub);

            foreach (var u in f.Units) DrawUnit(list, m, u);

            if (f.Canvas.indicator is { Visible: true } ind)
            {
                var c = new Color(ind.BaseColor.X, ind.BaseColor.Y, ind.BaseColor.Z, ind.BaseColor.W);
                // Half sizes have a floor of 0.2, so the marker is at least 0.4 units wide and
                // deep even when its scale is tiny.
                float hx = MathF.Max(0.2f, ind.Scale.X / 2), hz = MathF.Max(0.2f, ind.Scale.Z / 2);
                // The batch must go in before the marker's quad, so that the marker comes after
                // the units in the list. The return below then skips the usual hand-over at the
                // end.
                list.AddTriangles(null, _v);
                _v.Clear();
                Rect(ind.Position.X - hx, ind.Position.Z - hz, ind.Position.X + hx, ind.Position.Z + hz, c);
                return;
            }
            list.AddTriangles(null, _v);
        }

        void DrawUnit(DrawList list, Matrix3x2 m, Unit u)
        {
            if (!u.Initiated || u.Dead) return;
            var p = u.gameObject.Position;
            var at = Vector2.Transform(new Vector2(p.X, p.Z), m);
            // A thrown unit rises toward the viewer: drawn larger, above its shadow.
            float lift = MathF.Max(0, p.Y), r = Scale(m, 0.4f) * (1 + 0.15f * lift) * MathF.Max(0.05f, u.model.LocalScale.X);
            // Screen y grows downward, so rising is negative: a quarter of a unit on screen for
            // each unit of height.
            var up = new Vector2(0, -Scale(m, 0.25f) * lift);
            Disc(at, Scale(m, 0.4f), Shadow);
            Disc(at + up, r * 1.12f, Rim);
            Disc(at + up, r, Body);
            // The cast keeps the fraction that whole-number division would lose, and a MaxBlood of
            // 0 gives an empty bar instead of a division by zero.
            float w = Scale(m, 0.8f), fill = u.MaxBlood > 0 ? (float)u.Blood / u.MaxBlood : 0;
            var bar = at + up - new Vector2(w / 2, r + 8);
            Quad(bar, new Vector2(w, 5), BarBack);
            Quad(bar + new Vector2(1, 1), new Vector2((w - 2) * fill, 3), BarFill);
        }

        /// <summary>
        /// Takes the length of the transformed x axis, which stays right under rotation but
        /// presumes equal scaling on both axes. With M11 = 120 and M12 = 0, 0.4 units become 48.
        /// </summary>
        static float Scale(Matrix3x2 m, float units) => units * new Vector2(m.M11, m.M12).Length();

        void Quad(Vector2 tl, Vector2 size, Color c)
        {
            Tri(tl, tl + new Vector2(size.X, 0), tl + size, c);
            Tri(tl, tl + size, tl + new Vector2(0, size.Y), c);
        }

        void Tri(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            _v.Add(new DrawVertex(a, Vector2.Zero, color));
            _v.Add(new DrawVertex(b, Vector2.Zero, color));
            _v.Add(new DrawVertex(c, Vector2.Zero, color));
        }

        /// <summary>
        /// A fan of 20 triangles around the centre; the last one ends at a full turn and so meets
        /// the first.
        /// </summary>
        void Disc(Vector2 c, float r, Color color)
        {
            const int n = 20;
            for (int i = 0; i < n; i++)
            {
                float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
                Tri(c, c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color);
            }
        }
    }
}
