/*
 * Defines the ad records that AdReportManager and other callers fill and report. Public fields go
 * out in declaration order, ahead of the productId inherited from AdStatData, so moving a field
 * changes what receivers read by place. Reporting first adds ad_position and runs the report
 * chains.
 */
namespace Plugins.ConsumerFramework.Scripts.Statistics;

/// <summary>The ad records. "ad_fail" carries two kinds; only their fields tell them apart.</summary>
public static class AdReportEvents
{
    [ReportEvent("ad_button_click")]
    public sealed class AdButtonClick : AdStatData
    {
        public string? ad_type = "Reward";
        public string? code_id;
    }

    /// <summary>Retired: built by old callers, never sent.</summary>
    [ReportEvent("ad_button_show")]
    public sealed class AdButtonShow : AdStatData
    {
        public string? ad_type = "Reward";
        public string? code_id;

        protected override void BeforeReport()
        {
            // Still needed for a discarded record: Report throws unless the base method has run.
            base.BeforeReport();
            _isDiscard = true;
        }
    }

    [ReportEvent("ad_show")]
    public sealed class AdShown : AdStatData
    {
        public string? ad_type;
        /// <summary>
        /// When set, an extra named code_id, as AddMonetizeData appends, replaces this value but
        /// keeps its place.
        /// </summary>
        public string? code_id;
    }

    [ReportEvent("ad_show_end")]
    public sealed class AdShownComplete : AdStatData
    {
        public string? ad_type;
        public string? code_id;
        public string? result;
        public string? error;
    }

    [ReportEvent("ad_fail")]
    public sealed class AdFail : AdStatData
    {
        public string? ad_type;
        public string? code_id;
        public string? ad_code;
    }

    [ReportEvent("ad_fail")]
    public sealed class AdNotReady : AdStatData
    {
        public string? ad_type;
        public string? code_id;
    }
}
