/*
 * Checks gadget data without a player or a scene. Levelled builds a gadget and adds a path to the
 * shared upgrade table whose numbers reveal the level and statistic they came from, so a copied
 * value proves which cell was read. PlayerLevel writes the blueprint level to the cache the table
 * consults, and ApplyUpgrades then copies the chosen level into the gadget's fields. The level
 * must be set before ApplyUpgrades, since the copy is made at that call. The remaining tests set
 * fields directly to check cooldown timing, indicator growth and collection lookup.
 */
using Engine;
using Game.DataAssets.Gadgets;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.World;
using Game.World.Gadgets;

namespace Game.Tests.World;

/// <summary>Gadget data: the level a player reads, what each level's statistics set, cooldowns, indicators, the collection.</summary>
public sealed class GadgetDataTests
{
    private readonly HeadlessHost m_Host;
    private readonly MetagameBlueprintsCache m_Blueprints;
    private readonly GadgetLevelUpgrades m_Table;

    /// <summary>
    /// xUnit constructs the class anew for each case, so the table starts empty every time. Tests
    /// that read m_GadgetLevels[0] depend on that: the path at index 0 is the first one they added
    /// themselves.
    /// </summary>
    public GadgetDataTests()
    {
        EngineRuntime.Reset();
        m_Host = new HeadlessHost(0.02);
        m_Blueprints = DataAsset.Create<MetagameBlueprintsCache>();
        m_Table = DataAsset.Create<GadgetLevelUpgrades>();
        // The table finds the player's level through this cache, so PlayerLevel only has an effect
        // because both hold the same instance.
        m_Table.m_MetagameBlueprintCache = m_Blueprints;
    }

    /// <summary>A path for the gadget whose level i holds statistic n = 100 i + n (so every value names its level and slot).</summary>
    private T Levelled<T>(int levels = 5, bool skilled = true) where T : Gadget, new()
    {
        var g = DataAsset.Create<T>();
        // Two gadgets of the same kind get the same ID and so share one blueprint level, though
        // each has a path of its own.
        g.m_Id = typeof(T).Name;
        g.m_GadgetLevelUpgrades = m_Table;
        if (skilled) g.m_IndicatorSkilledUse = DataAsset.Create<GadgetIndicator>();
        var path = new GadgetLevelUpgrades.GadgetUpgradePath { Gadget = g, Levels = new GadgetLevelUpgrades.LevelStats[levels] };
        for (var i = 0; i < levels; i++)
        {
            var l = path.Levels[i] = new GadgetLevelUpgrades.LevelStats();
            // k + 1 turns the list position into the statistic's number, so level index 2 holds
            // 203 in Stat3. This holds only while StatFields lists the statistics in numeric
            // order.
            foreach (var (n, field) in GadgetLevelUpgrades.StatFields.Select((f, k) => (k + 1, f)))
                typeof(GadgetLevelUpgrades.LevelStats).GetField(field)!.SetValue(l, 100f * i + n);
        }
        // Builds a new array with the path at the end, so paths added earlier keep their index.
        m_Table.m_GadgetLevels = [.. m_Table.m_GadgetLevels, path];
        return g;
    }

    private void PlayerLevel(Gadget g, int level)
    {
        // Blueprint levels count from 1 while path indexes count from 0: level 3 here reads index
        // 2.
        m_Blueprints.SetBlueprintState(g.ID, BlueprintState.Completed);
        m_Blueprints.SetBlueprintLevel(g.ID, level);
    }

    [Theory]
    [InlineData(-1, 0, 0)] // no blueprint: the first level
    [InlineData(-1, 1, 0)] // blueprint level 1 is index 0
    [InlineData(-1, 3, 2)]
    [InlineData(-1, 7, 4)] // past the path's end: its last level
    [InlineData(1, 7, 1)] // an explicit index ignores the player's level
    [InlineData(9, 0, 4)]
    public void The_level_read_is_the_blueprint_level_less_one_within_the_path(int asked, int blueprintLevel, int index)
    {
        // With five levels the valid indexes are 0 to 4. Asking -1 at blueprint level 7 gives 7 -
        // 1 = 6, held to 4, so Stat3 reads 403; asking 9 is held to 4 in the same way.
        var g = Levelled<StunGadget>();
        if (blueprintLevel > 0) PlayerLevel(g, blueprintLevel);
        Assert.Equal(100f * index + 3, m_Table.GetGadgetLevelStat(g, "Stat3", asked));
        // The maximum level is the last index, 4, and not the number of levels, 5.
        Assert.Equal(4, m_Table.GetGadgetMaxLevel(g));
        // Reads the last level whatever the blueprint says, so the result is 403 in each case.
        Assert.Equal(403f, g.GetMaxLevelUpgradeFieldValue("Stat3"));
    }

    /// <summary>
    /// Each row gives a gadget kind, a statistic number counted from 1 and the member that receives
    /// it; "skilled." means the member sits on the skilled-use indicator. Statistics 4 to 6 of the
    /// decoy and 2 of the boots are left out because they are converted rather than copied, and
    /// have tests of their own below.
    /// </summary>
    public static TheoryData<Type, int, string> StatToField => new()
    {
        { typeof(StunGadget), 1, "m_Charge" }, { typeof(StunGadget), 2, "m_InteractableDischargeTimeSeconds" },
        { typeof(StunGadget), 3, "m_MonsterDischargeTimeSeconds" }, { typeof(StunGadget), 4, "m_DefaultLaughDuration" }, { typeof(StunGadget), 5, "m_Cooldown" },
        { typeof(SlowGadget), 1, "m_ProjectileForce" }, { typeof(SlowGadget), 2, "m_EffectDuration" }, { typeof(SlowGadget), 3, "m_PoolImmobilizeDuration" },
        { typeof(SlowGadget), 4, "m_QuickUsePoolScale" }, { typeof(SlowGadget), 5, "m_Cooldown" },
        { typeof(TongueGadget), 1, "skilled.m_ChargedRadius" }, { typeof(TongueGadget), 2, "skilled.m_ChargeTime" }, { typeof(TongueGadget), 3, "m_Cooldown" },
        { typeof(VacuumGadget), 1, "skilled.m_ChargedRadius" }, { typeof(VacuumGadget), 2, "skilled.m_ChargedAngle" }, { typeof(VacuumGadget), 3, "m_Force" },
        { typeof(VacuumGadget), 4, "m_SmellDisperceForce" }, { typeof(VacuumGadget), 5, "m_Cooldown" },
        { typeof(AirBlastGadget), 1, "skilled.m_ChargedRadius" }, { typeof(AirBlastGadget), 2, "skilled.m_ChargedAngle" }, { typeof(AirBlastGadget), 3, "m_Force" },
        { typeof(AirBlastGadget), 4, "m_SmellDisperceForce" }, { typeof(AirBlastGadget), 5, "m_JumpVelocity" }, { typeof(AirBlastGadget), 6, "m_JumpHorizontalVelocity" },
        { typeof(AirBlastGadget), 7, "m_HighJumpVelocity" }, { typeof(AirBlastGadget), 8, "m_HighJumpHorizontalVelocity" }, { typeof(AirBlastGadget), 9, "m_JumpDuration" },
        { typeof(AirBlastGadget), 10, "m_Cooldown" },
        { typeof(DistractionAutomatonGadget), 1, "m_Cooldown" }, { typeof(DistractionAutomatonGadget), 2, "SpringLife" }, { typeof(DistractionAutomatonGadget), 3, "AutomatonHP" },
        { typeof(DistractionAutomatonGadget), 7, "AlarmRadius" }, { typeof(DistractionAutomatonGadget), 8, "SmellRadius" }, { typeof(DistractionAutomatonGadget), 9, "SleepingGasRadius" },
        { typeof(TimeDilationGadget), 1, "m_MovementSpeedUpFactor" }, { typeof(TimeDilationGadget), 2, "m_SpeedUpDuration" }, { typeof(TimeDilationGadget), 3, "m_Cooldown" },
        { typeof(TimeDilationGadget), 4, "m_InteractionSpeedUpFactor" },
        { typeof(SprintGadget), 1, "m_DashDuration" }, { typeof(SprintGadget), 3, "m_Charge" }, { typeof(SprintGadget), 4, "m_Cooldown" },
    };

    [Theory]
    [MemberData(nameof(StatToField))]
    public void Each_kind_copies_its_levels_statistics_into_its_fields(Type kind, int stat, string field)
    {
        // Levelled is private and generic, hence the binding flags and MakeGenericMethod. Both
        // arguments are passed because Invoke does not fill in optional parameters when they are
        // left out.
        var g = (Gadget)typeof(GadgetDataTests).GetMethod(nameof(Levelled), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .MakeGenericMethod(kind).Invoke(this, [5, true])!;
        // Blueprint level 3 is index 2, so statistic 5 must arrive as 205. A mix-up of levels
        // shows in the hundreds and a mix-up of statistics in the units.
        PlayerLevel(g, 3);
        g.ApplyUpgrades();
        object target = field.StartsWith("skilled.") ? g.m_IndicatorSkilledUse! : g;
        var name = field.StartsWith("skilled.") ? field["skilled.".Length..] : field;
        // The target may be a field or a property, so a missing field falls through to the
        // property lookup.
        var member = target.GetType().GetField(name);
        var value = member is not null ? member.GetValue(target) : target.GetType().GetProperty(name)!.GetValue(target);
        // The cast unboxes and so accepts only a float; a member changed to int would throw here
        // even if its number were right.
        Assert.Equal(200f + stat, (float)value!);
    }

    /// <summary>
    /// The comparison is equality and not a threshold: 0.999 and 2 both leave the switches off.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.999f, false)]
    [InlineData(2f, false)]
    public void A_decoy_switch_is_on_only_for_exactly_one(float value, bool on)
    {
        var g = Levelled<DistractionAutomatonGadget>(1);
        var l = m_Table.m_GadgetLevels[0].Levels[0];
        // All three statistics get the same value, so the test proves the rule but not which
        // statistic drives which switch.
        l.Stat4 = l.Stat5 = l.Stat6 = value;
        g.ApplyUpgrades();
        Assert.Equal((on, on, on), (g.SmellDistractionEnabled, g.StunEnabled, g.AlarmDistractionEnabled));
    }

    /// <summary>
    /// The table holds milliseconds and m_RecoveryTime holds seconds, so 250 becomes 0.25.
    /// </summary>
    [Theory]
    [InlineData(250f, 0.25f)]
    [InlineData(0f, 0f)]
    public void The_dash_recovery_is_kept_in_milliseconds(float stat, float seconds)
    {
        var g = Levelled<SprintGadget>(1);
        // Overwrites the 2 that Levelled stored, and must come before ApplyUpgrades.
        m_Table.m_GadgetLevels[0].Levels[0].Stat2 = stat;
        g.ApplyUpgrades();
        Assert.Equal(seconds, g.m_RecoveryTime, 5);
    }

    [Fact]
    public void The_tongue_reads_its_reach_from_its_highest_level_and_without_a_skilled_indicator_nothing_changes()
    {
        var tongue = Levelled<TongueGadget>(3);
        tongue.ApplyUpgrades();
        // No blueprint is set, so the fields are copied from index 0, yet the range comes from the
        // last index: 100 × 2 + 1 = 201.
        Assert.Equal(201f, tongue.MaxRange);

        var bare = Levelled<TongueGadget>(3, skilled: false);
        // A marker value: had the copy run, the cooldown would be 3, the third statistic of index
        // 0.
        bare.m_Cooldown = 0.7f;
        bare.ApplyUpgrades();
        Assert.Equal((0.7f, 0f), (bare.m_Cooldown, bare.MaxRange));

        // a vacuum without one still gets its force, smell force and cooldown
        var vacuum = Levelled<VacuumGadget>(1, skilled: false);
        // Statistics 1 and 2 would go to the absent indicator, while 3, 4 and 5 still reach the
        // gadget itself.
        vacuum.ApplyUpgrades();
        Assert.Equal((3f, 4f, 5f), (vacuum.m_Force, vacuum.m_SmellDisperceForce, vacuum.m_Cooldown));
    }

    [Fact]
    public void A_missing_path_or_statistic_fails_with_its_text_and_keeps_what_was_already_copied()
    {
        // This gadget has the table but no path in it, so the lookup throws instead of falling
        // back to defaults.
        var lost = DataAsset.Create<StunGadget>();
        lost.m_GadgetLevelUpgrades = m_Table;
        var e = Assert.Throws<KeyNotFoundException>(lost.ApplyUpgrades);
        Assert.Equal("Gadget does not exist in gadget level upgrade list", e.Message);

        var g = Levelled<StunGadget>(1);
        // Here the path exists and the statistic name does not, which gives the same exception
        // type with a different text; the message is what tells the two apart.
        e = Assert.Throws<KeyNotFoundException>(() => m_Table.GetGadgetLevelStat(g, "Stat11", 0));
        Assert.Equal("Upgrade field does not exist in upgrade fields list", e.Message);

        // a gadget of a kind that reads its table unguarded, without a table, keeps its designer values
        var free = DataAsset.Create<SprintGadget>();
        free.m_DashDuration = 0.3f;
        free.ApplyUpgrades();
        Assert.Equal(0.3f, free.m_DashDuration);
    }

    [Fact]
    public void A_cooldown_of_zero_still_lasts_an_instant_and_the_remaining_time_counts_down_to_zero()
    {
        var g = DataAsset.Create<SprintGadget>();
        g.m_Cooldown = 0f;
        // The duration has a floor of 0.0001 s, so a zero cooldown still registers as running when
        // it is read in the same frame as the trigger.
        Assert.Equal(0.0001f, g.CooldownDuration);
        m_Host.StepSeconds(1);
        g.TriggerCooldown();
        Assert.True(g.IsOnCooldown);
        Assert.Equal(0.0001f, g.CooldownRemaining, 6);

        g.m_Cooldown = 1f;
        // Triggering again restarts the countdown with the new duration.
        g.TriggerCooldown();
        Assert.Equal(1f, g.CooldownRemaining, 5);
        m_Host.StepSeconds(0.5);
        Assert.Equal(0.5f, g.CooldownRemaining, 2);
        m_Host.StepSeconds(0.6);
        // 0.5 + 0.6 s have passed on a 1 s cooldown; the remainder stops at 0 and does not go to
        // -0.1.
        Assert.Equal(0f, g.CooldownRemaining);
        Assert.False(g.IsOnCooldown);
    }

    [Theory]
    [InlineData(2f, -1f, 1f)] // before it shows: the initial size
    [InlineData(2f, 1f, 3f)] // halfway
    [InlineData(2f, 5f, 5f)] // past the charge time: the charged size
    [InlineData(0f, 0f, 5f)] // no charge time: charged at once, not zero divided by zero
    [InlineData(0f, 3f, 5f)]
    public void An_indicator_grows_from_initial_to_charged_over_its_charge_time(float chargeTime, float elapsed, float expected)
    {
        var i = DataAsset.Create<GadgetIndicator>();
        (i.m_ChargeTime, i.m_InitialRadius, i.m_ChargedRadius) = (chargeTime, 1f, 5f);
        (i.m_InitialAngle, i.m_ChargedAngle) = (10f, 50f);
        Assert.Equal(expected, i.GetRadius(elapsed), 4);
        // Radius and angle share one growth fraction. The radius spans 4 and the angle 40, so the
        // expected angle is ten times the radius growth above 10: halfway, radius 3 gives 10 + 2 ×
        // 10 = 30.
        Assert.Equal(10f + (expected - 1f) * 10f, i.GetAngle(elapsed), 4);
        // Only finiteness is checked, which catches the NaN that zero elapsed over zero charge
        // time would give.
        Assert.True(float.IsFinite(i.GetArrowHeadSize(elapsed)));
    }

    [Fact]
    public void The_collection_finds_a_gadget_by_its_exact_id_and_lists_aimable_ones_in_order()
    {
        var collection = DataAsset.Create<GadgetCollection>();
        var stun = GadgetWorld.Make<StunGadget>(g => (g.m_Id, g.m_GadgetType) = ("stun", GadgetType.Aimable));
        var boots = GadgetWorld.Make<SprintGadget>(g => g.m_Id = "boots");
        var goop = GadgetWorld.Make<SlowGadget>(g => (g.m_Id, g.m_GadgetType, g.m_GadgetTechnologyType) = ("goop", GadgetType.Aimable, TechnologyType.Slime));
        collection.m_Gadgets.AddRange([stun, boots, goop]);
        Assert.Same(boots, collection.GetGadgetWithID("boots"));
        // The lookup is case-sensitive, and a miss returns null instead of throwing.
        Assert.Null(collection.GetGadgetWithID("Boots"));
        // The boots stand between the two aimable gadgets in the list, so this checks the filter
        // as well as the order.
        Assert.Equal([stun, goop], collection.GetGadgetsOfType(GadgetType.Aimable));
        Assert.True(goop.CanBeAimed);
    }
}
