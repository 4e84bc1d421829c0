/*
 * Starts two threads that each set up a log scope, a data root and a driver, and compares what
 * each reads back with what it set. A barrier makes both finish writing before either reads, so a
 * value shared between them would show up in the wrong thread. A second test nests two log scopes
 * in one flow and follows a message and a secret through them.
 */
namespace Engine.Tests.Core;

/// <summary>Runs side by side in one process: each flow of execution has its own current world, application facts and log scope.</summary>
public sealed class FlowSeparationTests
{
    private sealed record Seen(World Made, World Current, string DataRoot, bool Quit, List<string> Heard);

    [Fact]
    public void Two_threads_keep_their_own_world_data_folder_quit_state_and_log()
    {
        var root = Directory.CreateTempSubdirectory("flows-").FullName;
        using var bothReady = new Barrier(2);
        var seen = new Dictionary<string, Seen>();
        var failures = new List<Exception>();

        void Run(string name)
        {
            try
            {
                using var scope = Log.BeginScope();
                var heard = new List<string>();
                Log.Subscribe(e => heard.Add(e.Message));
                AppInfo.Configure(Path.Combine(root, name));
                var world = new HeadlessDriver().World;
                if (name == "quits") AppInfo.Quit(3);
                Log.Info("from " + name);
                // Work started here belongs to this flow too.
                Task.Run(() => Log.Info("background of " + name)).Wait();
                // At the first meeting both threads have written their state; the second keeps
                // each alive until the other has read its own.
                bothReady.SignalAndWait(TimeSpan.FromSeconds(30));
                lock (seen) seen[name] = new Seen(world, World.Current, AppInfo.DataRoot, AppInfo.QuitRequested, heard);
                bothReady.SignalAndWait(TimeSpan.FromSeconds(30));
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would end the test process, so it is kept for
                // the assertion after the joins.
                lock (failures) failures.Add(e);
            }
        }

        var threads = new[] { "quits", "stays" }.Select(n => new Thread(() => Run(n))).ToList();
        threads.ForEach(t => t.Start());
        Assert.All(threads, t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Directory.Delete(root, true);

        Assert.Empty(failures);
        foreach (var (name, s) in seen)
        {
            Assert.Same(s.Made, s.Current);
            Assert.Equal(Path.Combine(root, name), s.DataRoot);
            Assert.Equal(name == "quits", s.Quit);
            // Waiting on the task fixes the order of the two messages, and comparing the whole
            // list also shows that nothing from the other thread was heard.
            Assert.Equal(["from " + name, "background of " + name], s.Heard);
        }

        Assert.NotSame(seen["quits"].Made, seen["stays"].Made);
    }

    [Fact]
    public void A_scope_begun_inside_another_is_heard_by_both_and_ends_back_in_the_outer()
    {
        using var outer = Log.BeginScope();
        var outerHeard = new List<string>();
        Log.Subscribe(e => outerHeard.Add(e.Message));
        var innerHeard = new List<string>();
        using (Log.BeginScope())
        {
            Log.Subscribe(e => innerHeard.Add(e.Message));
            // Registered in the inner scope, the secret is masked for the outer subscriber too
            // while that scope is open. Once it ends, the same text passes unmasked. The masked
            // form keeps the last four characters: "****1234".
            Log.AddSecret("inner-secret-1234");
            Log.Info("inside inner-secret-1234");
        }

        Log.Info("after inner-secret-1234");
        Assert.Equal(["inside ****1234"], innerHeard);
        Assert.Equal(["inside ****1234", "after inner-secret-1234"], outerHeard);
    }
}
