using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Rendering;

namespace Quarry.Scripts.Combat.Views;

/// <summary>
/// The battlefield's dressing along both flanks, one per kind of battle: the campaign's is a countryside of trees
/// and rocks, the arena's stone walls with torches and the two sides' banners. Drawn once into a vertex list.
/// </summary>
public sealed class BattlefieldDecoration : WorldRenderer
{
    public enum Kind { Campaign, Arena }
    public Kind kind;
    readonly List<DrawVertex> _local = new(), _v = new();
    bool _built;

    public override void Collect(DrawList list, Matrix3x2 m)
    {
        if (!_built) { Build(); _built = true; }
        _v.Clear();
        foreach (var v in _local) _v.Add(new DrawVertex(Vector2.Transform(v.Position, m), Vector2.Zero, v.Color));
        list.AddTriangles(null, _v);
    }

    void Build()
    {
        if (kind == Kind.Campaign)
        {
            // Trees and rocks scattered on both flanks (fixed places: the field looks the same every battle).
            for (int i = 0; i < 18; i++)
            {
                float z = -66 + i * 7.6f;
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * (21 + (i * 37 % 5));
                    if ((i + (side > 0 ? 1 : 0)) % 3 == 0) Rock(new Vector2(x, z + 2));
                    else Tree(new Vector2(x, z), 2.2f + (i * 13 % 4) * 0.35f);
                }
            }
            return;
        }
        // The arena: a sand floor edge, stone walls on both flanks, torches and banners of both colours.
        foreach (float side in new[] { -1f, 1f })
        {
            Rect(side * 19, -70, side * 20.2f, 70, Color.FromBytes(196, 170, 120, 150));
            Rect(side * 20.2f, -70, side * 30, 70, Color.FromBytes(120, 112, 104));
            for (int i = 0; i < 14; i++)
            {
                float z = -65 + i * 10;
                Rect(side * 20.2f, z, side * 30, z + 0.5f, Color.FromBytes(90, 84, 78));
                if (i % 2 == 0) Torch(new Vector2(side * 21.4f, z + 5));
                else Banner(new Vector2(side * 22.6f, z + 5), z < 0 ? AutoBattleView.PlayerColor : AutoBattleView.EnemyColor);
            }
        }
    }

    void Tree(Vector2 c, float r)
    {
        Disc(c + new Vector2(0.5f, -0.6f), r, new Color(0, 0, 0, 0.25f), 14);
        Disc(c, r, Color.FromBytes(52, 96, 44), 14);
        Disc(c + new Vector2(-r * 0.25f, r * 0.25f), r * 0.6f, Color.FromBytes(76, 128, 58), 12);
    }

    void Rock(Vector2 c)
    {
        Disc(c, 1.3f, Color.FromBytes(128, 124, 116), 7);
        Disc(c + new Vector2(-0.3f, 0.3f), 0.7f, Color.FromBytes(160, 156, 146), 7);
    }

    void Torch(Vector2 c)
    {
        Disc(c, 1.4f, Color.FromBytes(255, 150, 40, 90), 12);
        Disc(c, 0.7f, Color.FromBytes(255, 210, 90), 10);
    }

    void Banner(Vector2 c, Color color)
    {
        Rect(c.X - 0.9f, c.Y - 2.2f, c.X + 0.9f, c.Y + 2.2f, color);
        Rect(c.X - 0.9f, c.Y + 1.8f, c.X + 0.9f, c.Y + 2.2f, Color.FromBytes(240, 200, 110));
    }

    void V(Vector2 p, Color c) => _local.Add(new DrawVertex(p, Vector2.Zero, c));

    void Rect(float x0, float y0, float x1, float y1, Color c)
    {
        V(new(x0, y0), c); V(new(x1, y0), c); V(new(x1, y1), c);
        V(new(x0, y0), c); V(new(x1, y1), c); V(new(x0, y1), c);
    }

    void Disc(Vector2 c, float r, Color color, int n)
    {
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            V(c, color);
            V(c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r, color);
            V(c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r, color);
        }
    }
}
