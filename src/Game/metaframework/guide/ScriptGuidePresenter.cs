/*
 * Adds speakers to a guide presenter's text box. Build creates a hidden place at each end of the
 * box; ShowScript then sends the translated line to the presenter, shows the place on the
 * speaker's side and widens the text margin there. Hide takes both speakers away and clears the
 * margins but leaves the text alone.
 */
using System.Numerics;
using ConsumerFramework.UI.Guide;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Plugins.ConsumerFramework.Scripts.Guide.DataModel;
using lingo.Scripts;

namespace Plugins.ConsumerFramework.Scripts.Guide.Steps
{
    /// <summary>Shows a dialogue line in a presenter's text box, its speaker's portrait and name on the speaker's side.</summary>
    public sealed class ScriptGuidePresenter : Behaviour
    {
        GameObject 左边容器 = null!, 右边容器 = null!;
        Image 左边头像 = null!, 右边头像 = null!;
        Text 左边名称 = null!, 右边名称 = null!;
        ISideMargins sameSizeAs = null!;
        /// <summary>
        /// The first value is the margin on the speaker's side, the second the margin on the other:
        /// a speaker on the right gives right 220 and left 0.
        /// </summary>
        int[] 头像偏移 = { 220, 0 };
        GuidePresenter presenter = null!;
        SpriteLoader spriteLoader = null!;

        public GameObject LeftSide => 左边容器;
        public GameObject RightSide => 右边容器;
        public Image LeftIcon => 左边头像;
        public Image RightIcon => 右边头像;
        public Text LeftName => 左边名称;
        public Text RightName => 右边名称;
        public ISideMargins Margins => sameSizeAs;

        /// <summary>
        /// Build assigns the fields only after adding the component, so Awake can run while they
        /// are still null; Hide would then fail.
        /// </summary>
        protected override void Awake() { if (sameSizeAs != null) Hide(); }

        public void ShowScript(ScriptData line)
        {
            // An empty translation hides the text box, and the speaker places with it, since they
            // are its children.
            presenter.ShowText(MultiLingoHolder.Translate(line.dialog), new Vector2(line.offsetX, line.offsetY));
            // Any other position changes only the text; the portrait, name and margins stay as the
            // previous line left them.
            switch (line.position)
            {
                case 1:
                    Speak(右边容器, 左边容器, 右边头像, 右边名称, line);
                    sameSizeAs.right = 头像偏移[0];
                    sameSizeAs.left = 头像偏移[1];
                    break;
                case 0:
                    Speak(左边容器, 右边容器, 左边头像, 左边名称, line);
                    sameSizeAs.left = 头像偏移[0];
                    sameSizeAs.right = 头像偏移[1];
                    break;
            }
        }

        void Speak(GameObject side, GameObject other, Image icon, Text name, ScriptData line)
        {
            other.SetActive(false);
            side.SetActive(true);
            icon.Sprite = spriteLoader.GetSprite(line.iconAtlas, line.iconName);
            name.Value = MultiLingoHolder.Translate(line.characterName);
        }

        public void Hide()
        {
            sameSizeAs.left = 0;
            sameSizeAs.right = 0;
            左边容器.SetActive(false);
            右边容器.SetActive(false);
        }

        /// <summary>Speaker places at both ends of the presenter's text box, a portrait over a name on each.</summary>
        public static ScriptGuidePresenter Build(GuidePresenter presenter, SpriteLoader? loader = null)
        {
            var box = presenter.textContainer;
            var s = presenter.GameObject.AddComponent<ScriptGuidePresenter>();
            s.presenter = presenter;
            // Without a loader from the caller, one is added to the presenter's own object.
            s.spriteLoader = loader ?? presenter.GameObject.AddComponent<SpriteLoader>();
            s.sameSizeAs = new BoxMargins(box, presenter.text.RectTransform);
            (s.左边容器, s.左边头像, s.左边名称) = Side("左边", box, 0);
            (s.右边容器, s.右边头像, s.右边名称) = Side("右边", box, 1);
            // Both places start hidden with zero margins until the first line names a side.
            s.Hide();
            return s;
        }

        static (GameObject, Image, Text) Side(string name, RectTransform box, float anchorX)
        {
            var side = GameObject.CreateUI(name + "容器", box).RectTransform!;
            side.AnchorMin = side.AnchorMax = new Vector2(anchorX, 0.5f);
            side.SizeDelta = new Vector2(200, 220);
            // The place is 200 wide and centred 110 inside its end of the box, so it covers 10 to
            // 210 from the edge and fits in the 220 margin.
            side.AnchoredPosition = new Vector2(anchorX == 0 ? 110 : -110, 20);
            var icon = GameObject.CreateUI(name + "头像", side).AddComponent<Image>();
            icon.RectTransform.SizeDelta = new Vector2(170, 170);
            icon.RectTransform.AnchoredPosition = new Vector2(0, 20);
            // A plain disc that stands in the frame until Speak sets the speaker's sprite.
            icon.Sprite = SpriteFactory.Circle(170, new Color(0.3f, 0.25f, 0.2f), new Color(0.85f, 0.66f, 0.3f), 4);
            icon.RaycastTarget = false;
            var label = GameObject.CreateUI(name + "名称", side).AddComponent<Text>();
            label.RectTransform.SizeDelta = new Vector2(200, 44);
            // The portrait reaches down to 20 - 85 = -65 and the name's top is at -88 + 22 = -66,
            // so the two do not overlap.
            label.RectTransform.AnchoredPosition = new Vector2(0, -88);
            label.FontSize = 32;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = new Color(1f, 0.85f, 0.45f);
            return (side.GameObject, icon, label);
        }
    }
}
