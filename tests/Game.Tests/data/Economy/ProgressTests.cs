/*
 * Checks the player's saved progress: which features open at which main level, how levels, the win
 * streak and the settings are stored, and what other services read from them. Most checks set the
 * main level with GMGameLevel and then ask ValueControl. Storage is checked by reading the raw
 * ServerPlayerPrefs keys, or by restarting the fixture from a synced copy. Tests that replace
 * static services put them back in a finally block, because those services outlive the test.
 */
using Game.Core;
using Game.Data;
using Plugins.PrefUtils.Scripts;

namespace Game.Tests.Data.Economy;

public class ProgressTests : IDisposable
{
    readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Every gate: its value, its comparison, the highest main level at which it is still shut.</summary>
    public static TheoryData<string, int, UnlockTest, int> Gates => new()
    {
        { nameof(ValueControl.HeroSlot1Unlock), 0, UnlockTest.Above, 0 },
        { nameof(ValueControl.HeroSlot2Unlock), 6, UnlockTest.Above, 6 },
        { nameof(ValueControl.HeroSlot3Unlock), 20, UnlockTest.Above, 20 },
        { nameof(ValueControl.HeroSlot4Unlock), 40, UnlockTest.Above, 40 },
        { nameof(ValueControl.MilitaryUnLock), 5, UnlockTest.AtLeast, 4 },
        { nameof(ValueControl.InfantrySoldierUnlock), 0, UnlockTest.Above, 0 },
        { nameof(ValueControl.CavalrySoldierUnLock), 10, UnlockTest.Above, 10 },
        { nameof(ValueControl.LancerSoldierUnLock), 30, UnlockTest.Above, 30 },
        { nameof(ValueControl.InfantryBarracksUnlock), 0, UnlockTest.Above, 0 },
        { nameof(ValueControl.TurrentUnlock), 5, UnlockTest.Above, 5 },
        { nameof(ValueControl.CavalryBarracksUnlock), 10, UnlockTest.Above, 10 },
        { nameof(ValueControl.LancerBarracksUnlock), 30, UnlockTest.Above, 30 },
        { nameof(ValueControl.TurnTableUnlock), 7, UnlockTest.Above, 7 },
        { nameof(ValueControl.WarMakesUnlock), 8, UnlockTest.Above, 8 },
        { nameof(ValueControl.FirstPayUnlock), 5, UnlockTest.AtLeast, 4 },
        { nameof(ValueControl.SignInUnlock), 6, UnlockTest.AtLeast, 5 },
        { nameof(ValueControl.OfflineUnlock), 9, UnlockTest.Above, 9 },
        { nameof(ValueControl.BranchUnlock), 20, UnlockTest.Above, 20 },
        { nameof(ValueControl.RandomShopUnlock), 5, UnlockTest.AtLeast, 4 },
        { nameof(ValueControl.BargainActivityUnlock), 5, UnlockTest.AtLeast, 4 },
        { nameof(ValueControl.DailyTaskUnlock), 4, UnlockTest.Above, 4 },
        { nameof(ValueControl.LevelUnlockArena), 15, UnlockTest.Above, 15 },
        { nameof(ValueControl.LevelActivityUnlock), 27, UnlockTest.AtLeast, 26 },
    };

    /// <summary>
    /// Above opens one level past its value and AtLeast opens on it. HeroSlot2Unlock is 6 with
    /// Above, so 6 is shut and 7 is open; SignInUnlock is 6 with AtLeast, so 5 is shut and 6 is
    /// open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gates))]
    public void Each_feature_opens_at_its_level_by_its_rule(string gate, int value, UnlockTest test, int lastShut)
    {
        Assert.Equal((value, test), ValueControl.UnlockTests[gate]);
        // The number is held both in UnlockTests and in the field of the same name, and this fails
        // if only one is changed. The cast unboxes, so the field has to be an int.
        Assert.Equal(value, (int)typeof(ValueControl).GetField(gate)!.GetValue(null)!);
        // Levels start at 1, so a gate whose last shut level is 0 has no shut side to test.
        if (lastShut >= 1)
        {
            ValueControl.GMGameLevel(lastShut);
            Assert.False(ValueControl.IsOpen(gate));
        }
        ValueControl.GMGameLevel(lastShut + 1);
        Assert.True(ValueControl.IsOpen(gate));
    }

    /// <summary>
    /// The last argument chooses what is compared: 0 for the number of hero slots, 1 for the branch
    /// level on offer. Slots grow just past the HeroSlot gates, at 7, 21 and 41. The branch level
    /// on offer goes from 1 to 2 between main levels 9 and 10.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(6, 1, 0)]
    [InlineData(7, 2, 0)]
    [InlineData(21, 3, 0)]
    [InlineData(41, 4, 0)]
    [InlineData(9, 1, 1)]
    [InlineData(10, 2, 1)]
    [InlineData(24, 4, 1)]
    public void Slots_and_the_branch_level_on_offer_follow_the_main_level(int level, int expected, int which)
    {
        ValueControl.GMGameLevel(level);
        Assert.Equal(expected, which == 0 ? ValueControl.UnlockedHeroSlots : ValueControl.GetCurrentBranchGameLevel());
    }

    /// <summary>
    /// The guide levels go through IsOpen like the other gates, and each opens on its own number:
    /// at main level 2 the second is open and the third is shut.
    /// </summary>
    [Fact]
    public void Guided_levels_and_the_fixed_thresholds()
    {
        Assert.Equal(new[] { 1, 2, 3, 4 }, new[] { ValueControl.FirstGuideLevel, ValueControl.SecondGuideLevel, ValueControl.ThirdGuideLevel, ValueControl.FourthGuideLevel });
        ValueControl.GMGameLevel(2);
        Assert.True(ValueControl.IsOpen(nameof(ValueControl.SecondGuideLevel)));
        Assert.False(ValueControl.IsOpen(nameof(ValueControl.ThirdGuideLevel)));
        Assert.False(ValueControl.ShowHeroPanel);
        ValueControl.GMGameLevel(3);
        Assert.True(ValueControl.ShowHeroPanel);
        Assert.False(ValueControl.是否能展示辅助技能光圈);
        // Level 15 separates two features: the country mode is already open, while the leader
        // board waits for 16.
        ValueControl.GMGameLevel(15);
        Assert.False(ValueControl.LeaderBoardOpen);
        Assert.True(ValueControl.UnifyCountryOpen);
        ValueControl.GMGameLevel(16);
        Assert.True(ValueControl.LeaderBoardOpen);
        Assert.Equal(5, ValueControl.BreakThroughStep);
    }

    /// <summary>
    /// These values must come from the defaults used when a key is absent, since nothing has been
    /// written yet.
    /// </summary>
    [Fact]
    public void A_fresh_save_starts_at_level_one_with_defaults()
    {
        Assert.Equal((1, 1, 1, 0), (ValueControl.GameLevel, ValueControl.BranchGameLevel, ValueControl.UnifyCountryGameLevel, ValueControl.ContinuousVictory));
        Assert.True(ValueControl.SettingsIsPlayBGM);
        Assert.True(ValueControl.SettingsIsPlaySound);
        Assert.False(ValueControl.SettingsIsVibration);
        Assert.True(ValueControl.是否首次失败);
        Assert.True(ValueControl.PlayerFirstADLuckyDraw);
        Assert.Equal(0, ValueControl.BuyFreeGoldCount);
        Assert.Equal(500, ValueControl.GetFreeGold());
        Assert.False(ValueControl.装备是否解锁);
    }

    [Fact]
    public void Levels_grow_count_their_daily_tasks_and_survive_a_restart()
    {
        ValueControl.UpgradeGameLevel();
        ValueControl.UpgradeGameLevel();
        ValueControl.UpgradeBranchGameLevel();
        ValueControl.UpgradeUnifyCountryGameLevel();
        // Two main upgrades and one branch upgrade feed separate daily task counters, so the
        // counts must not mix.
        Assert.Equal(2, ServerPlayerPrefs.GetInt("DailyTaskReward6Stage", 0));
        Assert.Equal(1, ServerPlayerPrefs.GetInt("DailyTaskReward10Stage", 0));
        _f.Restart(_f.Sync());
        Assert.Equal((3, 2, 2), (ValueControl.GameLevel, ValueControl.BranchGameLevel, ValueControl.UnifyCountryGameLevel));
        // The argument is added to the current level, 2 + 4 = 6, except that 0 puts the level back
        // to 1.
        ValueControl.TestChangeUnifyCountryGameLevel(4);
        Assert.Equal(6, ValueControl.UnifyCountryGameLevel);
        Assert.True(ValueControl.装备是否解锁);
        ValueControl.TestChangeUnifyCountryGameLevel(0);
        Assert.Equal(1, ValueControl.UnifyCountryGameLevel);
    }

    [Fact]
    public void The_streak_counts_wins_and_a_loss_clears_even_a_larger_stored_value()
    {
        // The streak is written straight to storage to stand for one carried over from earlier
        // play. Clearing must set it to 0 whatever its size, not take one off.
        ServerPlayerPrefs.SetInt("ContinuousVictory", 7);
        Assert.Equal(7, ValueControl.ContinuousVictory);
        ValueControl.AddContinuousVictoryNum();
        Assert.Equal(8, ServerPlayerPrefs.GetInt("ContinuousVictory", 0));
        ValueControl.ClearContinuousVictoryNum();
        Assert.Equal(0, ValueControl.ContinuousVictory);
        // The default of −1 proves that a 0 was really stored; a missing key would show up as −1.
        Assert.Equal(0, ServerPlayerPrefs.GetInt("ContinuousVictory", -1));
    }

    /// <summary>
    /// A stored 1 marks the opposite of the fresh default, so its meaning differs by key: music
    /// off, sound off, vibration on, first defeat already used up. Turning one of these around
    /// would flip the setting in existing saves.
    /// </summary>
    [Fact]
    public void Settings_keep_their_encodings_and_music_stops_at_once()
    {
        // Sound must read the player's settings here for the switch to reach it. The property is
        // static, so the finally block puts the usual settings back.
        SoundControl.Settings = new ValueControl.SoundSettings();
        try
        {
            SoundControl.Instance.bgms.Add(new Engine.AudioClip("bgm", new byte[4]));
            SoundControl.Instance.SettinsChangeBGM();
            Assert.True(SoundControl.Instance.AudioSourceBGM.IsPlaying);
            // Setting the property is enough to stop the music; no second call to SettinsChangeBGM
            // is made.
            ValueControl.SettingsIsPlayBGM = false;
            Assert.Equal(1, ServerPlayerPrefs.GetInt("ppk.st.bgm", -1));
            Assert.False(SoundControl.Instance.AudioSourceBGM.IsPlaying);
        }
        finally { SoundControl.Settings = new StoredSoundSettings(); }

        ValueControl.SettingsIsVibration = true;
        ValueControl.是否首次失败 = false;
        ValueControl.SettingsIsPlaySound = false;
        Assert.Equal((1, 1, 1), (ServerPlayerPrefs.GetInt("ppk.st.vib", 0), ServerPlayerPrefs.GetInt("FirtstDefeated", 0), ServerPlayerPrefs.GetInt("ppk.st.snd", 0)));
        ValueControl.BuyFreeGoldCount = 3;
        // Free gold depends on how many times it was bought: 500 at a count of 0, 2000 at 3.
        Assert.Equal(2000, ValueControl.GetFreeGold());
    }

    [Fact]
    public void Start_up_points_the_tables_and_reports_at_the_saved_progress()
    {
        try
        {
            Game.GameServices.Compose();
            // The level and the gold change only after Compose has run, so these checks also show
            // that the services read live values and not a snapshot from start-up.
            ValueControl.GMGameLevel(12);
            Player.PlayerAssetsManager.Instance.ChangeFinancial(Entity.BonusType.Gold, 70, Statistics.MoneyMethods.GM);
            Assert.Equal(12, ConfigServices.GameLevel());
            Assert.Equal(12, Statistics.ReportServices.Player.GameLevel);
            Assert.Equal(70, Statistics.ReportServices.Player.GetFinancial("Gold"));
            Assert.Equal(0, Statistics.ReportServices.Player.GetFinancial("HeroFragment"));
            Assert.Equal((0, 1), Statistics.ReportServices.Player.GetMilitaryLevel("Turret"));
            Assert.Equal("箭塔", Statistics.ReportServices.Player.GetMilitaryName("Turret"));
        }
        finally
        {
            // Compose replaced these static sources; left in place, they would tie later tests to
            // this test's progress.
            ConfigServices.GameLevel = () => 1;
            Statistics.ReportServices.Player = new Statistics.DefaultPlayerDataSource();
            SoundControl.Settings = new StoredSoundSettings();
        }
    }

    /// <summary>
    /// The flag is not among the server keys, and Restart gets no server copy here, so the value
    /// that comes back was kept on the device.
    /// </summary>
    [Fact]
    public void The_maze_flag_lives_on_the_device_not_in_the_save()
    {
        ValueControl.IsPassCity = true;
        Assert.False(ServerPlayerPrefs.HasKey("IsPassCity"));
        _f.Restart();
        Assert.True(ValueControl.IsPassCity);
    }
}
