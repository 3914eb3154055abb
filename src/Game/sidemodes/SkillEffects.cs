using System.Numerics;

namespace Game.Sidemodes;

/// <summary>
/// The battle's skill effects, headless: each is a record the field view draws, aged by <see cref="Update"/>. Shots fly
/// straight at their speed and stop at their end; a bomb's blast shows after half its path's flight at 7 a second and
/// the whole effect goes 3 s later.
/// </summary>
public sealed class SkillEffects : ISoldierSkillEffects
{
    public enum Kind { Flash, Shot, Bomb }

    public sealed class Effect : ISkillShot
    {
        public Kind Kind;
        public string Template = "";
        public Soldier By = null!;
        public Vector3 From, To;
        public float Speed, Age, Life;
        public bool Gone;
        public Vector3 Position { get; internal set; }
        /// <summary>A bomb's blast is showing.</summary>
        public bool Landed => Kind != Kind.Bomb || Age >= LandAt;
        public float LandAt;
        public void Destroy() => Gone = true;
    }

    public const float FlashLife = 0.8f, BombStay = 3f;
    readonly List<Effect> _effects = new();
    public IReadOnlyList<Effect> Effects => _effects;

    public void Create(string template, Soldier by, Vector3 at) =>
        _effects.Add(new Effect { Kind = Kind.Flash, Template = template, By = by, From = at, To = at, Position = at, Life = FlashLife });

    public ISkillShot Shoot(string template, Soldier by, Vector3 from, Vector3 to, float speed)
    {
        var e = new Effect { Kind = Kind.Shot, Template = template, By = by, From = from, To = to, Position = from, Speed = speed, Life = float.MaxValue };
        _effects.Add(e);
        return e;
    }

    public ISkillShot Bomb(string template, Soldier by, Soldier target)
    {
        float land = Vector3.Distance(by.Position, target.Position) / 7f * 0.5f;
        var e = new Effect
        {
            Kind = Kind.Bomb, Template = template, By = by, From = by.Position, To = target.Position, Position = target.Position,
            LandAt = land, Life = land + BombStay,
        };
        _effects.Add(e);
        return e;
    }

    public void Update(float dt)
    {
        foreach (var e in _effects)
        {
            e.Age += dt;
            if (e.Kind != Kind.Shot) continue;
            var left = e.To - e.Position;
            float step = e.Speed * dt, d = left.Length();
            e.Position = d <= step ? e.To : e.Position + left / d * step;
        }
        _effects.RemoveAll(e => e.Gone || e.Age >= e.Life);
    }
}
