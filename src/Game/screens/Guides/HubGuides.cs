using Engine;
using UI.Guide.GameGuides;

namespace UI.Guide
{
    /// <summary>
    /// Puts the hub tutorial into a freshly built hub: the manager with its 57 steps, the presenter, and the
    /// triggers on the hub's controls, found by their stable names; the steps inside the hub's screens are
    /// placed by the <see cref="GuidePlacer"/>.
    /// </summary>
    public static class HubGuides
    {
        /// <summary>Control name → the steps that point at it.</summary>
        public static readonly (string Control, GuideId[] Steps)[] Placements =
        {
            ("武将", new[] { GuideId.武将界面, GuideId.武将界面_抽奖, GuideId.天下_失败后提示增强武将1, GuideId.装备_英雄 }),
            ("商城", new[] { GuideId.商店界面, GuideId.装备_商店 }),
            ("军事", new[] { GuideId.军事 }),
            ("竞技", new[] { GuideId.竞技场解锁 }),
            // Each chain ends back on the chapter map (choose the battle) and at its play button (start it).
            ("营地", new[] { GuideId.选择挑战, GuideId.选择挑战_抽奖, GuideId.选择挑战_军事 }),
            ("开战按钮", new[] { GuideId.开始挑战, GuideId.开始挑战_抽奖, GuideId.开始挑战_军事 }),
            ("群雄逐鹿", new[] { GuideId.支线解锁 }),
            ("一统天下", new[] { GuideId.天下_入口按钮 }),
            // The wheel opens in the activity centre, where its chain goes on.
            ("活动中心", new[] { GuideId.转盘解锁 }),
        };

        public static GuideManager Install(Transform hubRoot)
        {
            var manager = new GameObject("GuideManager").AddComponent<GuideManager>();
            manager.presenter = GuidePresenter.Build();
            GuidesSetMgr.AddGuides(manager);
            foreach (var (control, steps) in Placements)
            {
                var go = Find(hubRoot, control);
                if (go == null) { Log.Warning("引导找不到控件 " + control); continue; }
                foreach (var id in steps) GuideTrigger.On(go, id);
            }
            var placer = manager.GameObject.AddComponent<GuidePlacer>();
            placer.Manager = manager;
            placer.Place(hubRoot);
            manager.Running = true;
            return manager;
        }

        static GameObject? Find(Transform t, string name)
        {
            if (t.GameObject.Name == name && t.GameObject.GetComponent<Engine.UI.Button>() != null) return t.GameObject;
            foreach (var c in t.Children)
                if (Find(c, name) is { } hit) return hit;
            return null;
        }
    }
}
