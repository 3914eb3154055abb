/*
 * Builds the row of hero cards on its own canvas and lets the player drag a card onto a building.
 * HeroBarView.Build creates the bar, one aiming line shared by the cards, and a HeroCardView for
 * each entry in the panel's Cards. A card owns no battle state: each frame it copies its
 * HeroCastItem and HeroStateCard into texts and shade. A drop goes through the card's Refusal test
 * before DragChooseUnitExecute runs. BarContentFollower is a separate helper that polls a callback
 * to show or hide a whole canvas.
 */
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.Input;
using Engine.UI;
using Game.Battle;
using Game.Data;
using Game.Ui;

namespace Game.BattleHeroes.Views;

/// <summary>The hero bar at the foot of the battle screen: one card per line-up hero, dragged onto an own building.</summary>
public sealed class HeroBarView : Behaviour
{
    public const float CardW = 170, CardH = 200;
    public ExpeditionHeroPanel Panel = null!;
    readonly List<HeroCardView> _cards = new();

    public static HeroBarView? Build(ExpeditionHeroPanel panel)
    {
        if (panel.Cards.Count == 0) return null; // an empty line-up: no bar, the battle runs without heroes
        var canvas = GameObject.CreateUI("HeroBarUI").AddComponent<Canvas>();
        canvas.SortingOrder = 11;
        var bar = canvas.GameObject.AddComponent<HeroBarView>();
        bar.Panel = panel;
        // The callback is read again every frame; with no scene manager instance the bar counts as
        // shown.
        BarContentFollower.Add(canvas.GameObject, () => ExpeditionSceneMgr.Instance?.HeroPanelShown ?? true);
        int n = panel.Cards.Count;
        var line = new GameObject("HeroAimLine").AddComponent<LineEffect>();
        line.SortingOrder = 6;
        line.Width = 1.2f;
        line.HeadLength = 4f;
        line.HeadWidth = 4.5f;
        line.Color = Color.FromBytes(255, 214, 90);
        for (int i = 0; i < n; i++)
        {
            var card = panel.Cards[i];
            // Centres the row on x = 0 with a step of 194 (170 plus a gap of 24): three cards sit
            // at -194, 0 and 194. Their centres are at y = -960 + 100 + 28 = -832.
            float x = (i - (n - 1) / 2f) * (CardW + 24);
            var rt = UiStyle.Rect("hero" + card.ID, canvas.Transform, CardW, CardH, x, -960 + CardH / 2 + 28);
            var view = rt.GameObject.AddComponent<HeroCardView>();
            view.Card = card;
            view.State = panel.dic_HeroCard[card.ID];
            view.Line = line;
            // Card must be set before this call, because Build reads the card's ID to find the
            // hero's name.
            view.Build(rt);
            bar._cards.Add(view);
        }
        return bar;
    }

    /// <summary>The map's floor, whose hit under a card gives the card's map point.</summary>
    const string FloorName = "对象023";
    readonly Dictionary<int, Vector3> _cardWorld = new();

    /// <summary>The map point under a hero's card (where its revive glow starts), cached once found.</summary>
    public Vector3 GetCardWorldPos(int heroId)
    {
        // Only a found point is stored, so a failed lookup logs an error, returns zero and is
        // tried again on the next call.
        if (_cardWorld.TryGetValue(heroId, out var p)) return p;
        var card = _cards.Find(c => c.Card.ID == heroId);
        if (card == null)
        {
            Log.Error("错误：卡片都没有");
            return Vector3.Zero;
        }
        if (Camera.Main is { } cam)
        {
            var screen = Canvas.ScreenRectOf(card.RectTransform).Center;
            foreach (var hit in Engine.Physics.Physics.RaycastAll(Engine.Physics.Physics.TopDownRay(cam, screen)))
            {
                // Other colliders under the card are skipped by name, so the result is a floor
                // point, flattened to Y = 0.
                if (hit.GameObject.Name != FloorName) continue;
                p = hit.Point with { Y = 0 };
                _cardWorld[heroId] = p;
                return p;
            }
        }
        Log.Error("错误：找不到卡片的世界坐标");
        return Vector3.Zero;
    }
}

/// <summary>One hero card: the hero's name and crest, its state line and revive clock, the cooldown shade; drag to place.</summary>
public sealed class HeroCardView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public HeroCastItem Card = null!;
    public HeroStateCard State = null!;
    public LineEffect Line = null!;
    Text _state = null!, _clock = null!, _tip = null!;
    string _letter = "";
    Image _shade = null!;
    double _tipUntil;

    public void Build(RectTransform rt)
    {
        var bg = UiStyle.Sliced(rt, SpriteFactory.Panel(22, Color.FromBytes(44, 36, 28), Color.FromBytes(240, 200, 110), 4));
        // The background alone takes the pointer; shade and crest are switched off as targets so
        // they cannot swallow a press meant for the card.
        bg.RaycastTarget = true;
        _shade = UiStyle.Fill("冷却", rt, 4).GameObject.AddComponent<Image>();
        _shade.Sprite = SpriteFactory.Panel(18, new Color(0, 0, 0, 0.62f));
        _shade.Type = ImageType.Filled;
        _shade.FillMethod = FillMethod.Vertical;
        _shade.FillAmount = 0;
        _shade.RaycastTarget = false;
        var crest = UiStyle.Rect("头像", rt, 96, 96, 0, 30);
        UiStyle.Sliced(crest, SpriteFactory.Panel(48, Color.FromBytes(58, 128, 236), Color.FromBytes(255, 208, 70), 6)).RaycastTarget = false;
        // A hero without a config row is named 武将 plus the ID; a row with an empty name still gets
        // 将 as its crest letter.
        string name = Hero.HeroConfig.GetHero(Card.ID)?.Name ?? ("武将" + Card.ID);
        _letter = name.Length > 0 ? name[..1] : "将";
        // The crest shows the hero's first letter, or the seconds left while it revives or cools down.
        _clock = UiStyle.Label("倒计时", crest, _letter, 52, Color.White, bold: true);
        var nameText = UiStyle.Label("名字", rt, name, 28, Color.FromBytes(255, 240, 200), bold: true);
        nameText.RectTransform.Stretch(6, 6, 46, 120);
        _state = UiStyle.Label("状态", rt, "", 26, Color.White, bold: true);
        _state.RectTransform.Stretch(6, 6, 8, 156);
        _tip = UiStyle.Label("提示", rt, "", 26, Color.FromBytes(255, 120, 110), bold: true);
        // The offsets run left, right, bottom, top, so the tip spans 204 to 244 above the foot of
        // the 200-unit card: just over it, and 40 wider on either side.
        _tip.RectTransform.Stretch(-40, -40, HeroBarView.CardH + 4, -44);
    }

    protected override void LateUpdate()
    {
        var line = HeroStateCard.StateLine(State.heroState);
        // A null state line does not match this pattern, and the label then keeps its last text
        // and colour.
        if (line is var (text, color))
        {
            _state.Value = text;
            _state.Color = BattleColors.Hex(color);
        }
        float cd = Card.fillAmount;
        bool reviving = State.heroState == HeroState.Revive;
        // Reviving takes precedence over the cooldown for both shade and seconds. Its shade never
        // drops below 0.0001, while the cooldown shade may reach 0.
        _shade.FillAmount = reviving ? Math.Max(State.fillAmount, 0.0001f) : cd;
        string secs = reviving ? State.clockText : Card.clockText;
        _clock.Value = secs.Length > 0 ? secs : _letter;
        if (_tip.Value.Length > 0 && Time.RealtimeSinceStartup > _tipUntil) _tip.Value = "";
    }

    BuildBaseMgr? Under(Vector2 pos, out PointerHit hit)
    {
        hit = Card.Battle.Raycast(pos);
        return hit.Build;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        var from = Card.Battle.Raycast(e.Position);
        // The start of the line is fixed here at the map point under the press; OnDrag moves only
        // the end.
        Line.From = from.Any ? from.Point : Vector3.Zero;
        // The buildings the card may station on mark themselves while it is dragged.
        GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.OnDragSkill, Card.ID, BuildBelong.Player);
    }

    public void OnDrag(PointerEventData e)
    {
        var b = Under(e.Position, out var hit);
        // Over a building the line snaps to the building's position, elsewhere it follows the
        // ground point, and a ray that hits nothing leaves the end where it was.
        if (hit.Any) Line.SetEnd(b?.Position ?? hit.Point);
        // Green uses the same Refusal test as the drop, so it shows in advance whether OnEndDrag
        // would accept this building.
        Line.Color = b != null && Card.Refusal(b) == null ? Color.FromBytes(120, 240, 110) : Color.FromBytes(255, 214, 90);
    }

    public void OnEndDrag(PointerEventData e)
    {
        // Clearing the line and sending the end event come before the early returns, so the aiming
        // display ends on a miss or a refusal too.
        Line.Clear();
        GameEvent.Base.EventHandler.ExecuteEvent(Game.Core.EventName.OnEndDragSkill);
        if (Under(e.Position, out _) is not { } b) return;
        if (Card.Refusal(b) is { } why)
        {
            // A refused drop places nothing and shows the reason for 1.5 seconds of real time,
            // until LateUpdate blanks it.
            _tip.Value = why;
            _tipUntil = Time.RealtimeSinceStartup + 1.5f;
            return;
        }
        Card.DragChooseUnitExecute(b);
    }
}

/// <summary>Shows or hides a battle bar's content (invisible and untouchable) as the scene manager says.</summary>
public sealed class BarContentFollower : Behaviour
{
    public Func<bool> Shown = () => true;
    CanvasGroup _group = null!;

    public static BarContentFollower Add(GameObject canvas, Func<bool> shown)
    {
        var f = canvas.AddComponent<BarContentFollower>();
        f._group = canvas.AddComponent<CanvasGroup>();
        f.Shown = shown;
        // Applied once by hand, after the group and the callback are set, so the canvas has its
        // right visibility as soon as it is built.
        f.LateUpdate();
        return f;
    }

    public bool IsShown => _group.Alpha > 0;

    protected override void LateUpdate()
    {
        bool shown = Shown();
        // Only the group changes and the GameObject stays active, so the components on a hidden
        // bar keep updating.
        _group.Alpha = shown ? 1 : 0;
        _group.Interactable = _group.BlocksRaycasts = shown;
    }
}
