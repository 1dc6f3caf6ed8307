/*
 * Checks that the current host, and values stored per host, follow the flow of execution and not
 * the thread. Sibling runs work in a flow that inherits nothing, so a host made there must not
 * show up in the caller's flow. Ordinary threads and tasks do inherit, and see the host of the
 * flow that started them.
 */
namespace Songstrike.Engine.Tests.Core;

public sealed class HostFlowTests
{
    /// <summary>Runs <paramref name="work"/> in a flow of its own, as a test beside this one runs: nothing of this flow goes with it.</summary>
    internal static Task<T> Sibling<T>(Func<T> work)
    {
        using (ExecutionContext.SuppressFlow())
        {
            // The flow is captured when the task is queued, so suppression has to cover only this
            // call and ends before the work is awaited.
            return Task.Run(work);
        }
    }

    [Fact]
    public async Task A_host_made_in_another_flow_is_current_there_only_and_retires_nothing_here()
    {
        (Host mine, _) = TestHost.Create();

        (Host made, Host seenThere) = await Sibling(() =>
        {
            var other = new Host();
            return (other, Host.Current);
        });

        Assert.Same(made, seenThere);
        Assert.Same(mine, Host.Current);
        Assert.False(mine.IsRetired);
        Assert.False(made.IsRetired);
    }

    [Fact]
    public async Task Work_started_from_a_flow_sees_that_flows_host_on_its_own_thread()
    {
        (Host mine, _) = TestHost.Create();
        Host? seen = null;
        var thread = new Thread(() => seen = Host.Current);
        thread.Start();
        thread.Join();

        Assert.Same(mine, seen);
        Assert.Same(mine, await Task.Run(() => Host.Current));
    }

    [Fact]
    public async Task A_host_local_value_belongs_to_its_host()
    {
        var local = new HostLocal<string>();
        (Host first, _) = TestHost.Create();
        local.Value = "first";
        Host second = await Sibling(() =>
        {
            var h = new Host();
            local.Value = "second";
            return h;
        });

        Assert.Equal("first", local.Value);
        Assert.Equal("first", local.Get(first));
        Assert.Equal("second", local.Get(second));
        // This host is made in the test's own flow and becomes current, so Value below reads
        // "made", while the first host keeps its own value.
        Assert.Equal("made", local.GetOrCreate(new Host(), static () => "made"));
        Assert.Equal("made", local.Value);
        Assert.Equal("first", local.Get(first));
    }
}
