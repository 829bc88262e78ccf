/*
 * Checks that a HostSlot keeps a separate value for each GameHost and chooses it by the host
 * current on the calling thread. A new host becomes current as it is created, and MakeCurrent
 * switches between hosts.
 */
using Tankline.Engine;

namespace Tankline.Engine.Tests;

public class HostSlotTests
{
    [Fact]
    public void Each_host_sees_only_what_was_put_in_while_it_ran()
    {
        var slot = new HostSlot<string>();
        using var first = new GameHost();
        slot.Value = "depot";
        using var second = new GameHost();
        Assert.Null(slot.Value); // a new host starts empty
        slot.Value = "refinery";

        first.MakeCurrent();
        Assert.Equal("depot", slot.Value);
        second.MakeCurrent();
        Assert.Equal("refinery", slot.Value);
    }

    [Fact]
    public void A_value_written_on_another_thread_of_the_same_host_is_read_here()
    {
        var slot = new HostSlot<int>();
        using var host = new GameHost();
        // MakeCurrent must come before the write, because the new thread has no host yet and the
        // value would be dropped.
        var worker = new Thread(() => { host.MakeCurrent(); slot.Value = 7; });
        worker.Start();
        worker.Join();
        Assert.Equal(7, slot.Value);
    }

    [Fact]
    public void With_no_host_on_the_thread_the_slot_is_empty_and_keeps_nothing()
    {
        var slot = new HostSlot<string>();
        // A non-null start value shows that the null came from the slot and not from a read that
        // never ran.
        string read = "unset";
        var worker = new Thread(() => { slot.Value = "lost"; read = slot.Value; });
        worker.Start();
        worker.Join();
        Assert.Null(read);
        using var host = new GameHost();
        Assert.Null(slot.Value);
    }
}
