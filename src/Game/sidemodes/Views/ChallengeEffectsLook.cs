/*
 * Turns the current state of each live field effect into flat discs and segments, working out
 * every position, size and opacity anew from the effect's age and position. Draw walks the live
 * effects once and picks a shape by the effect's type; a type without a case draws nothing.
 * Nothing is kept between calls, so the same ages and positions give the same picture. Circles
 * that need an outline go through Ring, which builds them from segments.
 */
using System.Numerics;
using Engine;
using Game.Sidemodes;

namespace Game.Screens.Views;

/// <summary>
/// How the field's effects look from above: shots in flight with their shadows, sparks where strikes land, the
/// arrow rain's falling arrows, the carried bomb and its blast, the ice field, the cavalry's ring, the mage's path
/// and burst, and the corpses. A raised point is drawn that much further up the screen.
/// </summary>
public static class ChallengeEffectsLook
{
    static readonly Color Spark = new(1f, 0.97f, 0.8f), ArrowWood = Color.FromBytes(120, 80, 40), ArrowTip = Color.FromBytes(230, 230, 235);
    /// <summary>
    /// MagicOrb is shared by the orb shots, the field marks and the mage's path, and Fire by the
    /// bomb's fuse, its blast and the mage's burst, so a change here recolours them together.
    /// </summary>
    static readonly Color MagicOrb = Color.FromBytes(190, 110, 255), Shadow = new(0, 0, 0, 0.3f), Fire = Color.FromBytes(255, 150, 40);
    static readonly Color Ice = Color.FromBytes(150, 215, 255), Rain = Color.FromBytes(255, 210, 90), BombBody = Color.FromBytes(30, 28, 26);

    /// <summary>
    /// The matrix takes field X and Z to the screen; sides is indexed by a corpse's side and needs
    /// an entry for each side that can appear.
    /// </summary>
    public static void Draw(FlatShapes shapes, FieldEffects effects, Matrix3x2 m, Color[] sides)
    {
        // Screen length of one field unit, measured along the X axis alone, so round shapes fit
        // only a matrix that scales both axes alike.
        float unit = new Vector2(m.M11, m.M12).Length();
        // P lifts a point by 0.6 of its height, while G ignores height and gives the spot on the
        // ground beneath it.
        Vector2 P(Vector3 p) => Vector2.Transform(new Vector2(p.X, p.Z + p.Y * 0.6f), m);
        Vector2 G(Vector3 p) => Vector2.Transform(new Vector2(p.X, p.Z), m);
        // Applied to areas of effect only; bodies, shots and sparks are sized by unit alone.
        float scale = effects.List.WorldScale;
        foreach (var e in effects.Live)
        {
            switch (e)
            {
                case DeadObject d:
                {
                    // Opacity holds at 0.75 until the last half second, then drops to zero: with
                    // 0.25 s left it is 0.5 * 0.75 = 0.375.
                    float a = Math.Clamp((DeadObject.LieTime - d.Age) / 0.5f, 0, 1) * 0.75f;
                    var c = G(d.Position);
                    shapes.Disc(c, 0.42f * unit, (sides[(int)d.Side] * 0.45f).WithAlpha(a));
                    shapes.Segment(c - new Vector2(0.3f, 0.3f) * unit, c + new Vector2(0.3f, 0.3f) * unit, 3, new Color(0, 0, 0, a));
                    shapes.Segment(c - new Vector2(0.3f, -0.3f) * unit, c + new Vector2(0.3f, -0.3f) * unit, 3, new Color(0, 0, 0, a));
                    break;
                }
                case AttackEffectNormalAttack hit:
                {
                    // The spark's arms grow from 0.2 to 0.45 units as it fades out.
                    float t = hit.Age / AttackEffectNormalAttack.ShowTime, r = (0.2f + 0.25f * t) * unit;
                    var c = P(hit.Position);
                    shapes.Segment(c - new Vector2(r, 0), c + new Vector2(r, 0), 3, Spark.WithAlpha(1 - t));
                    shapes.Segment(c - new Vector2(0, r), c + new Vector2(0, r), 3, Spark.WithAlpha(1 - t));
                    break;
                }
                case AttackEffectLongDistance shot:
                {
                    // The shadow stays on the ground point, so its gap from the shot shows the
                    // height.
                    shapes.Disc(G(shot.Position), 0.14f * unit, Shadow);
                    var c = P(shot.Position);
                    // A shot that names a bomb effect is drawn as a glowing orb, any other as an
                    // arrow.
                    if (shot.BombEffectName.Length > 0)
                    {
                        shapes.Disc(c, 0.3f * unit, MagicOrb.WithAlpha(0.35f));
                        shapes.Disc(c, 0.17f * unit, MagicOrb);
                    }
                    else
                    {
                        var dir = Vector2.TransformNormal(new Vector2(shot.Forward.X, shot.Forward.Z), m);
                        // A shot pointing nowhere on the ground plane has no direction to
                        // normalise, which would give NaN; zero leaves just the tip's dot.
                        dir = dir.LengthSquared() > 0 ? Vector2.Normalize(dir) * 0.35f * unit : Vector2.Zero;
                        shapes.Segment(c - dir, c + dir, 3, ArrowWood);
                        shapes.Disc(c + dir, 3, ArrowTip);
                    }
                    break;
                }
                case FieldMark mark:
                {
                    float t = mark.Age / mark.Life;
                    Ring(shapes, P(mark.Position), (0.3f + 0.9f * t) * unit, 4, MagicOrb.WithAlpha(1 - t));
                    break;
                }
                case BuffEffectArrowRain rain:
                {
                    float fade = Math.Clamp((BuffEffectArrowRain.Life - rain.Age) / 0.5f, 0, 1);
                    var c = G(rain.Position);
                    float r = BuffEffectArrowRain.Radius * scale * unit;
                    shapes.Disc(c, r, Rain.WithAlpha(0.16f * fade));
                    Ring(shapes, c, r, 3, Rain.WithAlpha(0.7f * fade));
                    // At least 1, because the spread below takes a remainder by n and divides by
                    // it.
                    int n = Math.Max(1, rain.Arrows.Count);
                    foreach (var (index, at) in rain.Falling)
                    {
                        // Each arrow of the volley has its own spot in the circle; it falls from above onto it.
                        float angle = index * 2.4f, spread = r * (0.25f + 0.6f * ((index * 7 % n) + 0.5f) / n);
                        var spot = c + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * spread;
                        // The start time is on the rain's own clock; fall runs from 0, 2.5 units
                        // above the spot, to 1 on it.
                        float fall = (rain.Age - at) / BuffEffectArrowRain.ArrowLife;
                        var top = spot - new Vector2(0, (1 - fall) * 2.5f * unit);
                        shapes.Segment(top - new Vector2(0, 0.5f * unit), top, 3, ArrowWood);
                        shapes.Disc(top, 3, ArrowTip);
                    }
                    break;
                }
                case BuffEffectBomb bomb:
                {
                    if (bomb.IconVisual.Active)
                    {
                        var c = P(bomb.IconVisual.Position) - new Vector2(0, 0.5f * unit);
                        shapes.Disc(c, 0.3f * unit, BombBody);
                        // The fuse changes colour every sixth of a second: age 0.1 gives 0 (fire),
                        // age 0.2 gives 1 (white).
                        bool flash = (int)(bomb.Age * 6) % 2 == 0;
                        shapes.Disc(c - new Vector2(-0.18f, 0.22f) * unit, 0.09f * unit, flash ? Fire : Color.White);
                    }
                    if (bomb.BlastVisual.Active)
                    {
                        float since = bomb.Age - BuffEffectBomb.BlastAt, t = Math.Clamp(since / 0.6f, 0, 1);
                        // The blast is drawn for 0.6 s even if its visual stays active longer.
                        // Halfway through, it has 0.7 of its full radius and half its starting
                        // opacity.
                        if (t < 1)
                        {
                            float r = BuffEffectBomb.Radius * scale * unit * (0.4f + 0.6f * t);
                            shapes.Disc(G(bomb.BlastVisual.Position), r, Fire.WithAlpha(0.55f * (1 - t)));
                            Ring(shapes, G(bomb.BlastVisual.Position), r, 5, Fire.WithAlpha(1 - t));
                        }
                    }
                    break;
                }
                case BuffEffectIce ice:
                {
                    // The smaller of the two ramps wins: 0.3 s to appear, 0.4 s to vanish, full
                    // strength between them.
                    float fade = Math.Clamp(MathF.Min(ice.Age / 0.3f, (BuffEffectIce.Life - ice.Age) / 0.4f), 0, 1);
                    float r = BuffEffectIce.Radius * scale * unit;
                    shapes.Disc(G(ice.Position), r, Ice.WithAlpha(0.22f * fade));
                    Ring(shapes, G(ice.Position), r, 4, Ice.WithAlpha(0.8f * fade));
                    break;
                }
                case AttackEffect_SoldierTypeC spin when spin.EffectVisual.Active:
                    Ring(shapes, G(spin.EffectVisual.Position), 1.5f * scale * unit, 5, Spark.WithAlpha(0.8f));
                    break;
                case AttackEffect_SoldierTypeD mage:
                {
                    // Path and burst are tested separately, so both can show in one frame.
                    if (mage.PathVisual is { } path) shapes.Segment(P(path.Position), P(mage.PathEnd), 4, MagicOrb.WithAlpha(0.7f));
                    if (mage.BombVisual.Active) shapes.Disc(G(mage.BombVisual.Position), 2f * scale * unit, Fire.WithAlpha(0.4f));
                    break;
                }
            }
        }
    }

    static void Ring(FlatShapes shapes, Vector2 c, float r, float width, Color color)
    {
        // The last segment ends at a full turn, which closes the ring; more sides make it rounder
        // at the cost of more segments per ring.
        const int Sides = 28;
        for (int i = 0; i < Sides; i++)
        {
            float a0 = i * MathF.Tau / Sides, a1 = (i + 1) * MathF.Tau / Sides;
            shapes.Segment(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, width, color);
        }
    }
}
