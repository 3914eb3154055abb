using Engine;
using Engine.UI;
using Game.Data;

namespace UI.Setting
{
    /// <summary>The settings popup's content: music, sound and vibration toggles, the version, the player id and its copy button.</summary>
    public sealed class SettingView : Behaviour
    {
        public const string Copied = "已复制";
        /// <summary>The test community's group number, from the app's configuration; empty (no group row) while the app names none.</summary>
        public static string qq { get; set; } = "";

        public Text? 版本号, 内测QQ群, 帐号;
        public Toggle? 音乐, 音效, 震动;

        /// <summary>The whole id: a player reads it out to support, so none of it is cut.</summary>
        public static string IdLine(string? userId) => "玩家ID:" + (userId ?? "");

        public static bool HasGroup => !string.IsNullOrWhiteSpace(qq);

        // Without the identity object (a screen drawn on its own) the run's player stands in.
        static string UserId => QMPlayerIdentity.Scripts.AntiAddictionManager.Instance?.UserId ?? Game.Core.PlayerSession.UserId ?? "";

        protected override void Start()
        {
            if (版本号 != null) 版本号.Value = "v" + Application.Version;
            if (内测QQ群 != null) 内测QQ群.Value = "内测QQ群: " + qq;
            if (帐号 != null) 帐号.Value = IdLine(UserId);
            音乐?.SetIsOnWithoutNotify(ValueControl.SettingsIsPlayBGM);
            音效?.SetIsOnWithoutNotify(ValueControl.SettingsIsPlaySound);
            震动?.SetIsOnWithoutNotify(ValueControl.SettingsIsVibration);
            音乐?.OnValueChanged.AddListener(SetMusic);
            音效?.OnValueChanged.AddListener(SetSound);
            震动?.OnValueChanged.AddListener(SetVibrate);
        }

        public void SetMusic(bool value) => ValueControl.SettingsIsPlayBGM = value;
        public void SetSound(bool value) => ValueControl.SettingsIsPlaySound = value;
        public void SetVibrate(bool value) => ValueControl.SettingsIsVibration = value;

        public void 复制()
        {
            if (!HasGroup) return;
            Application.Clipboard = qq;
            UI.Common.DialogUtils.ShowTextTips(Copied, false);
        }

        public void 复制帐号()
        {
            Application.Clipboard = UserId;
            UI.Common.DialogUtils.ShowTextTips(Copied, false);
        }
    }
}

namespace Game.Screens
{
    /// <summary>The hub's gear button: opens "设置弹窗".</summary>
    public sealed class SettingButton : Behaviour
    {
        protected override void Start() => GameObject.GetComponent<Button>()?.OnClick.AddListener(OpenSetting);

        public void OpenSetting() => KVRN.DialogAlert.Instance.ShowSettings();
    }
}
