/*
 * Loads a picked challenge level in the headless host and drives it by button clicks and pointer
 * input, from the preparing phase to the return to the hub. Fixture chooses the level and sets the
 * challenge flag before it loads the scene, then exposes the scene's root, the battle's phase and
 * the names of loaded scenes. Unlike a test that forces the ending, the main one here lets the
 * battle be fought out and accepts either outcome. The others cover a press that starts on the
 * leave button and a level loaded outside the challenge.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Screens.Views;
using Game.Sidemodes;
using Game.Tests.Support;
using Xunit;
using Phase = Game.Sidemodes.MainSceneUI.UIState;

namespace Game.Tests.Sidemodes;

/// <summary>The challenge scene headless from a picked level: its panels through the phases, the pointer held on the field, the way out.</summary>
public class ChallengeSceneTests
{
    sealed class Fixture : IDisposable
    {
        public readonly SaveFixture Save = new();
        public readonly List<string> Loaded = new();

        /// <summary>
        /// Order matters: scenes are registered before LoadScene asks for them, the handler is
        /// attached in time to record that load, and the level and flag are set before the scene
        /// starts. The flag also picks which of the two scenes is loaded.
        /// </summary>
        public Fixture(int row, bool challenge = true)
        {
            Screen.Width = 540; Screen.Height = 960;
            InputSystem.EnsureRegistered();
            Host.FrameDelta = 0.05f;
            ChallengeScene.Register();
            SceneManager.Register(ChallengeScene.HubScene, _ => { });
            SceneManager.SceneLoaded += s => Loaded.Add(s.Name);
            ChallengeLevel.Choose(ChallengePopups.Levels().Single(l => l.Gamelevel == row));
            CombatValue.IsChallengeScene = challenge;
            SceneManager.LoadScene(challenge ? "ChallengeMain" : "CombatMain");
            Host.Step(2);
        }

        public Engine.Hosting.HeadlessHost Host => Save.Host;
        public ChallengeRoot Root => GameObject.FindObjectsOfType<ChallengeRoot>().Single();
        public Phase Phase => Root.Battle.UI.CurrentGameState;

        public void Click(string label) =>
            GameObject.FindObjectsOfType<Button>().Single(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name == label).OnClick.Invoke();

        public void Dispose() => Save.Dispose();
    }

    static bool Shown(string name) => GameObject.FindObjectsOfType<Button>().Any(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name == name);

    [Fact]
    public void APickedLevel_ZoomsIn_Prepares_SendsWhileHeld_Fights_AndItsResultLeadsBackToTheHub()
    {
        using var f = new Fixture(1);
        var root = f.Root;
        Assert.Equal(Phase.Prepare, f.Phase);
        Assert.True(root.PanelPrepare!.ActiveSelf);
        Assert.Equal("第1关 · 黄巾初起", root.TextMapLevel!.Value);
        // Thirty frames of 0.05 make 1.5 seconds, by which time the camera must have reached its
        // final size.
        f.Host.Step(30);
        Assert.Equal(ChallengeRoot.ZoomTo, root.Camera!.OrthographicSize);

        f.Click(ChallengeScene.StartButton);
        f.Host.Step();
        Assert.Equal(Phase.PlaySend, f.Phase);
        Assert.True(root.PanelPlaySend!.ActiveSelf && !root.PanelPrepare.ActiveSelf);
        // Soldiers are sent for as long as the pointer is held on the field. Two seconds must give
        // 8 to 11 of them; the range leaves room for where the frames fall.
        InputSystem.PointerDown(new System.Numerics.Vector2(300, 620));
        f.Host.Step(40); // two seconds held
        InputSystem.PointerUp(new System.Numerics.Vector2(300, 620));
        f.Host.Step();
        int sent = root.Battle.Player.SentSoldiers;
        Assert.InRange(sent, 8, 11);
        f.Host.Step(20);
        Assert.Equal(sent, root.Battle.Player.SentSoldiers); // let go: no more
        // Every soldier on show has its object: its side's material, its kind's animation, running or fighting; a
        // fallen one's object stays only to play its death.
        static bool Falling(Engine.Component c) => c.GameObject.GetComponent<SoldierDeadEvent>() != null;
        // A dead soldier leaves the field's count at once while its object plays on, so falling
        // objects are left out before the two counts are compared.
        var looks = GameObject.FindObjectsOfType<SoldierSetMaterials>();
        Assert.Equal(root.Battle.Field.Count(s => s.Exists), looks.Count(l => !Falling(l)));
        Assert.All(GameObject.FindObjectsOfType<SoldierAnimator>().Where(Falling), a => Assert.Equal(SoldierAnimator.Action.Die, a.CurrentAction));
        // Finding both materials shows that the player's side and the foe's side are on the field
        // together.
        Assert.Contains(looks, l => l.SideMaterial?.Name == "HumanSoldierMat");
        Assert.Contains(looks, l => l.SideMaterial?.Name == "DeitySoldierMat");
        Assert.All(GameObject.FindObjectsOfType<SoldierAnimator>().Where(a => !Falling(a)),
            a => Assert.Contains(a.CurrentAction, new[] { SoldierAnimator.Action.Run, SoldierAnimator.Action.Attack }));
        Assert.StartsWith("00:", root.TextTime!.Value);

        // Waits in two stages, first for the sending time to run out and then for the fight to
        // end. The results of the waits are not checked; a battle that never finished would fail
        // on the panels below.
        f.Host.RunUntil(() => f.Phase != Phase.PlaySend, 600);
        f.Host.RunUntil(() => f.Phase == Phase.Complete, 3000);
        Assert.True(root.PanelComplete!.ActiveSelf && !root.PanelPlayCombat!.ActiveSelf);
        Assert.False(root.LeaveButton!.GameObject.ActiveSelf);
        var screen = GameObject.FindObjectsOfType<UIGameOverChallenge>().Single();
        // The fight's outcome is not fixed, so the expected word follows Won.
        Assert.Equal(root.Battle.Won == true ? "胜利" : "失败", screen.TextWinFailed!.Value);
        // A loss offers the relive first; given up, the loss shows.
        if (root.Battle.Won == false)
        {
            f.Host.RunUntil(() => Shown(ChallengeResultView.GiveUp), 100);
            f.Click(ChallengeResultView.GiveUp);
        }
        Assert.True(f.Host.RunUntil(() => Shown(ChallengeResultView.Next), 200));
        f.Click(ChallengeResultView.Next);
        f.Host.Step(2);
        Assert.Equal(ChallengeScene.HubScene, f.Loaded[^1]);
        Assert.False(CombatValue.IsChallengeScene);
    }

    [Fact]
    public void APressThatBeganOnTheLeaveButton_SendsNothing_EvenSlidOntoTheField_AndATapLeaves()
    {
        using var f = new Fixture(4);
        Assert.Equal(2, f.Root.Battle.FoeCount);
        f.Click(ChallengeScene.StartButton);
        f.Host.Step();
        var leave = f.Root.LeaveButton!.RectTransform!;
        // The press point comes from the button's real screen rectangle, so the test still hits it
        // if the layout moves.
        var at = Canvas.ScreenRectOf(leave);
        var centre = new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2);
        var field = new System.Numerics.Vector2(300, 620);
        // Held for a second on the button, then slid and held for a second on the very point where
        // the other test sends soldiers. The place where the press began decides, so none are
        // sent.
        InputSystem.PointerDown(centre);
        f.Host.Step(20);
        InputSystem.PointerMove(field);
        f.Host.Step(20);
        InputSystem.PointerUp(field);
        f.Host.Step();
        Assert.Equal(0, f.Root.Battle.Player.SentSoldiers);
        // Letting go away from the button is no click either: the scene is still the last one
        // loaded. A press and release on the same spot then leaves.
        Assert.Equal("ChallengeMain", f.Loaded[^1]);
        InputSystem.PointerDown(centre);
        f.Host.Step();
        InputSystem.PointerUp(centre);
        f.Host.Step(2);
        Assert.Equal(ChallengeScene.HubScene, f.Loaded[^1]);
    }

    /// <summary>
    /// Without the challenge flag level 1 skips the preparing phase, so sending is already open
    /// after the fixture's two frames and no start button is clicked.
    /// </summary>
    [Fact]
    public void TheFirstLevelOutsideTheChallengeScene_SendsAtOnce()
    {
        using var f = new Fixture(1, challenge: false);
        Assert.Equal(Phase.PlaySend, f.Phase);
    }
}
