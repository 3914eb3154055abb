/*
 * Follows a running battle and paints it in two steps. Update hooks the battle's events, ages the
 * short marks, raises damage texts by comparing each soldier's blood with the last value seen, and
 * keeps one dressed object per soldier until it no longer exists. Collect changes nothing in the
 * battle: it rebuilds _shapes and _texts from the current state, from the ground up to the marks,
 * and hands them to the draw list, triangles first and words over them. The two share _looks,
 * _floats, _blows and _falls, which Update fills and Collect reads. Both do nothing while Battle
 * is null.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Sidemodes;

namespace Game.Screens.Views;

/// <summary>
/// The challenge field from above: the ground in the level's scene skin, each side's base with its strength, the
/// lanes with their walls (a shut gate drawn as a red barrier), the soldiers by side and kind with a blood bar, the
/// damage texts that rise from each hit, the crashes at the walls and the fallen.
/// </summary>
public sealed partial class ChallengeFieldView : WorldRenderer
{
    public const float SoldierRadius = 0.45f, BaseHalf = 1.6f;
    /// <summary>
    /// Caps the damage texts alive at once; a hit beyond it shows no number.
    /// </summary>
    public const int MaxTexts = 48;
    /// <summary>
    /// Indexed by (int)CountryType, so the order here must follow that enum; index 0 is the
    /// player's side.
    /// </summary>
    static readonly Color[] Sides = { Color.FromBytes(62, 120, 214), Color.FromBytes(200, 58, 48), Color.FromBytes(150, 72, 190) };
    /// <summary>
    /// Each pair is the ground's colour, then that of the lanes and the middle disc; Collect picks
    /// the pair from the level's SceneSkin.
    /// </summary>
    static readonly Color[][] Skins =
    {
        new[] { Color.FromBytes(70, 96, 52), Color.FromBytes(150, 128, 92) },
        new[] { Color.FromBytes(120, 100, 64), Color.FromBytes(178, 150, 104) },
        new[] { Color.FromBytes(66, 78, 96), Color.FromBytes(140, 140, 150) },
    };
    static readonly Color Wall = Color.FromBytes(110, 104, 96), Shut = Color.FromBytes(220, 40, 30), Rim = Color.FromBytes(24, 20, 16);
    static readonly Color UiGold = Color.FromBytes(0xFF, 0xD0, 0x55);
    static readonly Color Bone = Color.FromBytes(236, 230, 210), BarBack = new(0, 0, 0, 0.55f), BarFill = Color.FromBytes(110, 230, 90);

    /// <summary>
    /// Set one battle per view: Update subscribes to its events once, on the first frame it finds
    /// one here.
    /// </summary>
    public ChallengeBattle? Battle;
    /// <summary>Each soldier on show: its object with the animation and the materials of its side and kind.</summary>
    readonly Dictionary<Soldier, Look> _looks = new();
    readonly FlatShapes _shapes = new();
    /// <summary>
    /// At is the text's centre; Collect measures the text and works out the corner when it hands it
    /// over.
    /// </summary>
    readonly List<(string Text, Vector2 At, float Size, Color Color)> _texts = new();
    /// <summary>
    /// Blood as of the last Update in which the soldier was in battle; a lower value now means a
    /// hit.
    /// </summary>
    readonly Dictionary<Soldier, Unit> _blood = new();
    readonly List<Floating> _floats = new();
    /// <summary>
    /// Scratch list, refilled each Update, so that the dictionaries are not altered while their
    /// keys are walked.
    /// </summary>
    readonly List<Soldier> _gone = new();
    readonly List<GameObject> _damageTexts = new();
    bool _wired;

    sealed class Look
    {
        public GameObject Object = null!;
        public SoldierAnimator Animator = null!;
        public SoldierRenderer Body = null!;
        public SoldierSetMaterials Materials = null!;
        /// <summary>
        /// The state last applied to the look, so the material swap and the pause happen on a
        /// change and not each frame.
        /// </summary>
        public bool Frozen;
        public Engine.Spatial.Animator3D Clips = null!;
        public SetSoldierAnimatorController Chooser = null!;
    }

    /// <summary>A short mark (a crash, a fall): where, what, how old.</summary>
    sealed class Floating
    {
        public Vector3 At;
        public string Text = "";
        public Color Color;
        public float Age, Life;
    }

    protected override void Update()
    {
        var b = Battle;
        if (b == null) return;
        // Without this flag each frame would add the handlers again, and one crash would leave
        // many marks.
        if (!_wired)
        {
            _wired = true;
            b.CrashWall += (_, at) => _floats.Add(new Floating { At = at, Text = "撞墙", Color = Shut, Life = 0.8f });
            // A fallen boss lies where it fell instead.
            b.SoldierDied += s => { if (s is not SoldierBoss) _floats.Add(new Floating { At = s.Position, Color = Sides[(int)s.m_CountryType], Life = 0.6f }); };
            // The handler reads the boss's position when the cast happens, and the ring then stays
            // at that spot.
            if (b.Boss is { } boss) boss.SkillCast += (_, _) => _blows.Add(new Floating { At = boss.Position, Color = BossRed, Life = 0.7f });
            // A line-up hero's cast on the skill button: the same ring in gold, for the whole cast.
            foreach (var hero in b.Heroes.OfType<SoldierHero>())
                hero.SkillCast += (h, _) => _blows.Add(new Floating { At = h.Position, Color = Gold, Life = BlowCast.Time });
        }
        float dt = Time.DeltaTime;
        // Floating is a class, so ageing through the index changes the item itself, unlike the
        // tuples in _falls. Backwards, since RemoveAt shifts what follows.
        for (int i = _floats.Count - 1; i >= 0; i--)
            if ((_floats[i].Age += dt) >= _floats[i].Life) _floats.RemoveAt(i);
        for (int i = _blows.Count - 1; i >= 0; i--)
            if ((_blows[i].Age += dt) >= _blows[i].Life) _blows.RemoveAt(i);
        // A hit shows as the blood it took, rising over the soldier, a few at a time.
        _damageTexts.RemoveAll(t => t.IsDestroyed);
        foreach (var s in b.Field)
        {
            if (!s.InBattle) continue;
            // The first sight of a soldier has no earlier value, so it shows nothing. Create comes
            // last, so no object is made unless the other tests pass, and a null from it just
            // means no text. A drop from 100 to 70 shows "-30".
            if (_blood.TryGetValue(s, out var was) && s.Blood < was && _damageTexts.Count < MaxTexts
                && CombatFloatUIContainer.Instance.Create(DamageText.Template, s.Position + new Vector3(0, 0, 1)) is { } go)
            {
                if (go.GetComponent<DamageText>() is { } text) text.text = "-" + (was - s.Blood);
                _damageTexts.Add(go);
            }
            // Stored even when no text was made, so a hit left out by the cap is not added to the
            // next one. Healing moves the mark too: 70, 90, 80 shows "-10".
            _blood[s] = s.Blood;
        }
        foreach (var s in b.Field)
        {
            if (!s.Exists) continue;
            // Dressed on first sight, and the same look is used from then on.
            var look = _looks.TryGetValue(s, out var known) ? known : _looks[s] = Dress(s);
            look.Animator.SetCurrentAction(SoldierAnimator.ActionOf(s.CurrentSoldierState));
            // The ice's look and a still pose while frozen.
            bool frozen = s.CurrentSoldierState == Soldier.SoldierState.IceFreeze;
            if (frozen == look.Frozen) continue;
            look.Frozen = frozen;
            if (frozen) { look.Materials.FreezeMaterial(); look.Animator.Pause(); }
            else { look.Materials.UnfreezeMaterial(); look.Animator.Resume(); }
        }
        _gone.Clear();
        foreach (var s in _blood.Keys) if (!s.Exists) _gone.Add(s);
        // Soldiers that were dressed but never entered battle have no entry in _blood, so both key
        // sets are searched; the Contains test keeps the list free of doubles.
        foreach (var s in _looks.Keys) if (!s.Exists && !_gone.Contains(s)) _gone.Add(s);
        foreach (var s in _gone)
        {
            _blood.Remove(s);
            // Removing the look here passes its object to Fall, which must destroy it or see that
            // it is destroyed later.
            if (_looks.Remove(s, out var look)) Fall(s, look);
        }
        StepFalls(dt);
    }

    // The soldier's object: its kind's animation set and its side's material on the body under "Offset".
    Look Dress(Soldier s)
    {
        var go = new GameObject("Soldier", Transform);
        // The tree is Soldier, then the offset node, then Body; the node's name comes from
        // SoldierSetMaterials itself, so the two cannot drift apart.
        var body = new GameObject("Body", new GameObject(SoldierSetMaterials.OffsetName, go.Transform).Transform).AddComponent<SoldierRenderer>();
        body.Kind = SoldierRenderer.RendererKind.Skinned;
        // One clip player shared by the chooser, the SoldierAnimator and Look.Clips, which Fall
        // later gives to the death hook.
        var animator = new Engine.Spatial.Animator3D();
        var chooser = go.AddComponent<SetSoldierAnimatorController>();
        chooser.SoldierType = s.m_SoldierType;
        chooser.Animator = animator;
        var anim = go.AddComponent<SoldierAnimator>();
        anim.InitSoldierAnimator(animator);
        var materials = go.AddComponent<SoldierSetMaterials>();
        materials.InitSoldierMaterials(s, s.m_CountryType, s.ColorLevel);
        // A sent soldier has left the reserve: it wears its side's look.
        materials.UnfreezeMaterial();
        return new Look { Object = go, Animator = anim, Body = body, Materials = materials, Clips = animator, Chooser = chooser };
    }

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        var b = Battle;
        if (b == null) return;
        _shapes.Clear();
        _texts.Clear();
        // The screen length of one step along the field's x: a matrix with M11 = 3 and M12 = 4
        // gives 5. It serves for both axes, so the view must scale evenly.
        float unit = new Vector2(m.M11, m.M12).Length();
        // The field lies in x and z; height is dropped here, and CollectSkill adds a leap's lift
        // by itself.
        Vector2 P(Vector3 p) => Vector2.Transform(new Vector2(p.X, p.Z), m);
        // SceneSkin counts from 1 and wraps: 1 gives the first pair, 3 the third, 4 the first
        // again; 0 or less counts as 1.
        var skin = Skins[(Math.Max(1, b.Level.SceneSkin) - 1) % Skins.Length];

        _shapes.Box(P(Vector3.Zero), new Vector2(11.5f, 19f) * unit, skin[0]);
        _shapes.Disc(P(Vector3.Zero), 4f * unit, skin[1] * 0.9f);
        // The player's lane is there in every battle; one foe adds the Deity lane, a second the
        // Demon lane.
        var lanes = new List<(LineMonitoring Lane, CountryType Side)> { (b.LaneHuman, CountryType.Human) };
        if (b.FoeCount > 0) lanes.Add((b.LaneDeity, CountryType.Deity));
        if (b.FoeCount > 1) lanes.Add((b.LaneDemon, CountryType.Demon));
        // The lane strips get a loop of their own, so that no strip covers a gate or base drawn
        // for another lane.
        foreach (var (lane, _) in lanes) _shapes.Segment(P(lane.TransformFrom), P(lane.TransformTo), 2.2f * unit, skin[1]);
        foreach (var (lane, side) in lanes)
        {
            var dir = Vector3.Normalize(lane.TransformTo - lane.TransformFrom);
            // The lane's direction turned a quarter in the ground plane: (0, 0, 1) becomes (-1.5,
            // 0, 0). The wall is thus 3 units long over a strip 2.2 wide. A lane's two ends must
            // differ, or the direction is NaN.
            var across = new Vector3(-dir.Z, 0, dir.X) * 1.5f;
            bool shut = lane.LiveOrDead() == LineMonitoring.Blocked;
            var w = lane.TransformWall;
            _shapes.Segment(P(w - across), P(w + across), (shut ? 0.8f : 0.35f) * unit, shut ? Shut : Wall);
            if (!shut)
            {
                // The stone posts either side of an open gate.
                _shapes.Box(P(w - across * 1.1f), new Vector2(0.35f, 0.35f) * unit, Wall);
                _shapes.Box(P(w + across * 1.1f), new Vector2(0.35f, 0.35f) * unit, Wall);
            }
            var home = ChallengeBattle.BasePoint(lane);
            _shapes.Box(P(home), new Vector2(BaseHalf + 0.15f) * unit, Rim);
            _shapes.Box(P(home), new Vector2(BaseHalf) * unit, Sides[(int)side]);
            _shapes.Box(P(home) - new Vector2(0, BaseHalf * 0.35f * unit), new Vector2(BaseHalf * 0.55f) * unit, new Color(1, 1, 1, 0.2f));
            var blood = side switch { CountryType.Human => b.List.HumanBlood, CountryType.Deity => b.List.DeityBlood, _ => b.List.DemonBlood };
            // Beside the base, toward the middle of the field.
            float toward = home.X > 0.5f ? -1 : 1;
            // The player's a little higher, clear of the buttons at the foot.
            var beside = P(home) + new Vector2(toward * (BaseHalf + 2.6f), side == CountryType.Human ? -1.2f : 0) * unit;
            float size = MathF.Max(20, unit * 0.8f);
            Text(SideName(side, b.FoeCount), beside - new Vector2(0, size * 0.6f), size, Color.White);
            Text(ArmyText(b, side, blood), beside + new Vector2(0, size * 0.6f), size, UiGold);
            // Name, total and bar stack at -0.6, 0.6 and 1.35 times the letter size: -12, 12 and
            // 27 at size 20.
            ArmyBar(b, side, beside + new Vector2(0, size * 1.35f), size);
        }

        // The reference can outlast the component, hence the test that it is still alive besides
        // the null test.
        if (b.Obstacles is { } obstacles && Component.Alive(obstacles))
            foreach (var shape in obstacles.Shapes())
                foreach (var q in shape.Corners())
                {
                    // A dark rim a little wider than the box, so an obstacle stands out from the lanes it crosses.
                    var mid = (q[0] + q[1] + q[2] + q[3]) / 4;
                    // Pushes a corner away from the middle by grow field units before the view
                    // transform; a corner lying on the middle has no direction and stays put.
                    Vector2 Q(Vector2 g, float grow) => Vector2.Transform(g + (g - mid == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(g - mid) * grow), m);
                    foreach (var (grow, color) in new[] { (0.22f, Rim), (0f, shape.Material) })
                    {
                        // Two triangles share the diagonal from q[0] to q[2], so the corners must
                        // come in order round the outline.
                        _shapes.Tri(Q(q[0], grow), Q(q[1], grow), Q(q[2], grow), color);
                        _shapes.Tri(Q(q[0], grow), Q(q[2], grow), Q(q[3], grow), color);
                    }
                }

        // Corpses and the ground effects under the soldiers; what flies is drawn over them.
        ChallengeEffectsLook.Draw(_shapes, b.Effects, m, Sides);
        CollectReserves(b, P, unit);
        foreach (var s in b.Field)
        {
            // Heroes and the boss are left to CollectHeroes, which gives them their own size,
            // marks and bars.
            if (!s.Exists || s.m_SoldierType is SoldierType.Hero or SoldierType.Boss) continue;
            var c = P(s.Position);
            float r = SoldierRadius * unit;
            var color = Sides[(int)s.m_CountryType];
            // A soldier Update has not dressed yet is still drawn, in the plain side colour and
            // without a pose.
            if (_looks.TryGetValue(s, out var look))
            {
                if (look.Body.Material is { } material) color = material.Color;
                // Moving c itself carries the rim, the marks and the blood bar along with the
                // pose.
                c += Pose(look.Animator, s, m, unit);
            }
            Shape(c, r + 2, s.m_SoldierType, Rim);
            Shape(c, r, s.m_SoldierType, color);
            // E and F have the same outlines as A and B, so the bone dot is what tells them apart.
            if (s.m_SoldierType is SoldierType.SoldierTypeE or SoldierType.SoldierTypeF or SoldierType.SoldierTypeG)
                _shapes.Disc(c, r * 0.38f, Bone);
            CollectSkill(s, c, r, P, unit);
            // The test for a full value above zero also guards the division below; blood 30 of 120
            // fills a quarter of the bar.
            if (s.InBattle && s.MilitaryStrength.BloodDefault > Unit.zero)
            {
                float fill = Math.Clamp(s.Blood / s.MilitaryStrength.BloodDefault, 0, 1);
                var at = c - new Vector2(r, r + 5);
                _shapes.Rect(at, new Vector2(2 * r, 4), BarBack);
                _shapes.Rect(at, new Vector2(2 * r * fill, 4), BarFill);
            }
        }
        CollectFalls(P, unit);
        CollectHeroes(b, P, unit);
        CollectEffects(b, P, unit);
        foreach (var f in _floats)
        {
            // Update drops a mark once Age reaches Life, so t stays below 1. The cross grows from
            // 0.5 towards 1.5 units while it fades; a death has no text and shows the cross alone.
            float t = f.Age / f.Life;
            var at = P(f.At);
            {
                float r = unit * (0.5f + t);
                _shapes.Segment(at - new Vector2(r, r), at + new Vector2(r, r), 4, f.Color.WithAlpha(1 - t));
                _shapes.Segment(at - new Vector2(r, -r), at + new Vector2(r, -r), 4, f.Color.WithAlpha(1 - t));
                if (f.Text.Length > 0) Text(f.Text, at - new Vector2(0, unit * (1.2f + t)), MathF.Max(18, unit * 0.8f), f.Color.WithAlpha(1 - t));
            }
        }
        list.AddTriangles(null, _shapes.Vertices);
        foreach (var (text, at, size, color) in _texts)
        {
            var tl = at - WorldText.Measure(text, size, true) / 2;
            // The shadow goes first, 2 lower, and fades with its text: at alpha 0.5 it has 0.35.
            list.AddText(text, size, tl + new Vector2(0, 2), new Color(0, 0, 0, 0.7f * color.A), 0, true);
            list.AddText(text, size, tl, color, 0, true);
        }
    }

    // Running bobs, an attack lunges toward the target in its clip's frames, a win jumps.
    static Vector2 Pose(SoldierAnimator anim, Soldier s, Matrix3x2 m, float unit)
    {
        int f = anim.Frame;
        switch (anim.ShownAction)
        {
            case SoldierAnimator.Action.Run: return new Vector2(0, (f % 2 == 0 ? -1 : 1) * 0.06f * unit);
            case SoldierAnimator.Action.Attack:
                // TransformNormal leaves out the view's shift, and normalizing removes its scale,
                // so the lunge is measured in unit alone.
                var ahead = Vector2.TransformNormal(new Vector2(s.Forward.X, s.Forward.Z), m);
                // Over four frames the lunge is 0, 0.15, 0.3 and 0 units; without a forward
                // direction there is none.
                return ahead.LengthSquared() > 0 ? Vector2.Normalize(ahead) * ((f % 4) switch { 1 => 0.15f, 2 => 0.3f, _ => 0f }) * unit : Vector2.Zero;
            // Frames rise by 0, 0.12 and 0.24 units, then drop back to the ground.
            case SoldierAnimator.Action.Win: return new Vector2(0, -(f % 3) * 0.12f * unit);
            default: return Vector2.Zero;
        }
    }

    /// <summary>
    /// The left and right names matter with two foes; a single foe holds the Deity side and is
    /// simply the enemy.
    /// </summary>
    public static string SideName(CountryType side, int foeCount) => side switch
    {
        CountryType.Human => "我军",
        CountryType.Deity => foeCount > 1 ? "左路敌军" : "敌军",
        _ => "右路敌军",
    };

    /// <summary>
    /// Queued rather than drawn, because Collect must add the words after all the triangles to keep
    /// them on top.
    /// </summary>
    void Text(string text, Vector2 at, float size, Color color) => _texts.Add((text, at, size, color));

    // Swords round, bows a triangle, lances a diamond; the others square.
    void Shape(Vector2 c, float r, SoldierType kind, Color color)
    {
        switch (kind)
        {
            case SoldierType.SoldierTypeA or SoldierType.SoldierTypeE: _shapes.Disc(c, r, color); break;
            case SoldierType.SoldierTypeB or SoldierType.SoldierTypeF:
                _shapes.Tri(c + new Vector2(0, -r * 1.2f), c + new Vector2(r * 1.1f, r * 0.8f), c + new Vector2(-r * 1.1f, r * 0.8f), color); break;
            case SoldierType.SoldierTypeC:
                // The diamond is cut down its vertical axis into a right and a left half. Callers
                // draw a shape twice, larger in the rim colour first, to get its outline.
                _shapes.Tri(c + new Vector2(0, -r * 1.2f), c + new Vector2(r * 1.1f, 0), c + new Vector2(0, r * 1.2f), color);
                _shapes.Tri(c + new Vector2(0, -r * 1.2f), c + new Vector2(0, r * 1.2f), c + new Vector2(-r * 1.1f, 0), color); break;
            default: _shapes.Box(c, new Vector2(r * 0.9f), color); break;
        }
    }
}
