using Engine;
using Engine.UI;
using Game.Data;

namespace UI.Setting
{
    /// <summary>The settings popup's content: music, sound and vibration toggles, version, a shortened player id and the copy buttons.</summary>
    public sealed class SettingView : Behaviour
    {
        public const string Copied = "已复制";
        /// <summary>The test community's group number, from the app's configuration.</summary>
        public static string qq { get; set; } = "563820114";

        public Text? 版本号, 内测QQ群, 帐号;
        public Toggle? 音乐, 音效, 震动;

        public static string ShortId(string? userId) =>
            "玩家ID:" + (string.IsNullOrEmpty(userId) ? "" : userId.Length > 10 ? userId[..10] : userId) + "...";

        static string UserId => QMPlayerIdentity.Scripts.AntiAddictionManager.Instance?.UserId ?? "";

        protected override void Start()
        {
            if (版本号 != null) 版本号.Value = "v" + Application.Version;
            if (内测QQ群 != null) 内测QQ群.Value = "内测QQ群: " + qq;
            if (帐号 != null) 帐号.Value = ShortId(UserId);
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
