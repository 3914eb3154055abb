using System.Globalization;
using Engine;
using Engine.UI;
using Statistics;

namespace Review
{
    /// <summary>When the hub should ask for a rating. It answers no for every trigger in this game.</summary>
    public static class ReviewTriigerManager
    {
        public enum TriigerType { 通关 = 0, 连续胜利 = 1, 第一次橙色武将 = 2, 解锁四个武将 = 3, 解锁七个武将 = 4 }

        /// <summary>Clear levels once listed for asking; nothing reads them.</summary>
        public static readonly int[] 玩家通关评论关卡等级 = { 7, 12, 21, 41, 81, 151 };

        public static bool 是否需要评论(TriigerType type) => false;
    }

    /// <summary>The prompt's records on this device (the engine's local settings, not the save).</summary>
    public static class Recordings
    {
        const string Prefix = "iOSReviewPromote.";
        public const string RegisterTimeKey = Prefix + "registerTime", UserRatedKey = Prefix + "UserRated",
            TodayShowCountKey = Prefix + "TodayShowCount", CancelTimeKey = Prefix + "CancelTime",
            UserWriteReviewTimeKey = Prefix + "UserWriteReviewTime", UserReviewContentKey = Prefix + "UserReviewContent";

        /// <summary>The device clock: the engine's (tests may set their own).</summary>
        public static Func<DateTime> Now { get; set; } = () => Engine.Time.Now;

        static Recordings()
        {
            StaticState.OnReset(() => Now = () => Engine.Time.Now);
        }

        static DateTime? Time(string key)
        {
            var s = LocalPrefs.GetString(key, "");
            return DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : null;
        }

        static void SetTime(string key, DateTime? t) => LocalPrefs.SetString(key, t?.ToString("O", CultureInfo.InvariantCulture) ?? "");

        public static DateTime? RegisterTime { get => Time(RegisterTimeKey); set => SetTime(RegisterTimeKey, value); }
        public static DateTime? CancelTime { get => Time(CancelTimeKey); set => SetTime(CancelTimeKey, value); }
        public static DateTime? UserWriteReviewTime { get => Time(UserWriteReviewTimeKey); set => SetTime(UserWriteReviewTimeKey, value); }
        public static bool UserRated { get => LocalPrefs.GetInt(UserRatedKey, 0) == 1; set => LocalPrefs.SetInt(UserRatedKey, value ? 1 : 0); }
        public static string UserReviewContent { get => LocalPrefs.GetString(UserReviewContentKey, ""); set => LocalPrefs.SetString(UserReviewContentKey, value); }

        /// <summary>A new key every game day, so the count starts again at 0.</summary>
        public static string TodayKey => TodayShowCountKey + Game.Core.TimeManager.DateOf(Now()).ToString(CultureInfo.InvariantCulture);

        /// <summary>Whether the time falls in the same game day as now (the year counts too).</summary>
        public static bool IsToday(DateTime t) => Game.Core.TimeManager.DateOf(t) == Game.Core.TimeManager.DateOf(Now());

        public static int TodayShowCount { get => LocalPrefs.GetInt(TodayKey, 0); set => LocalPrefs.SetInt(TodayKey, value); }
    }

    public static class ReviewReportEvents
    {
        [ReportEvent("rate_show")]
        public sealed class ReviewShow : StatData { public string? rate_position; }

        [ReportEvent("rate_choice")]
        public sealed class RateChoice : StatData { public string? choosen; }

        [ReportEvent("rate")]
        public sealed class UploadReview : StatData { public int login_day; public string? rate_details; }

        [ReportEvent("rate_cancel")]
        public sealed class CancelWriteReview : StatData { }
    }

    /// <summary>Sends a written complaint on; the base sends nothing.</summary>
    public class ReviewUploader
    {
        public virtual void Upload(string text) { }
    }

    /// <summary>Sends a written complaint to analytics with the whole days since this device first asked.</summary>
    public sealed class SensorsDataReviewUploader : ReviewUploader
    {
        public override void Upload(string text)
        {
            var since = Recordings.RegisterTime ?? Recordings.Now();
            Report(new ReviewReportEvents.UploadReview { login_day = (int)(Recordings.Now() - since).TotalDays, rate_details = text });
        }

        internal static void Report(StatData d) => LegacyReviewPromote.Sink(d);
    }

    /// <summary>
    /// The rating prompt: five stars, a written complaint or cancel, shown at most twice a day, never again
    /// after five stars, not on a day a review was written, and not in the first five hours of each day
    /// after a cancel (the elapsed time's hours part is what is compared).
    /// </summary>
    public sealed class LegacyReviewPromote
    {
        public const string Thanks = "感谢反馈~";
        public const float ToastSeconds = 2;
        /// <summary>Where the prompt's analytics records go (the reports in the game).</summary>
        public static Action<StatData> Sink { get; set; } = d => d.Report();

        public readonly ReviewUploader? uploader;
        /// <summary>The drawn parts (set by the view): the dim, the rating panel, the write entry and the thank-you toast.</summary>
        public GameObject? maskBg, reviewPromote, writeReviewEntry, toastAfterCommitReview;
        public WriteReviewView? writeReviewView;
        public bool Active { get; private set; }
        public bool WriteViewShown { get; private set; }
        public string? Toast { get; private set; }
        /// <summary>The write-a-review entry shows only with an uploader.</summary>
        public bool WriteEntryShown => uploader != null;
        /// <summary>The view's hooks: opened and closed; the toast's closing is timed by the view.</summary>
        public event Action? Changed;

        static LegacyReviewPromote()
        {
            StaticState.OnReset(() => Sink = d => d.Report());
        }

        public LegacyReviewPromote(ReviewUploader? uploader = null)
        {
            this.uploader = uploader;
            if (Recordings.RegisterTime == null) Recordings.RegisterTime = Recordings.Now();
        }

        public bool TryShow(string extra)
        {
            if (Recordings.UserRated || Recordings.TodayShowCount >= 2) return false;
            if (Recordings.CancelTime is { } cancel && (Recordings.Now() - cancel).Hours < 5) return false;
            if (Recordings.UserWriteReviewTime is { } wrote && Recordings.IsToday(wrote)) return false;
            Show(extra);
            Recordings.TodayShowCount++;
            return true;
        }

        public void Show(string extra)
        {
            Active = true;
            Toast = null;
            Sink(new ReviewReportEvents.ReviewShow { rate_position = extra });
            Changed?.Invoke();
        }

        public void OpenStoreReview()
        {
            Recordings.UserRated = true;
            Sink(new ReviewReportEvents.RateChoice { choosen = "五星" });
            Close(null);
        }

        public void WriteReview()
        {
            WriteViewShown = true;
            writeReviewView?.Show();
            Sink(new ReviewReportEvents.RateChoice { choosen = "吐槽" });
            Changed?.Invoke();
        }

        public void Close()
        {
            Recordings.CancelTime = Recordings.Now();
            Close(null);
            Sink(new ReviewReportEvents.RateChoice { choosen = "取消" });
        }

        public void CommitReview(string review)
        {
            uploader?.Upload(review);
            Close(Thanks);
        }

        /// <summary>With a text the toast stays <see cref="ToastSeconds"/> before the prompt goes (the view ends it).</summary>
        void Close(string? text)
        {
            WriteViewShown = false;
            Toast = text;
            if (text == null) Active = false;
            Changed?.Invoke();
        }

        public void ToastDone()
        {
            Toast = null;
            Active = false;
            Changed?.Invoke();
        }

        /// <summary>Shows the parts the prompt's state asks for: the toast alone once a review is in, else the dim and the panel.</summary>
        public void ShowParts()
        {
            bool asking = Active && Toast == null;
            maskBg?.SetActive(asking);
            reviewPromote?.SetActive(asking && !WriteViewShown);
            writeReviewEntry?.SetActive(asking && !WriteViewShown && WriteEntryShown);
            toastAfterCommitReview?.SetActive(Active && Toast != null);
        }

        /// <summary>The complaint box was left without a review: the rating panel again.</summary>
        public void WriteViewClosed()
        {
            WriteViewShown = false;
            Changed?.Invoke();
        }
    }

    /// <summary>The complaint box: "n/limit", the over-limit colour, commit only within the limit.</summary>
    public sealed class WriteReviewView
    {
        public readonly int limit;
        public string text;
        public event Action<string>? onConfirm;
        public bool Shown { get; private set; }
        /// <summary>The drawn parts (set by the view): the box, its "n/limit" hint and the commit button.</summary>
        public InputField? inputField;
        public Text? textLimitHint;
        public Button? commitButton;
        public GameObject? root;
        public Color textHintOverLimitColor = new(0.85f, 0.16f, 0.12f);
        Color _hintTextNormalColor;

        public WriteReviewView(int limit)
        {
            this.limit = limit;
            text = Recordings.UserReviewContent;
        }

        public string Hint => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", text.Length, limit);
        public bool OverLimit => text.Length > limit;
        public bool CommitInteractable => !OverLimit;

        /// <summary>Takes its drawn parts: the box offers the stored review, and the hint's colour now is its normal one.</summary>
        public void Bind(InputField field, Text hint, Button commit, GameObject box)
        {
            inputField = field;
            textLimitHint = hint;
            commitButton = commit;
            root = box;
            _hintTextNormalColor = hint.Color;
            field.SetTextWithoutNotify(text);
            field.OnValueChanged.AddListener(v => { text = v ?? ""; Refresh(); });
            commit.OnClick.AddListener(Commit);
            box.SetActive(false);
            Refresh();
        }

        /// <summary>The hint and the commit button follow the text's length.</summary>
        public void Refresh()
        {
            if (textLimitHint != null)
            {
                textLimitHint.Value = Hint;
                textLimitHint.Color = OverLimit ? textHintOverLimitColor : _hintTextNormalColor;
            }
            if (commitButton != null) commitButton.Interactable = CommitInteractable;
        }

        public void Show()
        {
            Shown = true;
            root?.SetActive(true);
            Refresh();
        }

        public void Commit()
        {
            if (!CommitInteractable) return;
            Recordings.UserWriteReviewTime = Recordings.Now();
            Recordings.UserReviewContent = text;
            Shown = false;
            root?.SetActive(false);
            onConfirm?.Invoke(text);
        }

        public void Close()
        {
            Shown = false;
            root?.SetActive(false);
            LegacyReviewPromote.Sink(new ReviewReportEvents.CancelWriteReview());
        }
    }
}
