/*
 * Draws a skirmish from above into a square of a draw list and adds short flashes where hits
 * landed. A damage handler registered in the constructor records each hit with the view's own
 * clock; Step moves that clock and drops old hits, and Draw paints ground, units, arrows and
 * flashes in that order. Step has to be called along with the field, or flashes never fade.
 * Dispose unregisters the handler, which would otherwise keep recording hits.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tessra.Scripts.Combat.Arena;
using Tessra.Scripts.Combat.Effect;
using Tessra.Scripts.Framework.Event;
using Tessra.Scripts.Framework.EventManger;
using Unit = Tessra.Scripts.Combat.Character.Character;

namespace Tessra.Scripts.Combat.Views
{
    /// <summary>
    /// A skirmish seen from above: the field, each living unit as a square of its side's colour facing its way, its
    /// blood bar above it, arrows in flight, and a flash where a hit landed in the last 0.3 s.
    /// </summary>
    public sealed class SkirmishView : IDisposable
    {
        static readonly Color Ground = Color.FromBytes(58, 84, 52), Line = Color.FromBytes(70, 100, 62);
        static readonly Color Red = Color.FromBytes(214, 64, 52), Blue = Color.FromBytes(58, 112, 214);
        static readonly Color BarBack = Color.FromBytes(30, 30, 30), BarFill = Color.FromBytes(96, 220, 96);
        static readonly Color Arrow = Color.FromBytes(250, 240, 200), Flash = Color.FromBytes(255, 214, 64);
        const float FlashSeconds = 0.3f;

        readonly Skirmish _field;
        /// <summary>
        /// Half the field's side in world units; it must be above zero because Draw divides by it.
        /// </summary>
        readonly float _half;
        readonly List<(Vector3 at, float time)> _hits = new();
        /// <summary>
        /// Kept so that Dispose unregisters the very delegate that was registered.
        /// </summary>
        readonly EventManager.OnEventHandler _onHit;
        float _now;

        public SkirmishView(Skirmish field, float half)
        {
            _field = field;
            _half = half;
            // Stores the position and not the unit, so the flash stays where the hit landed while
            // the victim moves on.
            _onHit = (_, d) => { if (TessraEvents.event_PersonTakeDamage.GetArg1(d) is { } victim) _hits.Add((victim.model.Position, _now)); };
            TessraEvents.event_PersonTakeDamage.Register(_onHit);
        }

        /// <summary>Advances the flashes' clock with the field.</summary>
        public void Step(float dt)
        {
            _now += dt;
            // Dropping hits older than FlashSeconds also keeps the fade factor in Draw from going
            // below 0.
            _hits.RemoveAll(h => _now - h.time > FlashSeconds);
        }

        public void Draw(DrawList list, float x, float y, float size)
        {
            float scale = size / (2 * _half);
            // World z points up on screen, so it is flipped: (-half, +half) lands on the square's
            // top left corner and the origin on its centre.
            Vector2 Map(Vector3 p) => new(x + (p.X + _half) * scale, y + (_half - p.Z) * scale);
            void Box(Vector2 c, float w, float h, Color color) =>
                list.AddQuad(null, c + new Vector2(-w / 2, -h / 2), c + new Vector2(w / 2, -h / 2), c + new Vector2(w / 2, h / 2), c + new Vector2(-w / 2, h / 2), color);

            list.AddQuad(null, new(x, y), new(x + size, y), new(x + size, y + size), new(x, y + size), Ground);
            for (int i = 1; i < 8; i++)
            {
                float t = size * i / 8;
                list.AddQuad(null, new(x + t - 0.5f, y), new(x + t + 0.5f, y), new(x + t + 0.5f, y + size), new(x + t - 0.5f, y + size), Line);
                list.AddQuad(null, new(x, y + t - 0.5f), new(x + size, y + t - 0.5f), new(x + size, y + t + 0.5f), new(x, y + t + 0.5f), Line);
            }
            // A body is one world unit wide but at least 4 pixels, so units stay visible on a
            // large field.
            float body = MathF.Max(4, scale * 1f);
            foreach (var u in _field.Units)
            {
                if (!u.Initiated || u.Dead) continue;
                var c = Map(u.gameObject.Position);
                var color = u.group == 0 ? Red : Blue;
                Box(c, body, body, color);
                // A nose toward where it faces.
                var f = u.model.Forward;
                // The direction's z is negated as in Map. The nose spans 0.425 to 0.775 of a body
                // from the centre, so it sticks out past the edge at 0.5.
                Box(c + new Vector2(f.X, -f.Z) * body * 0.6f, body * 0.35f, body * 0.35f, color);
                float w = body * 1.6f, fill = u.MaxBlood > 0 ? (float)u.Blood / u.MaxBlood : 0;
                var bar = c + new Vector2(0, -body * 0.9f);
                Box(bar, w + 2, 4, BarBack);
                // Anchored at the left end, so the bar empties from the right; the back is 2
                // pixels wider and taller and leaves a 1 pixel border.
                list.AddQuad(null, bar + new Vector2(-w / 2, -1), bar + new Vector2(-w / 2 + w * fill, -1), bar + new Vector2(-w / 2 + w * fill, 1), bar + new Vector2(-w / 2, 1), BarFill);
            }
            // A second pass puts arrows over all bodies. It has no test for living units, so
            // arrows listed by a dead shooter are still drawn.
            foreach (var u in _field.Units)
                foreach (var a in u.combatContext.AttackBehaviours)
                    if (a is RangeAttack shot)
                        foreach (var arrow in shot.InFlight)
                        {
                            var p = Map(arrow.gameObject.Position);
                            var d = arrow.gameObject.Forward;
                            var tail = p - new Vector2(d.X, -d.Z) * body;
                            // At right angles to the arrow's direction on screen, (d.X, -d.Z), and
                            // gives a width of 2.4 pixels for a level shot.
                            var n = new Vector2(d.Z, d.X) * 1.2f;
                            list.AddQuad(null, tail + n, p + n, p - n, tail - n, Arrow);
                        }
            foreach (var (at, time) in _hits)
            {
                // Falls from 1 at the hit to 0 after 0.3 s. At 0.15 s it is 0.5, giving a box of
                // 1.1 bodies with an alpha of 0.6.
                float k = 1 - (_now - time) / FlashSeconds;
                Box(Map(at), body * (0.6f + k), body * (0.6f + k), new Color(Flash.R, Flash.G, Flash.B, 0.35f + 0.5f * k));
            }
        }

        public void Dispose() => TessraEvents.event_PersonTakeDamage.Unregister(_onHit);
    }
}
