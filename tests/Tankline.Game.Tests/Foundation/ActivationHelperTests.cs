/*
 * Checks small components that switch scene objects on or off when their owner is activated, some
 * of them after a delay. The objects under test are built inactive, given their component and then
 * activated, with RunFor moving simulated time past the due moments. A delayed call stays
 * scheduled when its object is hidden and shown again, so two activations leave two calls, and the
 * earlier one acts first.
 */
using Tankline.Engine;
using Tankline.Game.World;

namespace Tankline.Game.Tests.Foundation;

public class ActivationHelperTests
{
    /// <summary>
    /// Hidden before a component is added, so the test's own SetActive(true) is the first
    /// activation the component sees.
    /// </summary>
    private static SceneObject Inactive(TestHost t, string name)
    {
        var o = new SceneObject(t.Host, name);
        o.SetActive(false);
        return o;
    }

    [Fact]
    public void A_delayed_object_with_its_flag_clear_is_a_plain_object()
    {
        using var t = new TestHost();
        var o = Inactive(t, "Sign");
        var e = o.AddComponent(new EnableMe { ActiveSelfDelaySystem = false, DelayTime = 1 });

        o.SetActive(true);
        Assert.True(o.ActiveSelf);
        o.SetActive(false);
        // Twice the DelayTime, so a call scheduled despite the clear flag would have shown the
        // object again.
        t.Host.RunFor(2);
        Assert.False(o.ActiveSelf);
        Assert.False(t.Host.Invocations.IsPending(e, nameof(EnableMe.ActiveObject)));
    }

    [Fact]
    public void A_delayed_object_activated_twice_shows_up_when_the_first_call_falls_due()
    {
        using var t = new TestHost();
        var o = Inactive(t, "Sign");
        var e = o.AddComponent(new EnableMe { ActiveSelfDelaySystem = true, DelayTime = 1 });

        o.SetActive(true);
        Assert.False(o.ActiveSelf);
        t.Host.RunFor(0.5);
        o.SetActive(true); // hides itself again; a second call is scheduled for t = 1.5
        Assert.False(o.ActiveSelf);

        // Now at 0.95 s; the next step reaches 1.05 s and passes the first call, which also clears
        // the flag.
        t.Host.RunFor(0.45);
        Assert.False(o.ActiveSelf);
        t.Host.RunFor(0.1);
        Assert.True(o.ActiveSelf);
        Assert.False(e.ActiveSelfDelaySystem);

        // Runs past the second call at 1.5 s, which must leave the shown object as it is.
        t.Host.RunFor(1);
        Assert.True(o.ActiveSelf);
        o.SetActive(false);
        o.SetActive(true);
        Assert.True(o.ActiveSelf); // from now on it behaves as a plain object
    }

    [Fact]
    public void A_companion_comes_on_with_its_owner_and_stays_on()
    {
        using var t = new TestHost();
        var companion = Inactive(t, "Companion");
        var owner = Inactive(t, "Owner");
        owner.AddComponent(new EnableMeSimple { EnableObject = companion });
        var lone = Inactive(t, "Lone");
        // No EnableObject is set, so activating this one checks that a null companion is
        // tolerated.
        lone.AddComponent(new EnableMeSimple());

        owner.SetActive(true);
        lone.SetActive(true);
        Assert.True(companion.ActiveSelf);
        owner.SetActive(false);
        Assert.True(companion.ActiveSelf);
    }

    [Fact]
    public void A_self_hiding_object_reshown_during_its_delay_is_hidden_early_by_the_first_call()
    {
        using var t = new TestHost();
        var o = Inactive(t, "Flash");
        o.AddComponent(new DisableMe { DelayTime = 1 });

        o.SetActive(true);          // call due at 1.0
        t.Host.RunFor(0.5);
        o.SetActive(false);
        o.SetActive(true);          // call due at 1.5
        t.Host.RunFor(0.45);
        Assert.True(o.ActiveSelf);
        t.Host.RunFor(0.1);
        Assert.False(o.ActiveSelf); // only half a second after it was shown again

        o.SetActive(true);          // call due at 2.05
        t.Host.RunFor(0.5);
        Assert.False(o.ActiveSelf); // the second call hid it at 1.5
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)] // in both lists: the switch-off comes last
    public void Listed_objects_follow_their_owner(bool inOnList, bool inOffList)
    {
        using var t = new TestHost();
        var target = new SceneObject(t.Host, "Target");
        // Starts off when it is in the on list. In both lists it goes on and then off again,
        // ending where it began.
        target.SetActive(!inOnList);
        var owner = Inactive(t, "Owner");
        // The null entry in the off list checks that empty slots are passed over.
        owner.AddComponent(new ObjectOnOff
        {
            OnActiveObjs = inOnList ? [target] : [],
            OnDeactivateObjs = inOffList ? [null, target] : [null],
        });

        owner.SetActive(true);
        Assert.Equal(!inOffList, target.ActiveSelf);
        owner.SetActive(false);
        // Hiding the owner turns the result round; a target in both lists ends up active.
        Assert.Equal(inOffList, target.ActiveSelf);
    }
}
