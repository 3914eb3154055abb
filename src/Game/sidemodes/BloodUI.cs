namespace Game.Sidemodes;

/// <summary>
/// The challenge HUD's three army bars, one per side, with each side's total blood as text. From the start of sending it
/// refreshes every half second; all three share one scale, the largest side's maximum blood.
/// </summary>
public class BloodUI
{
    public const float RefreshTime = 0.5f;
    readonly SoldierList _list;

    public float ImageHumanBlood = 1, ImageDeityBlood = 1, ImageDemonBlood = 1;
    public string TextHumanMilitaryStrength = "", TextDeityMilitaryStrength = "", TextDemonMilitaryStrength = "";
    public HeroBloodUI? human_HeroBloodUI, deity_HeroBloodUI, demon_HeroBloodUI;
    public bool Shown { get; private set; } = true;
    bool count;
    readonly List<float> _routines = new();

    public BloodUI(SoldierList list) => _list = list;

    public void RegisterHeroBloodUI(CountryType countryType, HeroBloodUI hero)
    {
        switch (countryType)
        {
            case CountryType.Human: human_HeroBloodUI = hero; break;
            case CountryType.Deity: deity_HeroBloodUI = hero; break;
            case CountryType.Demon: demon_HeroBloodUI = hero; break;
        }
    }

    /// <summary>Resets the bars (full, no text) and starts (true) or stops (false) the refresh.</summary>
    public void IsUpdateBloodUI(bool showHide)
    {
        count = showHide;
        TextHumanMilitaryStrength = TextDeityMilitaryStrength = TextDemonMilitaryStrength = "";
        ImageHumanBlood = ImageDeityBlood = ImageDemonBlood = 1;
        if (showHide) _routines.Add(0);
    }

    public void HideBlood() => Shown = false;

    /// <summary>Runs the refresh routines: each wakes every half second, refreshes while the refresh is on, else ends.</summary>
    public void Update(float dt)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            float t = _routines[i] + dt;
            bool ended = false;
            while (t >= RefreshTime)
            {
                t -= RefreshTime;
                if (!count) { ended = true; break; }
                SetBloodUI();
            }
            if (ended) _routines.RemoveAt(i--);
            else _routines[i] = t;
        }
    }

    /// <summary>One refresh: each side's blood as text, and its share of the largest maximum as the fill.</summary>
    public virtual void SetBloodUI()
    {
        var max = _list.GetMaxBlood();
        TextHumanMilitaryStrength = _list.HumanBlood.ToString();
        TextDeityMilitaryStrength = _list.DeityBlood.ToString();
        TextDemonMilitaryStrength = _list.DemonBlood.ToString();
        ImageHumanBlood = _list.HumanBlood / max;
        ImageDeityBlood = _list.DeityBlood / max;
        ImageDemonBlood = _list.DemonBlood / max;
    }
}
