/*
 * Exercises red dots: conditions are registered under string ids in the manager's registry, views
 * attach to an id, and a periodic refresh sets each view's dot object active or inactive. xUnit
 * builds a new instance of the class for each test, so each one gets its own fixture, and Dispose
 * tears it down. Game time moves only when a test steps or runs the fixture, which is how the
 * tests place their checks before and after a refresh.
 */
using Engine;
using Tessra.RedDot;
using UI.Comercial;
using UI.RedDot;

namespace Game.Tests.Ui;

public class DynamicRedDotTests : IDisposable
{
    readonly RedDotFixture _f = new();
    static DynamicRedDotManager Registry => MyRedDotManager.Instance.RedDot;

    public void Dispose() => _f.Dispose();

    enum EquipmentType { 武器, 头盔 }

    /// <summary>
    /// The object stays inactive until id and redDotView are set, so the view never wakes half
    /// wired. Pass active: false when more has to be wired before it first enables.
    /// </summary>
    static (DynamicRedDotView View, GameObject Dot) View(string id, bool active = true)
    {
        var go = new GameObject("卡片" + id);
        go.SetActive(false);
        var view = go.AddComponent<DynamicRedDotView>();
        view.id = id;
        view.redDotView = new GameObject("红点");
        view.redDotView.Transform.SetParent(go.Transform);
        go.SetActive(active);
        return (view, view.redDotView);
    }

    [Fact]
    public void Views_sharing_an_id_cost_one_condition_call_per_refresh()
    {
        int calls = 0;
        bool on = false;
        Registry.Register("任务1", _ => { calls++; return on; });
        var (_, dotA) = View("任务1");
        var (_, dotB) = View("任务1");
        // No view uses this id, so its condition must never run; if it did, the message would turn
        // up in the log check at the end.
        Registry.Register("无视图", _ => throw new InvalidOperationException("不该被问到"));
        // Drops any calls made while registering and activating, leaving only those of the
        // refreshes.
        calls = 0;
        _f.Step(); // first refresh on the first frame
        Assert.Equal(1, calls);
        Assert.False(dotA.ActiveSelf);
        on = true;
        // At 0.5 s after the first refresh nothing is asked again; the further 0.6 s brings the
        // total to about 1.1 s, which holds exactly one more refresh.
        _f.Economy.Host.Run(0.5);
        Assert.Equal(1, calls);
        _f.Economy.Host.Run(0.6);
        Assert.Equal(2, calls);
        Assert.True(dotA.ActiveSelf && dotB.ActiveSelf);
        Assert.False(_f.Logged("不该被问到"));
    }

    [Fact]
    public void A_throwing_condition_keeps_its_dot_hidden_with_one_error_per_refresh()
    {
        using var expected = LogExpect.Errors("红点条件执行异常");
        Registry.Register("坏", _ => throw new InvalidOperationException("坏条件"));
        Registry.Register("好", _ => true);
        var (_, bad) = View("坏");
        var (_, good) = View("好");
        // The baseline is taken after both views are active, so only the two refreshes count: one
        // in the step, one within the next 1.05 s.
        int before = _f.LogCount("[RedDotManager] 红点条件执行异常: ");
        _f.Step();
        _f.Economy.Host.Run(1.05);
        Assert.False(bad.ActiveSelf);
        Assert.True(good.ActiveSelf);
        Assert.Equal(before + 2, _f.LogCount("[RedDotManager] 红点条件执行异常: "));
    }

    [Fact]
    public void SetId_moves_the_view_and_applies_the_new_state_at_once_even_while_disabled()
    {
        Registry.Register("武将红点1", _ => false);
        Registry.Register("武将红点2", _ => true);
        var (view, dot) = View("武将红点1");
        Assert.False(dot.ActiveSelf);
        view.GameObject.SetActive(false);
        view.SetId("武将红点1"); // same id: nothing
        Assert.False(dot.ActiveSelf);
        view.SetId("武将红点2");
        Assert.True(dot.ActiveSelf);
        Assert.Equal("武将红点2", view.Id);

        view.GameObject.SetActive(true);
        // The two conditions now give the opposite of before. A view still listed under the first
        // id would show its dot, so a hidden dot proves it follows the second id alone.
        Registry.Register("武将红点1", _ => true);
        Registry.Register("武将红点2", _ => false); // replaces the first condition from the next refresh
        Registry.UpdateAll();
        Assert.False(dot.ActiveSelf);
    }

    [Fact]
    public void Unregistered_id_shows_nothing_until_the_refresh_after_registration()
    {
        var (view, dot) = View("邮件入口");
        // Forced on by hand, so that the hidden state below has to come from the refresh.
        dot.SetActive(true);
        _f.Step();
        Assert.False(dot.ActiveSelf);
        Registry.Register(RedDotId.邮件入口, _ => true);
        Assert.False(dot.ActiveSelf);
        _f.Economy.Host.Run(1.05);
        Assert.True(dot.ActiveSelf);
        GameObject.Destroy(view.GameObject);
        _f.Step();
        Registry.UpdateAll(); // the destroyed view left its list on the way out
    }

    [Fact]
    public void A_view_without_an_id_sits_under_the_empty_id()
    {
        Registry.Register("", _ => true);
        var go = new GameObject("未设置");
        go.SetActive(false);
        var view = go.AddComponent<DynamicRedDotView>();
        view.redDotView = new GameObject("红点");
        // The dot starts hidden and no frame is run, so activation alone must show it.
        view.redDotView.SetActive(false);
        go.SetActive(true);
        Assert.True(view.redDotView.ActiveSelf);
        view.SetId(null);
        Assert.True(view.redDotView.ActiveSelf);
        Assert.Equal("", view.Id);
    }

    [Fact]
    public void Behaviour_on_the_dot_runs_exactly_while_it_shows()
    {
        var (view, _) = View("动画", active: false);
        var pulse = view.redDotView!.AddComponent<Game.Ui.RedPointTween>();
        view.behaviour = pulse;
        Registry.Register("动画", _ => false);
        view.GameObject.SetActive(true);
        Assert.False(pulse.Enabled);
        view.SetRedDotVisible(true);
        Assert.True(pulse.Enabled);
    }

    [Fact]
    public void Made_ids_join_prefix_and_parameter_and_are_cached()
    {
        Assert.Equal("武将界面装备红点武器", RedDotId.武将界面装备红点(EquipmentType.武器));
        Assert.Equal("七日任务日期3", RedDotId.七日任务日期(3));
        Assert.Equal("任务3", RedDotId.任务("3"));
        // The value differs from the member's name, so use the constant and don't type the id out.
        Assert.Equal("周任务BP购买按钮", RedDotId.七日任务BP购买按钮);
        // Same compares references: two separately joined strings would be equal yet fail here.
        Assert.Same(RedDotId.武将红点(101), RedDotId.武将红点(101));
        Assert.NotEqual(RedDotId.七日任务活跃标签(1), RedDotId.七日任务付费标签(1));
    }

    [Fact]
    public void Hidden_dots_last_the_run_or_for_good()
    {
        RedDotHide.Hide(RedDotId.任务("a"), persist: false);
        // The enum value and the plain string "头盔" address one entry. After the restart only this
        // persisted one remains, backed by a key in the player prefs.
        RedDotHide.Hide(EquipmentType.头盔, persist: true);
        Assert.True(RedDotHide.Hidden(RedDotId.任务("a")));
        Assert.True(RedDotHide.Hidden("头盔"));
        Assert.False(RedDotHide.Hidden("任务b"));
        _f.Restart();
        Assert.False(RedDotHide.Hidden(RedDotId.任务("a")));
        Assert.True(RedDotHide.Hidden(EquipmentType.头盔));
        Assert.True(Plugins.PrefUtils.Scripts.ServerPlayerPrefs.HasKey(RedDotHide.HideRedDot.GetKey("头盔")));
    }
}
