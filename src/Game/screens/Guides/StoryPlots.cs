/*
 * Builds and runs two story dialogues: a chapter's story laid over a given parent, and a
 * two-speaker exchange on its own canvas. StoryBox builds the widgets, hands them to the matching
 * manager and calls SetPlotData last, which shows the first line and hooks the continue button.
 * From then on presses drive the manager, which steps its index through the lines until End marks
 * it over and hides it. Callers learn of the end by reading GetIsOver, as no callback is raised.
 * Only the chapter story leaves a saved mark.
 */
using Engine;
using Engine.UI;
using Assets.Scripts.Expedition;
using Game.Data;
using Game.Ui;
using Plugins.PrefUtils.Scripts;

namespace UI.Plot
{
    /// <summary>A dialogue box that shows its lines one by one and says when it is over.</summary>
    public abstract class BaseDialogueManager : Behaviour
    {
        public const string LinePrefix = "story line: ";
        public Text? text_Dialogue;
        public Button? button_Continue;
        /// <summary>
        /// Zero-based position in the lines. The chapter story advances it before its pause, so for
        /// a moment it is one ahead of the text on screen.
        /// </summary>
        public int index;
        protected bool isOver;
        public bool GetIsOver() => isOver;
        public abstract void SetPlotData(List<string> lines);

        protected void ShowLine(string line)
        {
            if (text_Dialogue != null) text_Dialogue.Value = line;
            Log.Info(LinePrefix + line);
        }

        /// <summary>
        /// Deactivates the box but does not destroy it, so GetIsOver can still be read afterwards.
        /// Nothing here sets isOver back, so a box plays once.
        /// </summary>
        protected void End()
        {
            isOver = true;
            GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// A chapter's story over the chapter map: its two lines, the first press moving the map on to the new
    /// chapter; read to its end it is recorded ("mdpm.zxjq" + chapter) and not played again.
    /// </summary>
    public sealed class MainDialoguePlotManager : BaseDialogueManager
    {
        public const string 是否展示过主线剧情 = "mdpm.zxjq";
        public bool isFirst = true;
        public List<string> plotDatas = new();
        public int chapterID;
        /// <summary>Moves the chapter map one chapter on (its cloud pass plays).</summary>
        public Action<int>? ChangeChapter;

        /// <summary>
        /// A chapter with no saved value reads as 0, so not yet played. The chapter number is
        /// appended to the key, which gives chapter 3 the key "mdpm.zxjq3".
        /// </summary>
        public static bool GetDisplayMainPlot(int chapterID) => ServerPlayerPrefs.GetInt(是否展示过主线剧情 + chapterID, 0) == 1;

        public void SetChapterID(int id) => chapterID = id;

        /// <summary>
        /// Set the text, button, chapter and ChangeChapter before calling this. An empty first line
        /// ends the story at once, and the listener added afterwards then does nothing because
        /// Continue checks isOver.
        /// </summary>
        public override void SetPlotData(List<string> lines)
        {
            plotDatas = lines;
            index = 0;
            Show(0);
            button_Continue?.OnClick.AddListener(() => StartCoroutine(Continue()));
        }

        /// <summary>
        /// An empty list, an index past the end or a blank line closes the box instead of showing
        /// an empty one.
        /// </summary>
        void Show(int i)
        {
            if (i >= plotDatas.Count || plotDatas[i].Length == 0) { End(); return; }
            ShowLine(plotDatas[i]);
        }

        /// <summary>
        /// Runs once per press. With two lines, the first press pages the map and brings up the
        /// second line after the pause; the next press closes the box and records the chapter.
        /// </summary>
        System.Collections.IEnumerator Continue()
        {
            if (isOver) yield break;
            if (isFirst)
            {
                // Cleared before the pause below, so a second quick press cannot page the map
                // twice.
                isFirst = false;
                ChangeChapter?.Invoke(1);
            }
            if (index + 1 < plotDatas.Count)
            {
                index++;
                // Unscaled time keeps this pause running when game time is stopped. At 30 ms a
                // frame it yields 14 times, the last at 0.39 s.
                for (float t = 0; t < 0.4f; t += Time.UnscaledDeltaTime) yield return null;
                Show(index);
                yield break;
            }
            // End only hides the box; the rest of this step still runs and writes the mark. Since
            // the mark comes last, a story left halfway is not recorded as seen.
            End();
            ServerPlayerPrefs.SetInt(是否展示过主线剧情 + chapterID, 1);
        }

        /// <summary>The chapter's story row, or none (a chapter without one shows no story).</summary>
        public static MainPlotData? RowOf(int chapter) =>
            ExpeditionConfig.csvMainPlotDatas.TryGetValue(chapter, out var row) ? row : null;
    }

    /// <summary>Two heroes speak before a branch battle: the first on the left, the reply on the right.</summary>
    public sealed class BranchDialoguePlotManager : BaseDialogueManager
    {
        public Image? image_Left, image_Right;
        public Text? name_Left, name_Right;
        public List<string> heroTypes = new();
        List<string> _lines = new();

        /// <summary>
        /// Must come before SetPlotData, which already looks up the first speaker.
        /// </summary>
        public void SetHeroTypes(List<string> list) => heroTypes = list;

        public override void SetPlotData(List<string> lines)
        {
            _lines = lines;
            index = 0;
            if (lines.Count == 0 || lines[0].Length == 0) { End(); return; }
            ShowLine(lines[0]);
            ShowImage(true, Speaker(0));
            button_Continue?.OnClick.AddListener(OnContinue);
        }

        /// <summary>
        /// A line without a matching hero entry gets an empty speaker, which leaves the name blank
        /// and the portrait's sprite unchanged.
        /// </summary>
        string Speaker(int i) => i < heroTypes.Count ? heroTypes[i] : "";

        void OnContinue()
        {
            if (isOver) return;
            // A blank next line counts as the end. Lines after the first all appear on the right,
            // so a third line would not return to the left speaker.
            if (index + 1 < _lines.Count && _lines[index + 1].Length > 0)
            {
                index++;
                ShowLine(_lines[index]);
                ShowImage(false, Speaker(index));
                return;
            }
            End();
        }

        public void ShowImage(bool isLeft, string heroType)
        {
            image_Left?.GameObject.SetActive(isLeft);
            image_Right?.GameObject.SetActive(!isLeft);
            // A numeric hero type is looked up as a hero id; other text is shown as the name
            // itself and sets no portrait.
            var name = int.TryParse(heroType, out int id) ? SafeName(id) : heroType;
            var label = isLeft ? name_Left : name_Right;
            if (label != null) label.Value = name;
            var img = isLeft ? image_Left : image_Right;
            if (img != null && int.TryParse(heroType, out id))
                img.Sprite = global::Player.PlayerAssetsManager.Instance.GetLeftDialogueIcon((global::Player.HeroType)id);
        }

        static string SafeName(int id)
        {
            // A failed hero lookup costs only the name; the dialogue goes on.
            try { return global::Hero.HeroConfig.GetHero(id)?.Name ?? ""; }
            catch (Exception) { return ""; }
        }
    }
}

namespace UI.Plot
{
    /// <summary>Builds the story dialogue boxes: a veil, the speaker's portrait, the line and 继续.</summary>
    public static class StoryBox
    {
        public const string MainName = "主线剧情对话", BranchName = "支线剧情对话", Continue = "继续";
        public const int BranchOrder = 70;

        static RectTransform Frame(Transform parent, string name, out Text line, out Button next)
        {
            var root = UiStyle.Fill(name, parent);
            UiStyle.Overlay(root, 0.6f);
            var box = UiStyle.Rect("对话框", root, 1000, 380);
            // Both anchors sit at the parent's bottom centre, so the position below is measured
            // from there, whatever the screen height.
            box.AnchorMin = box.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
            box.AnchoredPosition = new System.Numerics.Vector2(0, 520);
            UiStyle.Sliced(box, UiStyle.PanelSprite).RaycastTarget = false;
            line = UiStyle.Label("台词", box, "", UiStyle.BodySize, UiStyle.Ink, TextAnchor.UpperLeft);
            line.RichText = true;
            line.RectTransform.Stretch(50, 50, 130, 50);
            next = UiStyle.Button(Continue, box, Continue, primary: true, 280, 100, 330, -120);
            return root;
        }

        /// <summary>The chapter's story over the chapter map; its first press pages the map on.</summary>
        public static MainDialoguePlotManager ShowMain(Transform parent, MainPlotData row, Action<int> changeChapter)
        {
            var root = Frame(parent, MainName, out var line, out var next);
            var title = UiStyle.Label("标题", root, "第" + row.ID + "章 · " + row.name, UiStyle.TitleSize, UiStyle.Gold, bold: true);
            title.RectTransform.AnchorMin = title.RectTransform.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
            title.RectTransform.SizeDelta = new System.Numerics.Vector2(1000, 80);
            title.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, 770);
            var m = root.GameObject.AddComponent<MainDialoguePlotManager>();
            m.text_Dialogue = line;
            m.button_Continue = next;
            m.ChangeChapter = changeChapter;
            m.SetChapterID(row.ID);
            // Last, because it shows the first line at once and may already end the story; the
            // returned manager can therefore be over.
            m.SetPlotData(row.plots);
            return m;
        }

        /// <summary>The branch section's exchange, on a canvas of its own above the battle.</summary>
        public static BranchDialoguePlotManager ShowBranch(BranchPlotData row)
        {
            var canvas = GameObject.CreateUI(BranchName).AddComponent<Canvas>();
            canvas.SortingOrder = BranchOrder;
            var root = Frame(canvas.Transform, "对话", out var line, out var next);
            // Sits on the canvas object, so End hides the whole canvas, veil and portraits
            // included.
            var m = canvas.GameObject.AddComponent<BranchDialoguePlotManager>();
            (m.image_Left, m.name_Left) = Portrait(root, "左", -330);
            (m.image_Right, m.name_Right) = Portrait(root, "右", 330);
            m.text_Dialogue = line;
            m.button_Continue = next;
            m.SetHeroTypes(row.heroTypes);
            m.SetPlotData(row.plots);
            return m;
        }

        static (Image, Text) Portrait(RectTransform root, string name, float x)
        {
            var rt = UiStyle.Rect(name, root, 260, 300);
            rt.AnchorMin = rt.AnchorMax = new System.Numerics.Vector2(0.5f, 0);
            rt.AnchoredPosition = new System.Numerics.Vector2(x, 880);
            var img = rt.GameObject.AddComponent<Image>();
            img.PreserveAspect = true;
            img.RaycastTarget = false;
            var label = UiStyle.Label("名字", rt, "", UiStyle.BodySize, UiStyle.Gold, bold: true);
            // Anchored across the portrait's bottom edge, so a width delta of 0 means exactly the
            // portrait's width.
            label.RectTransform.AnchorMin = new System.Numerics.Vector2(0, 0); label.RectTransform.AnchorMax = new System.Numerics.Vector2(1, 0);
            label.RectTransform.SizeDelta = new System.Numerics.Vector2(0, 56);
            label.RectTransform.AnchoredPosition = new System.Numerics.Vector2(0, -30);
            return (img, label);
        }
    }
}
