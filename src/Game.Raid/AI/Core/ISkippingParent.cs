namespace Game.AI.Core;

/// <summary>
/// A composite that skips ticks of its branches which could only repeat the last one: a node in such a branch tells
/// it whenever its run state is changed from outside those ticks.
/// </summary>
internal interface ISkippingParent
{
    /// <summary>The branch may no longer be as its last failed opening test left it.</summary>
    void Forget(int branch);

    /// <summary>The branches are to be looked at again (a node in them was bound again).</summary>
    void ForgetAll();
}
