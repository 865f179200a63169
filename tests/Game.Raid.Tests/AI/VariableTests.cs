/*
 * Checks where an AIVariable<float> gets its value (a constant, a local variable, a blackboard
 * entry or a global variable) and how the typed local store takes writes. The Variable helper
 * binds an Idle node to a test monster's stores and initialises the variable from that node, so a
 * test can write to the monster's stores and watch the variable's Value follow. The tests for
 * source flags and refused writes use a bare variable and a bare store instead.
 */
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.Tests.AI;

public sealed class VariableTests
{
    public VariableTests() => EngineRuntime.Reset();

    /// <summary>
    /// The source is chosen through the callback before Init, and the node is bound before it is
    /// passed to Init. With defaults set to false the monster has no LocalVariableValues asset to
    /// fill its local store from.
    /// </summary>
    private static (AIVariable<float> variable, Behavior monster) Variable(Action<AIVariable<float>> set, bool defaults = true)
    {
        var node = new Idle();
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_LocalVariableValues = defaults ? DataAsset.Create<LocalVariableValues>() : null);
        var ctx = Context.CreateFromSceneObject(monster.SceneObject);
        node.Bind(ctx, monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        var variable = new AIVariable<float>();
        set(variable);
        variable.Init(node);
        return (variable, monster);
    }

    [Fact]
    public void Set_up_fills_the_local_store_from_the_defaults()
    {
        var monster = AiTestKit.CreateMonster(setup: (_, b) => b.m_LocalVariableValues = DataAsset.Create<LocalVariableValues>());
        Assert.True(monster.LocalVariables.GetValue<float>(LocalVariableItems.AttackChargeTime, out var charge));
        Assert.Equal(0.25f, charge!.Value);
        Assert.True(monster.LocalVariables.GetValue<float>(LocalVariableItems.AttackRecoverTime, out var recover));
        Assert.Equal(0.5f, recover!.Value);
        // The key exists but holds a float, so a request for another type fails.
        Assert.False(monster.LocalVariables.GetValue<Transform>(LocalVariableItems.AttackChargeTime, out _));
    }

    [Fact]
    public void A_variable_reads_from_each_source()
    {
        Assert.Equal(2.5f, Variable(v => v.SetValue(2.5f)).variable.Value);
        Assert.Equal(0.5f, Variable(v => v.SetValue(LocalVariableItems.AttackRecoverTime)).variable.Value);
        Assert.Equal(0f, Variable(v => v.SetValue(LocalVariableItems.AttackRecoverTime), defaults: false).variable.Value);

        var (fromBoard, monster) = Variable(v => v.SetValue(BlackboardItems.DistractionValue));
        monster.Blackboard.SetValue(BlackboardItems.DistractionValue, 0.75f, 0);
        Assert.Equal(0.75f, fromBoard.Value);
        // After the removal the same key holds the int 3. The float variable then reads 0: a value
        // of another type is not converted.
        monster.Blackboard.Remove(BlackboardItems.DistractionValue);
        monster.Blackboard.SetValue(BlackboardItems.DistractionValue, 3, 1);
        Assert.Equal(0f, fromBoard.Value);

        var (fromGlobal, owner) = Variable(v => v.SetValue(GlobalVariableItems.None));
        Assert.Equal(AIVariable.ItemSource.GlobalVariable, fromGlobal.Source);
        // Nothing is stored yet, so the read gives 0; after the write below the same variable
        // gives 4. The value is therefore looked up on reading, not fixed at Init.
        Assert.Equal(0f, fromGlobal.Value);
        owner.GlobalVariables.SetValue(GlobalVariableItems.None, 4f);
        Assert.Equal(4f, fromGlobal.Value);
    }

    [Fact]
    public void Setting_a_source_clears_the_others()
    {
        var variable = new AIVariable<float>();
        variable.SetValue(3f);
        variable.SetValue(BlackboardItems.Time);
        // The constant set first is back at 0, so no trace of the earlier source is left.
        Assert.Equal((AIVariable.ItemSource.Blackboard, 0f, LocalVariableItems.None), (variable.m_Source, variable.m_ConstantValue, variable.m_LocalVariableItem));
        Assert.True(variable.m_ShowBlackboardItem);
        Assert.False(variable.m_ShowConstantValue);
    }

    [Fact]
    public void A_store_refuses_a_write_of_another_type()
    {
        var store = new LocalVariables();
        Assert.True(store.SetValue(LocalVariableItems.AttackChargeTime, 1f));
        Assert.False(store.SetValue(LocalVariableItems.AttackChargeTime, "fast"));
        // The refused string leaves the entry usable: this float write succeeds and the store
        // still holds one entry.
        Assert.True(store.SetValue(LocalVariableItems.AttackChargeTime, 2f));
        Assert.True(store.GetValue<float>(LocalVariableItems.AttackChargeTime, out var entry));
        Assert.Equal((2f, 1), (entry!.Value, store.Count));
        Assert.True(store.Remove(LocalVariableItems.AttackChargeTime));
        Assert.False(store.Exists(LocalVariableItems.AttackChargeTime));
    }
}
