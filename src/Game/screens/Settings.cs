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
    /// <summary>
    /// The older stand-alone settings dialog: music, sound effects and vibration, and the support number's copy
    /// button. While it is open the back key closes it and never counts towards quitting.
    /// </summary>
    public sealed class AlertSettings : Behaviour
    {
        public const string PopupName = "AlertSettings";
        /// <summary>The support contact number, from the app's configuration; empty (no copy row) while the app names none.</summary>
        public static string SupportContact { get; set; } = "";

        public Toggle? ToggleBGM, ToggleSound, ToggleVibration;
        bool _banned, _closed;

        protected override void Start()
        {
            ToggleBGM?.SetIsOnWithoutNotify(ValueControl.SettingsIsPlayBGM);
            ToggleSound?.SetIsOnWithoutNotify(ValueControl.SettingsIsPlaySound);
            ToggleVibration?.SetIsOnWithoutNotify(ValueControl.SettingsIsVibration);
            ToggleBGM?.OnValueChanged.AddListener(_ => ChangeState(0));
            ToggleSound?.OnValueChanged.AddListener(_ => ChangeState(1));
            ToggleVibration?.OnValueChanged.AddListener(_ => ChangeState(2));
            if (MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = true;
            if (ExitApp.Instance != null && !_banned)
            {
                ExitApp.Instance.ban = true;
                _banned = true;
            }
        }

        public void ChangeState(int index)
        {
            switch (index)
            {
                case 0:
                    if (ToggleBGM == null) return;
                    ValueControl.SettingsIsPlayBGM = ToggleBGM.IsOn;
                    // Applied once more, as the music setting is.
                    ValueControl.SettingsIsPlayBGM = ValueControl.SettingsIsPlayBGM;
                    break;
                case 1: if (ToggleSound != null) ValueControl.SettingsIsPlaySound = ToggleSound.IsOn; break;
                case 2: if (ToggleVibration != null) ValueControl.SettingsIsVibration = ToggleVibration.IsOn; break;
            }
        }

        protected override void Update()
        {
            if (Engine.Input.Input.GetKeyDown(Engine.Input.Key.Escape) || Engine.Input.Input.GetKeyDown(Engine.Input.Key.Home)) CloseUI();
        }

        public void CloseUI()
        {
            if (_closed) return;
            _closed = true;
            if (MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = false;
            var popup = GameObject.GetComponentInParent<Popup>();
            if (popup != null) popup.Hide();
            else GameObject.Destroy(GameObject);
        }

        public void CopyText()
        {
            Game.Core.SoundControl.Instance.PlayOneShot("Upgrade");
            Application.Clipboard = SupportContact;
        }

        protected override void OnDestroy()
        {
            // Closed by the popup's own close button: the second-level mark goes with it.
            if (!_closed && MergeUI.instance != null) MergeUI.instance.isOpenTwoUI = false;
            if (!_banned) return;
            _banned = false;
            if (ExitApp.Instance != null) ExitApp.Instance.ban = false;
        }
    }

    /// <summary>The hub's gear button: opens "设置弹窗".</summary>
    public sealed class SettingButton : Behaviour
    {
        protected override void Start() => GameObject.GetComponent<Button>()?.OnClick.AddListener(OpenSetting);

        public void OpenSetting() => KVRN.DialogAlert.Instance.ShowSettings();
    }
}
