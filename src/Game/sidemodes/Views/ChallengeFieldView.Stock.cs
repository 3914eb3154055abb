/*
 * Draws what surrounds the common soldiers on the challenge field: reserve formations, heroes and
 * the boss with their bars, skill effects, army bars and the dying. Update hands a vanished
 * soldier's look to Fall and then runs StepFalls, while Collect calls the drawing methods, which
 * push shapes into the shared _shapes and words into _texts. Collect clears both lists first, so
 * these methods just append, and a shape appended later lies on top. P maps a field point to the
 * screen and unit is the screen length of one field unit; sizes not multiplied by unit stay the
 * same at any zoom.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;
using Game.Sidemodes;

namespace Game.Screens.Views;

// The stocks' reserves, the heroes and the boss with their bars, the army bars, and the super kinds' skills.
public sealed partial class ChallengeFieldView
{
    static readonly Color BossRed = Color.FromBytes(150, 24, 30), Gold = Color.FromBytes(240, 196, 60), Grey = Color.FromBytes(120, 120, 116);
    static readonly Color Fallen = Color.FromBytes(70, 64, 60), Blast = Color.FromBytes(255, 140, 40), Arrow = Color.FromBytes(250, 240, 200);
    /// <summary>
    /// Rings for the boss's and heroes' casts: Update's event handlers add them, Update ages them
    /// out and CollectEffects draws them.
    /// </summary>
    readonly List<Floating> _blows = new();
    /// <summary>How many of the player's reserve soldiers stand in formation by his base.</summary>
    public const int FormationShown = 24;

    /// <summary>A fallen soldier's look plays its death, then goes; one whose kind has no death clip goes after this.</summary>
    public const float FallTime = 1.2f;
    /// <summary>
    /// Looks that Fall took over from _looks, with the seconds since; StepFalls ages and drops
    /// them.
    /// </summary>
    readonly List<(Look Look, Soldier Soldier, float Age)> _falls = new();

    // The death plays on the soldier's look; its death hook takes the look away as the clip ends.
    void Fall(Soldier s, Look look)
    {
        // A boss plays no death clip: its object goes at once, and CollectHeroes keeps drawing it
        // as a fallen block.
        if (s is SoldierBoss) { Engine.GameObject.Destroy(look.Object); return; }
        look.Animator.SetCurrentAction(SoldierAnimator.Action.Die);
        var hook = look.Object.AddComponent<SoldierDeadEvent>();
        hook.Animator = look.Clips;
        // Destroying the object is the whole signal: StepFalls sees IsDestroyed and drops the
        // entry, so the clip's end and the time limit share one clean-up.
        look.Chooser.SetDeadAction(() => Engine.GameObject.Destroy(look.Object));
        _falls.Add((look, s, 0));
    }

    void StepFalls(float dt)
    {
        // Runs backwards because RemoveAt shifts the later entries down; forwards, the one after a
        // removed entry would be skipped.
        for (int i = _falls.Count - 1; i >= 0; i--)
        {
            // The tuple is a copy, so the new age has to be written back into the list below.
            var (look, s, age) = _falls[i];
            age += dt;
            if (age >= FallTime && !look.Object.IsDestroyed) Engine.GameObject.Destroy(look.Object);
            if (look.Object.IsDestroyed) _falls.RemoveAt(i);
            else _falls[i] = (look, s, age);
        }
    }

    // A fallen soldier sinks and fades where it fell.
    void CollectFalls(Func<Vector3, Vector2> P, float unit)
    {
        foreach (var (look, s, age) in _falls)
        {
            // The fade is done at 0.6 s and then holds until the entry goes. At age 0.3, t is 0.5,
            // so the radius is 80% and the alpha 0.65; at the end they are 60% and 0.3.
            float t = Math.Min(1, age / 0.6f), r = SoldierRadius * unit * (1 - 0.4f * t);
            var color = (look.Body.Material?.Color ?? Sides[(int)s.m_CountryType]).WithAlpha(1 - 0.7f * t);
            Shape(P(s.Position) + new Vector2(0, 0.2f * t * unit), r, s.m_SoldierType, color);
        }
    }

    static Color C(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // The player's next soldiers in formation left of his base (grey until the stock reaches them); a computer side's
    // reserves on their stand slots behind its base.
    void CollectReserves(ChallengeBattle b, Func<Vector3, Vector2> P, float unit)
    {
        var pool = b.Player.m_SoldierBufferPool;
        float r = SoldierRadius * 0.55f * unit;
        for (int k = 0; k < FormationShown; k++)
        {
            // Starting at the count already sent makes the formation move up: with 10 sent, the
            // first place shows pool object 10. Near the pool's end the loop stops early and the
            // last places stay empty.
            int i = b.Player.SentSoldiers + k;
            if (i >= pool.PoolSize) break;
            var s = pool.GetOneSoldierPooledObject(i);
            // Six to a row: k = 7 is column 1 of row 1, at x -3.15 and z -15.8.
            var at = new Vector3(-2.4f - 0.75f * (k % 6), 0, -15.1f - 0.7f * (k / 6));
            _shapes.Disc(P(at), r + 1.5f, Rim);
            _shapes.Disc(P(at), r, pool.HasOwnLook(s) ? Sides[0] : Grey);
            if (s is SoldierSuperBase) _shapes.Disc(P(at), r * 0.4f, Gold);
        }
        foreach (var ai in new[] { b.FoeA, b.FoeB })
        {
            if (ai == null) continue;
            var foe = ai.m_SoldierBufferPool;
            for (int i = 0; i < foe.TransformSoldierPoint.Length; i++)
            {
                var c = P(foe.TransformSoldierPoint[i]);
                // A slot without a soldier gets a faint dot, so the empty places remain visible.
                if (foe.OnSlot(i) is { } s)
                {
                    Shape(c, r * 1.2f + 1.5f, s.m_SoldierType, Rim);
                    Shape(c, r * 1.2f, s.m_SoldierType, Sides[(int)ai.SelectedCountryType]);
                }
                else _shapes.Disc(c, r * 0.5f, new Color(0, 0, 0, 0.25f));
            }
        }
    }

    // A leap rides an arc above its shadow; a spin turns a ring of blades; an elite wears a gold mark.
    void CollectSkill(Soldier s, Vector2 c, float r, Func<Vector3, Vector2> P, float unit)
    {
        switch (s)
        {
            case SoldierSuperTypeA { jumping: true } a:
                for (int i = 0; i < 12; i++)
                {
                    float t0 = i / 12f, t1 = (i + 0.5f) / 12f;
                    // P ignores height, so the lift is subtracted from the screen's y by hand. It
                    // is zero at both ends and greatest at t = 0.5: with jumpTime 1 that is 7 *
                    // 0.25 * 0.5 = 0.875 field units. Each of the twelve steps draws its first
                    // half, which makes the dashes.
                    Vector2 Arc(float t) => P(Vector3.Lerp(a.posStart, a.posEnd, t)) - new Vector2(0, 7f * a.jumpTime * a.jumpTime * t * (1 - t) * unit * 0.5f);
                    _shapes.Segment(Arc(t0), Arc(t1), 3, Gold.WithAlpha(0.8f));
                }
                // c stays on the ground, where Collect has already drawn the soldier's shape; the
                // gold disc rises by half the height, the same factor as in the arc.
                _shapes.Disc(c - new Vector2(0, s.Position.Y * unit * 0.5f), r, Gold);
                break;
            case SoldierSuperTypeC { Spinning: true }:
                // The angle comes from the battle's clock at 12 radians a second, so the blades
                // hold still whenever that clock does.
                float spin = (Battle?.Time ?? 0) * 12f;
                for (int i = 0; i < 3; i++)
                {
                    float ang = spin + i * MathF.Tau / 3;
                    var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
                    _shapes.Segment(c + dir * r, c + dir * (SoldierSuperTypeC.Reach * unit), 4, Arrow.WithAlpha(0.85f));
                }
                Ring(c, SoldierSuperTypeC.Reach * unit, 2, Arrow.WithAlpha(0.5f));
                break;
        }
        // Outside the switch, so a super soldier keeps its mark whether or not a skill is running.
        if (s is SoldierSuperBase) _shapes.Disc(c, r * 0.3f, Gold);
    }

    // A volley's arrow in flight, a landing's dust, the mage's path and then its blast, the boss's blow.
    void CollectEffects(ChallengeBattle b, Func<Vector3, Vector2> P, float unit)
    {
        foreach (var e in b.SkillShots.Effects)
        {
            switch (e.Kind)
            {
                case SkillEffects.Kind.Shot:
                    var dir = e.To - e.From;
                    // The tail trails 0.9 units behind. A shot whose ends coincide has no
                    // direction, and normalizing it would give NaN, so its tail shrinks to a
                    // point.
                    var tail = dir.LengthSquared() > 0 ? e.Position - Vector3.Normalize(dir) * 0.9f : e.Position;
                    _shapes.Segment(P(tail), P(e.Position), 4, Arrow);
                    _shapes.Disc(P(e.Position), 4, Gold);
                    break;
                case SkillEffects.Kind.Bomb when !e.Landed:
                    for (int i = 0; i < 10; i += 2)
                        _shapes.Segment(P(Vector3.Lerp(e.From, e.To, i / 10f)), P(Vector3.Lerp(e.From, e.To, (i + 1) / 10f)), 3, Blast.WithAlpha(0.8f));
                    // The ball is placed by time, not by e.Position: age 0.5 with LandAt 2 puts it
                    // a quarter of the way. The 0.01 floor avoids dividing by zero, and the cap
                    // holds the ball at the target.
                    _shapes.Disc(P(Vector3.Lerp(e.From, e.To, Math.Min(1, e.Age / Math.Max(0.01f, e.LandAt)))), 0.3f * unit, Blast);
                    break;
                case SkillEffects.Kind.Bomb:
                    // Both count from the landing: the radius is full after 0.4 s (half of Reach
                    // at 0.2 s), while the alpha falls to 0 at BombStay.
                    float grow = Math.Min(1, (e.Age - e.LandAt) / 0.4f), fade = 1 - (e.Age - e.LandAt) / SkillEffects.BombStay;
                    _shapes.Disc(P(e.Position), SoldierSuperTypeD.Reach * grow * unit, Blast.WithAlpha(0.35f * fade));
                    Ring(P(e.Position), SoldierSuperTypeD.Reach * grow * unit, 3, Blast.WithAlpha(fade));
                    break;
                default:
                    Ring(P(e.Position), (0.6f + 1.4f * e.Age / SkillEffects.FlashLife) * unit, 3, Arrow.WithAlpha(1 - e.Age / SkillEffects.FlashLife));
                    break;
            }
        }
        foreach (var f in _blows)
        {
            float t = f.Age / f.Life;
            // Update removes a blow once Age reaches Life, so t stays below 1 and the ring never
            // turns fully clear; it opens from 30% of the blow's range towards all of it.
            Ring(P(f.At), BlowCast.Range * (0.3f + 0.7f * t) * unit, 5, f.Color.WithAlpha(1 - t));
        }
    }

    // Heroes larger than soldiers with a star, the boss larger still in its own red with a crown; each with its bar.
    void CollectHeroes(ChallengeBattle b, Func<Vector3, Vector2> P, float unit)
    {
        foreach (var h in b.Heroes)
        {
            bool boss = h is SoldierBoss;
            // A fallen boss is the one exception to skipping those who no longer exist; it is
            // drawn below without a bar.
            if (!h.Exists && !(h is SoldierBoss { Fallen: true })) continue;
            var c = P(h.Position);
            float r = SoldierRadius * unit * (boss ? 1.6f * ((SoldierBoss)h).Scale : 1.5f);
            if (!h.Exists)
            {
                _shapes.Box(c, new Vector2(r * 1.2f, r * 0.45f), Fallen);
                Text("首领已倒", c - new Vector2(0, r + 14), MathF.Max(18, unit * 0.7f), Grey);
                continue;
            }
            var body = boss ? BossRed : Sides[(int)h.m_CountryType];
            _shapes.Disc(c, r + 3, boss ? Gold : Rim);
            _shapes.Disc(c, r, body);
            if (boss)
            {
                // The crown: three gold points on a band.
                var top = c - new Vector2(0, r * 0.55f);
                _shapes.Rect(top - new Vector2(r * 0.55f, 0), new Vector2(r * 1.1f, r * 0.22f), Gold);
                // The points stand at -0.4r, 0 and 0.4r, each 0.3r wide, so they end exactly at
                // the band's edges, 0.55r either way.
                for (int i = -1; i <= 1; i++)
                    _shapes.Tri(top + new Vector2(i * r * 0.4f - r * 0.15f, 0), top + new Vector2(i * r * 0.4f + r * 0.15f, 0), top + new Vector2(i * r * 0.4f, -r * 0.4f), Gold);
            }
            else
                _shapes.Tri(c + new Vector2(0, -r * 0.6f), c + new Vector2(r * 0.5f, r * 0.4f), c + new Vector2(-r * 0.5f, r * 0.4f), Gold);
            if (ChallengeBattle.BarOf(h) is { Destroyed: false } bar) HeroBar(bar, c, r, boss, unit);
        }
    }

    void HeroBar(HeroBloodUI bar, Vector2 c, float r, bool boss, float unit)
    {
        var size = new Vector2(boss ? 4.2f * unit : 2.4f * unit, boss ? 12 : 8);
        // Leaves 10 screen units between the bar's lower edge and the body's radius; the height is
        // fixed while the width follows the zoom.
        var at = c - new Vector2(size.X / 2, r + size.Y + 10);
        _shapes.Rect(at - new Vector2(2, 2), size + new Vector2(4, 4), Rim);
        _shapes.Rect(at, size, BarBack);
        _shapes.Rect(at, new Vector2(size.X * Math.Clamp(bar.ImageBlood, 0, 1), size.Y), C(bar.ImageBloodColor));
        // The level badge at the bar's left end.
        var badge = at + new Vector2(-size.Y - 6, size.Y / 2);
        _shapes.Disc(badge, size.Y + 3, C(bar.image_LevelBg));
        if (bar.Level is { } lv) Text(lv.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), badge, MathF.Max(14, size.Y * 1.5f), Color.White);
        if (boss) Text("首领", at + new Vector2(size.X / 2, -size.Y - 4), MathF.Max(20, unit * 0.8f), Gold);
    }

    static string ArmyText(ChallengeBattle b, CountryType side, Unit live)
    {
        var bars = b.UI.m_Blood;
        var text = side switch
        {
            CountryType.Human => bars.TextHumanMilitaryStrength,
            CountryType.Deity => bars.TextDeityMilitaryStrength,
            _ => bars.TextDemonMilitaryStrength,
        };
        // While the interface's text is empty, the live total passed in is shown.
        return text.Length > 0 ? text : live.ToString();
    }

    // The side's army bar under its total, on the scale all three share.
    void ArmyBar(ChallengeBattle b, CountryType side, Vector2 centre, float size)
    {
        var bars = b.UI.m_Blood;
        float fill = side switch { CountryType.Human => bars.ImageHumanBlood, CountryType.Deity => bars.ImageDeityBlood, _ => bars.ImageDemonBlood };
        // Sized from the label's letters: at size 20 the bar is 84 by 8, the minimum taking over
        // because 0.3 * 20 is only 6.
        var wh = new Vector2(size * 4.2f, MathF.Max(8, size * 0.3f));
        var at = centre - wh / 2;
        _shapes.Rect(at - new Vector2(2, 2), wh + new Vector2(4, 4), Rim);
        _shapes.Rect(at, wh, BarBack);
        _shapes.Rect(at, new Vector2(wh.X * Math.Clamp(fill, 0, 1), wh.Y), Sides[(int)side]);
    }

    void Ring(Vector2 c, float r, float width, Color color)
    {
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            // Each of the 24 pieces spans 15 degrees and ends where the next begins, so the ring
            // closes.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            _shapes.Segment(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, width, color);
        }
    }
}
