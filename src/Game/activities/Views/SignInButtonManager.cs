using Engine;
using Engine.UI;
using Entity;
using Game.Core;
using Plugins.PrefUtils.Scripts;

namespace Game.Activities.Views;

/// <summary>The hub's sign-in button: before the first sign-in it promises the week's hero, through the first week the gear, then plain "签到".</summary>
public sealed class SignInButtonManager : Behaviour
{
    public Text? text_SignIn;

    protected override void Start() => InitUI();

    public void InitUI()
    {
        int n = ServerPlayerPrefs.GetInt("SignInDaysKey", 0);
        if (TimeManager.OnAtGameTime() < ServerPlayerPrefs.GetLong("LastSignInDayTwentyFourClockKey", 0)) n--;
        if (text_SignIn != null) text_SignIn.Value = n <= 0 ? HeroPromise() : n < 7 ? "七日送神装" : "签到";
    }

    // The first week's hero-fragment day names the hero it gives.
    static string HeroPromise()
    {
        var row = new SignInManager(false).GetCurrentSevenDayBonusItems().FirstOrDefault(r => r.Type == BonusType.HeroFragment);
        var first = row?.Content.Split(Strategy.bonus.BonusResult.OrChar)[0].Split(',')[0];
        var hero = int.TryParse(first, out int id) ? Hero.HeroConfig.GetHero(id) : null;
        return hero == null ? "签到" : "签到送" + hero.Name;
    }
}
