/*
 * These xUnit tests pin down the SDK's start-up, analytics and cloud messaging as a caller sees
 * them. Tests that need a running SDK build a temporary host, get the SDK for it through `For`,
 * set options and attach handlers, then await `CheckAndFixDependenciesAsync`, which moves the SDK
 * to ready or leaves it unusable. That order matters, because tokens and inbox messages can arrive
 * as soon as the check succeeds. The name rule and the message-file reader are static and are
 * tested without a host.
 */
using Songstrike.Sdk.Analytics;
using Songstrike.Sdk.RemoteServices;

namespace Songstrike.Sdk.Tests;

public sealed class RemoteServicesTests
{
    [Fact]
    public async Task The_dependency_check_completes_on_a_worker_thread_and_makes_the_sdk_ready()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        int caller = 0;
        // Stays null if no token arrives, so a missing event fails the `NotNull` assertion and
        // cannot pass as merely a different thread id.
        int? readyOn = null;
        Task<DependencyStatus> check = null!;

        // The SDK's readiness is announced on the thread that did the check. The check is asked for from a thread
        // of its own, which waits for it: a test runs on a pool thread, and once it awaits, the pool can hand that
        // same thread to the worker, so comparing with the test's own thread proves nothing.
        sdk.Messaging.TokenRegistrationOnInitEnabled = true;
        sdk.Messaging.TokenReceived += (_, _) => readyOn = Environment.CurrentManagedThreadId;
        var asker = new Thread(() =>
        {
            caller = Environment.CurrentManagedThreadId;
            check = sdk.CheckAndFixDependenciesAsync();
            ((IAsyncResult)check).AsyncWaitHandle.WaitOne(); // a wait that never runs the check itself
        });
        asker.Start();
        // After the join, `caller` and `check` are assigned and visible here, and the check has
        // finished, so the await below only fetches its result.
        asker.Join();

        Assert.Equal(DependencyStatus.Available, await check);
        Assert.True(sdk.IsReady);
        Assert.NotNull(readyOn);
        Assert.NotEqual(caller, readyOn);
    }

    [Fact]
    public async Task A_chosen_failure_keeps_the_sdk_unusable()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        // The result is chosen before the check starts, since the check reports it and decides
        // readiness from it.
        sdk.DependencyCheckResult = DependencyStatus.UnavailablePermission;

        Assert.Equal(DependencyStatus.UnavailablePermission, await sdk.CheckAndFixDependenciesAsync());
        Assert.False(sdk.IsReady);
    }

    /// <summary>
    /// The last two names mark the length limit: 40 characters pass and 41 fail. The others show
    /// that a name starts with a letter and that spaces, hyphens and the empty name are refused.
    /// </summary>
    [Theory]
    [InlineData("song_end", true)]
    [InlineData("a1_b2", true)]
    [InlineData("1song", false)]
    [InlineData("_song", false)]
    [InlineData("song end", false)]
    [InlineData("song-end", false)]
    [InlineData("", false)]
    [InlineData("a234567890123456789012345678901234567890", true)]
    [InlineData("a2345678901234567890123456789012345678901", false)]
    public void Names_follow_the_remote_analytics_rule(string name, bool valid)
    {
        Assert.Equal(valid, RemoteAnalytics.IsValidName(name));
    }

    [Fact]
    public async Task Analytics_are_recorded_only_once_ready_with_collection_on_and_bad_parameter_names_are_left_out()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        RemoteAnalytics analytics = sdk.Analytics;

        analytics.LogEvent("early");
        await sdk.CheckAndFixDependenciesAsync();
        analytics.LogEvent("collection_off");
        analytics.SetUserProperty("lvl", "1");
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("kept", new AnalyticsParameter("n", 2L), new AnalyticsParameter("x", 0.5), new AnalyticsParameter("bad name", "v"));
        analytics.SetUserProperty("lvl", "2");

        LocalAnalyticsStore store = LocalAnalyticsStore.For(t.Host);
        // Asking for up to 10 events lets `Single` catch a stray one: "early" came before
        // readiness and "collection_off" before collection was switched on, so only "kept" may be
        // stored.
        StoredEvent e = Assert.Single(store.LatestEvents(10));
        Assert.Equal(("kept", "{\"n\":2,\"x\":0.5}"), (e.Name, e.ParametersJson));
        Assert.Equal("2", Assert.Single(store.UserProperties()).Value);
        Assert.Contains("[RemoteServices] Parameter name \"bad name\" of event \"kept\" breaks the naming rule; the parameter was left out.", t.Log.Texts);
        Assert.Equal(1, analytics.EventCount);
    }

    [Fact]
    public void A_message_file_is_read_with_every_part_and_only_objects_with_absolute_links_are_messages()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "{\"from\": \"/topics/news\", \"notification\": {\"title\": \"T\"}, \"link\": \"https://example.org/x\", \"data\": {\"a\": \"b\", \"n\": 3}}");
            RemoteMessage message = CloudMessaging.ReadMessage(file, out string? problem)!;
            Assert.Null(problem);
            Assert.Equal(("/topics/news", "T", null, "https://example.org/x"), (message.From, message.Notification!.Title, message.Notification.Body, message.Link!.ToString()));
            // Data values come back as text, so the JSON number 3 is read as "3".
            Assert.Equal(new Dictionary<string, string> { ["a"] = "b", ["n"] = "3" }, message.Data);

            File.WriteAllText(file, "{\"link\": \"not a link\"}");
            Assert.Null(CloudMessaging.ReadMessage(file, out problem));
            Assert.Equal("the link is not an absolute address", problem);

            // Valid JSON whose root is a string and not an object also yields null.
            File.WriteAllText(file, "\"just text\"");
            Assert.Null(CloudMessaging.ReadMessage(file, out problem));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task A_ready_sdk_with_registration_on_hands_out_a_token_and_topics_can_be_joined_and_left()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        sdk.Messaging.InboxPollInterval = null;
        sdk.Messaging.TokenRegistrationOnInitEnabled = true;
        var tokens = new List<string>();
        sdk.Messaging.TokenReceived += (_, e) => tokens.Add(e.Token);

        await sdk.CheckAndFixDependenciesAsync();
        await sdk.Messaging.SubscribeAsync("news");
        // Joining "news" twice counts once, so the single unsubscribe below removes it and leaves
        // only "sales".
        await sdk.Messaging.SubscribeAsync("news");
        await sdk.Messaging.SubscribeAsync("sales");
        await sdk.Messaging.UnsubscribeAsync("news");

        Assert.Single(tokens);
        Assert.StartsWith("local-", tokens[0], StringComparison.Ordinal);
        Assert.Equal(["sales"], sdk.Messaging.Topics);
    }

    [Fact]
    public async Task Once_ready_the_sdk_checks_the_inbox_by_itself()
    {
        using var t = new SdkTestHost();
        RemoteServices.RemoteServices sdk = RemoteServices.RemoteServices.For(t.Host);
        sdk.Messaging.InboxPollInterval = TimeSpan.FromMilliseconds(20);
        // Continuations run asynchronously so the rest of the test does not run inside the SDK's
        // event call, on the thread that raised it.
        var delivered = new TaskCompletionSource<RemoteMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        sdk.Messaging.MessageReceived += (_, e) => delivered.TrySetResult(e.Message);
        // `File.WriteAllText` does not create missing folders, so the inbox must exist first.
        Directory.CreateDirectory(sdk.Messaging.InboxPath);
        File.WriteAllText(Path.Combine(sdk.Messaging.InboxPath, "hello.json"), "{\"from\": \"ops\"}");

        await sdk.CheckAndFixDependenciesAsync();
        // The limit turns a message that never arrives into a `TimeoutException` instead of a hung
        // run.
        RemoteMessage message = await delivered.Task.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal("ops", message.From);
        // This runs soon after the handler completes the task, so it relies on the file being
        // removed before `MessageReceived` is raised.
        Assert.False(File.Exists(Path.Combine(sdk.Messaging.InboxPath, "hello.json")));
    }
}
