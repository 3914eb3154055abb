/*
 * Builds the rating prompt in code and ties its widgets to a LegacyReviewPromote, which holds the
 * state and decides what is open. Build hands the prompt its parts, and button clicks go straight
 * to it or to the WriteReviewView. When the prompt raises Changed, OnChanged shows the right
 * parts, copies the toast text and switches the whole canvas on or off to match Active. The canvas
 * starts inactive, so callers open it through TryShow.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Graphics;
using Engine.UI;
using Game.Ui;

namespace Review
{
    /// <summary>
    /// The rating prompt drawn over the hub: the dim, the panel with its five stars and its two answers, the entry
    /// to write a complaint, the complaint box with its "n/limit" hint, and the thank-you toast, which stays
    /// <see cref="LegacyReviewPromote.ToastSeconds"/> before the prompt goes.
    /// </summary>
    public sealed class ReviewPromptView : Behaviour
    {
        public const string PromptName = "评分弹窗", Limit = "评价字数";
        public const int TextLimit = 100;
        public LegacyReviewPromote Prompt = null!;
        public Text toastText = null!;
        /// <summary>
        /// Non-null while the toast countdown runs; OnChanged tests it so that several changes
        /// during one toast share a single countdown.
        /// </summary>
        Coroutine? _toast;

        public static ReviewPromptView Build(Transform? parent, ReviewUploader? uploader)
        {
            var canvas = GameObject.CreateUI(PromptName, parent).AddComponent<Canvas>();
            canvas.SortingOrder = 90;
            var root = canvas.GameObject.RectTransform!;
            var view = canvas.GameObject.AddComponent<ReviewPromptView>();
            var prompt = new LegacyReviewPromote(uploader);
            view.Prompt = prompt;

            prompt.maskBg = UiStyle.Overlay(root, 0.65f).GameObject;

            var panel = UiStyle.Panel("reviewPromote", root, 860, 760, 0, 60);
            UiStyle.TitleBar(panel, "给主公的小请求");
            UiStyle.Label("说明", UiStyle.Rect("说明框", panel, 740, 160, 0, 170), "主公玩得开心吗？给我们一个五星好评吧！", UiStyle.BodySize, UiStyle.Ink).RaycastTarget = false;
            // Five stars centred on the panel: (i - 2) * 130 gives x = -260, -130, 0, 130, 260,
            // which leaves 20 between stars 110 wide. They ignore taps, so the rating is given
            // through the button below.
            for (int i = 0; i < 5; i++)
            {
                var star = UiStyle.Rect("星" + (i + 1), panel, 110, 110, (i - 2) * 130, 10).GameObject.AddComponent<Image>();
                star.Sprite = SpriteFactory.Star(110, UiStyle.Gold, UiStyle.GoldDark);
                star.RaycastTarget = false;
            }
            UiStyle.Button("五星好评", panel, "五星好评", primary: true, 340, 120, 180, -220).OnClick.AddListener(prompt.OpenStoreReview);
            UiStyle.Button("取消", panel, "残忍拒绝", primary: false, 340, 120, -180, -220).OnClick.AddListener(prompt.Close);
            prompt.reviewPromote = panel.GameObject;

            var entry = UiStyle.Button("writeReviewEntry", root, "我要吐槽", primary: false, 340, 110, 0, -420);
            entry.OnClick.AddListener(prompt.WriteReview);
            prompt.writeReviewEntry = entry.GameObject;

            var write = new WriteReviewView(TextLimit);
            var box = UiStyle.Panel("writeReviewView", root, 900, 820, 0, 40);
            UiStyle.TitleBar(box, "说说您的想法");
            var frame = UiStyle.Rect("inputField", box, 780, 380, 0, 60);
            var bg = UiStyle.Sliced(frame, UiStyle.CellSprite);
            var field = frame.GameObject.AddComponent<InputField>();
            field.TargetGraphic = bg;
            var hintText = UiStyle.Label("提示", frame, "请写下您的意见或建议", UiStyle.SmallSize, UiStyle.InkSoft.WithAlpha(0.55f), TextAnchor.UpperLeft);
            hintText.RectTransform.Stretch(24, 24, 20, 20);
            hintText.RaycastTarget = false;
            var typed = UiStyle.Label("文字", frame, "", UiStyle.SmallSize, UiStyle.Ink, TextAnchor.UpperLeft);
            typed.RectTransform.Stretch(24, 24, 20, 20);
            typed.RaycastTarget = false;
            field.Placeholder = hintText;
            field.TextComponent = typed;
            var limit = UiStyle.Label("textLimitHint", UiStyle.Rect(Limit, box, 200, 50, 290, -160), "", UiStyle.SmallSize, UiStyle.InkSoft, TextAnchor.MiddleRight);
            limit.RaycastTarget = false;
            var commit = UiStyle.Button("commitButton", box, "提交", primary: true, 300, 110, 170, -290);
            // The box closes before the prompt hears of it. The lambda runs at a click, by which
            // time Bind below has given the view its widgets.
            UiStyle.Button("关闭吐槽", box, "取消", primary: false, 300, 110, -170, -290).OnClick.AddListener(() =>
            {
                write.Close();
                prompt.WriteViewClosed();
            });
            // Bound once the field, counter, button and box all exist, since the view takes the
            // four together.
            write.Bind(field, limit, commit, box.GameObject);
            write.onConfirm += prompt.CommitReview;
            prompt.writeReviewView = write;

            var toast = UiStyle.Rect("toastAfterCommitReview", root, 560, 130, 0, 0);
            UiStyle.Sliced(toast, UiStyle.ToastSprite).RaycastTarget = false;
            view.toastText = UiStyle.Label("文字", toast, "", UiStyle.BodySize, UiStyle.Cream);
            view.toastText.RaycastTarget = false;
            prompt.toastAfterCommitReview = toast.GameObject;

            // Subscribed after the parts are assigned, so the first change to reach OnChanged
            // finds them in place for ShowParts.
            prompt.Changed += view.OnChanged;
            canvas.GameObject.SetActive(false);
            return view;
        }

        /// <summary>Asks the prompt to show (its limits may refuse); true when it opened.</summary>
        public bool TryShow(string extra)
        {
            // Activated before the prompt decides, so a Changed raised inside TryShow finds an
            // active object on which OnChanged can start its coroutines. A refusal switches it off
            // again.
            GameObject.SetActive(true);
            bool shown = Prompt.TryShow(extra);
            if (!shown) GameObject.SetActive(false);
            return shown;
        }

        /// <summary>
        /// Brings the view in line with the prompt. A null Toast leaves the old text in place, and
        /// a closed prompt returns before any coroutine is started on the object just switched off.
        /// </summary>
        void OnChanged()
        {
            Prompt.ShowParts();
            if (Prompt.Toast != null) toastText.Value = Prompt.Toast;
            bool open = Prompt.Active;
            if (open != GameObject.ActiveSelf) GameObject.SetActive(open);
            if (!open) return;
            if (Prompt.Toast != null && _toast == null) _toast = StartCoroutine(ToastThenClose());
            StartCoroutine(LogButtons());
        }

        /// <summary>
        /// Waits in real time, so a paused or slowed game clock does not hold the toast on screen.
        /// </summary>
        IEnumerator ToastThenClose()
        {
            yield return new WaitForSecondsRealtime(LegacyReviewPromote.ToastSeconds);
            // Cleared before ToastDone, so a change raised by that call already sees the countdown
            // as finished and a later toast can start its own.
            _toast = null;
            Prompt.ToastDone();
        }

        // What the prompt offers now, for the window tests.
        IEnumerator LogButtons()
        {
            // One frame's wait lets the current change run to its end before the buttons are read.
            yield return null;
            Log.Info(ScreenProbe.ButtonsLine(PromptName, new[] { GameObject }));
        }
    }
}
