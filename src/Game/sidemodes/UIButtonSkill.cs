using System.Globalization;
using Engine;
using Engine.UI;

namespace Game.Sidemodes;

/// <summary>
/// The challenge HUD's skill button: a press casts, then the duration counts down while its image fills, then the
/// cooldown counts down while its image empties; at the end the button is usable again. Which phases it may be
/// used in is set once (<see cref="InitButtonState"/>).
/// </summary>
public sealed class UIButtonSkill : Behaviour
{
    public bool sendState, lookOnState;
    public Button? ButtonSkill;
    public Text? TextTimeSkillKeep;
    public Image? ImageTimeSkillKeep;
    public Text? TextTimeClock;
    public Image? ImageCD;
    /// <summary>The skill's name, shown while the button is ready (the counts take its place).</summary>
    public GameObject? ReadyLabel;
    public float SkillTime;
    public bool InSkill;
    public float skillKeepTime, skillKeepTimeAll;
    public bool inCD;
    public float CDTime;
    /// <summary>What a press starts: the skill's seconds, then the cooldown's.</summary>
    public float PressSkillTime = 3f, PressCDTime = 10f;
    /// <summary>Whether a press would cast on anything now (a caster on the field); unset, always. The button shows unusable while not.</summary>
    public Func<bool>? Ready;
    bool IsReady => Ready?.Invoke() ?? true;

    /// <summary>From the start of a skill to the end of its cooldown.</summary>
    public bool CDFreeze { get; private set; }
    /// <summary>Whether the phase on show allows the button.</summary>
    public bool PhaseAllows { get; private set; }
    public bool Usable => ButtonSkill != null && ButtonSkill.Interactable;

    /// <summary>Raised when a press casts (the button was usable).</summary>
    public event Action? Cast;

    protected override void Start() => ButtonSkill?.OnClick.AddListener(Press);

    public void InitButtonState(bool sendState, bool lookOnState)
    {
        this.sendState = sendState;
        this.lookOnState = lookOnState;
    }

    // A phase change never frees a button still in its skill or cooldown: that would allow a second cast mid-cycle.
    public void SendState() => Allow(sendState);
    public void LookOnState() => Allow(lookOnState);
    public void FreezeState() => Allow(false);

    void Allow(bool allowed)
    {
        PhaseAllows = allowed;
        SetUsable(allowed && !CDFreeze && IsReady);
    }

    void SetUsable(bool usable)
    {
        if (ButtonSkill != null) ButtonSkill.Interactable = usable;
    }

    /// <summary>A skill of <paramref name="timeSkill"/> seconds, then a cooldown of <paramref name="cdTime"/>; restarts a running cycle.</summary>
    public void SetCDTime(float timeSkill, float cdTime)
    {
        CDFreeze = true;
        InSkill = true;
        inCD = false;
        skillKeepTime = skillKeepTimeAll = timeSkill;
        SkillTime = CDTime = cdTime;
        ImageTimeSkillKeep?.GameObject.SetActive(true);
        if (ImageTimeSkillKeep != null) ImageTimeSkillKeep.FillAmount = 0;
        if (TextTimeSkillKeep != null) TextTimeSkillKeep.Value = Seconds(timeSkill);
        SetUsable(false);
        ReadyLabel?.SetActive(false);
    }

    /// <summary>The button's press: a cast when usable.</summary>
    public void Press()
    {
        if (CDFreeze || !PhaseAllows || !IsReady) return;
        SetCDTime(PressSkillTime, PressCDTime);
        Cast?.Invoke();
    }

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>One frame of the cycle.</summary>
    public void Tick(float dt)
    {
        // Between cycles the button follows whether anything could cast.
        if (!CDFreeze) SetUsable(PhaseAllows && IsReady);
        if (InSkill)
        {
            if (skillKeepTime <= 0)
            {
                InSkill = false;
                inCD = true;
                ImageCD?.GameObject.SetActive(true);
                ImageTimeSkillKeep?.GameObject.SetActive(false);
            }
            else
            {
                skillKeepTime -= dt;
                if (TextTimeSkillKeep != null) TextTimeSkillKeep.Value = Seconds(skillKeepTime);
                if (ImageTimeSkillKeep != null) ImageTimeSkillKeep.FillAmount = 1 - skillKeepTime / skillKeepTimeAll;
            }
        }
        // The cooldown also runs in the frame it began, so a cycle of 0 and 0 is over within the next frame.
        if (!inCD) return;
        if (SkillTime <= 0)
        {
            CDFreeze = false;
            inCD = false;
            SetUsable(PhaseAllows && IsReady);
            ImageCD?.GameObject.SetActive(false);
            if (TextTimeClock != null) TextTimeClock.Value = "";
            ReadyLabel?.SetActive(true);
        }
        else
        {
            SkillTime -= dt;
            if (TextTimeClock != null) TextTimeClock.Value = Seconds(SkillTime);
            if (ImageCD != null) ImageCD.FillAmount = SkillTime / CDTime;
        }
    }

    static string Seconds(float s) => MathF.Max(0, s).ToString("0.0", CultureInfo.InvariantCulture);
}
