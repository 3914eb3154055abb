/*
 * Defines one record class per analytics event of the login and payment steps, each tied to its
 * event name by the ReportEvent attribute. A caller creates a record, fills its public fields and
 * calls Report, as PhoneVerify.ReportLoginCall does with LoginCall. The records share no state,
 * and only PayResult adds behaviour: it overrides BeforeReport to pass the purchase on to
 * DataRangers as well.
 */
using Statistics;

namespace QMPlayerIdentity.Scripts;

/// <summary>The identity system's analytics records of the login and payment funnels.</summary>
public static class ReportEvents
{
    [ReportEvent("login_page")]
    public sealed class LoginPage : StatData
    {
        public LoginType login_type;
    }

    [ReportEvent("login_button_click")]
    public sealed class LoginButtonClick : StatData
    {
        public LoginType login_type;
    }

    /// <summary>
    /// PhoneVerify.ReportLoginCall sets login_type and the result "成功", and leaves reason at its
    /// empty default.
    /// </summary>
    [ReportEvent("login_call")]
    public sealed class LoginCall : StatData
    {
        public LoginType login_type;
        public string result = "";
        public string reason = "";
    }

    [ReportEvent("login_back")]
    public sealed class LoginBack : StatData
    {
        public LoginType login_type;
        public string result = "";
        public string reason = "";
    }

    [ReportEvent("pay_click")]
    public sealed class PayClick : StatData
    {
        public string prod_position = "";
        public string prod_type = "";
        public int prod_num;
        public string pay_channel = "";
        public int price;
        public string currency = "";
        public bool is_first_time;
        public string extra_prod_name = "";
    }

    [ReportEvent("pay_call")]
    public sealed class PayCall : StatData
    {
        public string prod_position = "";
        public string result = "";
    }

    [ReportEvent("pay_result")]
    public sealed class PayResult : StatData
    {
        public string prod_position = "";
        public string prod_type = "";
        public int prod_num;
        public string pay_channel = "";
        public int currency_amount;
        public string currency = "";
        public bool is_first_time;
        public bool is_success;
        public string extra_prod_name = "";
        public int state_code;

        // The purchase goes to DataRangers even while the custom events are switched off.
        protected override void BeforeReport()
        {
            base.BeforeReport();
            // The values go by position: prod_position fills both the second and the third
            // argument, and currency_amount comes last, after is_success. When
            // ApplicationManager.Instance or its DataRangers is null, the purchase call is skipped
            // without an error.
            Game.Ads.ApplicationManager.Instance?.DataRangers?.ReportPurchase(prod_type, prod_position, prod_position, prod_num,
                pay_channel, currency, is_success, currency_amount);
        }
    }

    [ReportEvent("pay_signin")]
    public sealed class PaySignIn : StatData
    {
        public string prod_position = "";
        public int account;
    }
}
