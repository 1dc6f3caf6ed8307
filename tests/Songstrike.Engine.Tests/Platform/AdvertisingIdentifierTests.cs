/*
 * Tests how an installation gets its advertising identifier and what a caller hears when there is
 * none. Request only queues the callback, and the next Step delivers it with an id, a tracking
 * flag and an error text. The identifier is kept in a file in the host's data folder, so most
 * tests vary that folder: shared by two hosts, separate, unwritable, or with a named pipe in the
 * file's place.
 */
namespace Songstrike.Engine.Tests.Platform;

public sealed class AdvertisingIdentifierTests
{
    [Fact]
    public void The_answer_comes_at_the_next_frame_and_is_the_same_for_every_request_of_an_installation()
    {
        // Declared before the hosts so that it is disposed after them and the folder outlives both
        // launches.
        using var data = new TempFolder();
        var answers = new List<(string Id, bool Tracking, string Error)>();
        using (var first = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = data.Path } }))
        {
            AdvertisingIdentifier.For(first).Request((id, tracking, error) => answers.Add((id, tracking, error)));
            // Request must not call back before it returns, even if the identifier could be had at
            // once.
            Assert.Empty(answers);
            first.Step(TestHost.Frame);
            AdvertisingIdentifier.For(first).Request((id, tracking, error) => answers.Add((id, tracking, error)));
            first.Step(TestHost.Frame);
        }

        // A later launch on the same data folder is the same installation.
        using (var second = new Host(new HostOptions { Application = new ApplicationInfo { DataPath = data.Path } }))
        {
            AdvertisingIdentifier.For(second).Request((id, tracking, error) => answers.Add((id, tracking, error)));
            second.Step(TestHost.Frame);
        }

        Assert.Equal(3, answers.Count);
        // "D" is the hyphenated GUID form without braces. The file must hold exactly this text,
        // with no line break or other extra content.
        Assert.True(Guid.TryParseExact(answers[0].Id, "D", out _));
        Assert.All(answers, a => Assert.Equal((answers[0].Id, true, ""), a));
        Assert.Equal(answers[0].Id, File.ReadAllText(data.File(AdvertisingIdentifier.FileName)));
    }

    [Fact]
    public void Installations_with_different_data_folders_get_different_identifiers()
    {
        string? a = null;
        string? b = null;
        (Host one, _) = TestHost.Create();
        // The test relies on TestHost.Create giving the two hosts separate data folders. With a
        // shared one both would read the same identifier.
        AdvertisingIdentifier.For(one).Request((id, _, _) => a = id);
        one.Step(TestHost.Frame);
        (Host two, _) = TestHost.Create();
        AdvertisingIdentifier.For(two).Request((id, _, _) => b = id);
        two.Step(TestHost.Frame);

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotEqual(a, b);
    }

    [Fact]
    public void Limited_ad_tracking_answers_without_an_identifier_and_keeps_none()
    {
        (Host host, _) = TestHost.Create();
        AdvertisingIdentifier ads = AdvertisingIdentifier.For(host);
        ads.LimitAdTracking = true;
        (string Id, bool Tracking, string Error)? answer = null;

        ads.Request((id, tracking, error) => answer = (id, tracking, error));
        host.Step(TestHost.Frame);

        // The error is empty because limited tracking is a choice, not a failure. No file may
        // appear, so no identifier is left on disk.
        Assert.Equal(("", false, ""), answer);
        Assert.False(File.Exists(ads.FilePath));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gives_no_identifier_and_an_error()
    {
        using var data = new TempFolder();
        string blocked = data.File("not-a-folder");
        // An ordinary file now stands where the data folder should be, so nothing can be created
        // below that path.
        File.WriteAllText(blocked, "a file where the data folder should be");
        var log = new LogCapture();
        using var host = new Host(new HostOptions { LogSinks = [log], Application = new ApplicationInfo { DataPath = blocked } });
        (string Id, bool Tracking, string Error)? answer = null;

        AdvertisingIdentifier.For(host).Request((id, tracking, error) => answer = (id, tracking, error));
        host.Step(TestHost.Frame);

        Assert.NotNull(answer);
        Assert.Equal(("", false), (answer.Value.Id, answer.Value.Tracking));
        // Only the prefix is compared, because the rest of the message can depend on the system.
        // The failure must also be logged as exactly one warning.
        Assert.StartsWith("advertising identifier unavailable: ", answer.Value.Error);
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public async Task A_named_pipe_in_place_of_the_identifier_file_is_refused_not_waited_on()
    {
        using var data = new TempFolder();
        var log = new LogCapture();
        using var host = new Host(new HostOptions { LogSinks = [log], Application = new ApplicationInfo { DataPath = data.Path } });
        AdvertisingIdentifier ads = AdvertisingIdentifier.For(host);
        // Creates the pipe with the system's mkfifo tool, so this test needs a platform that has
        // it. The identifier's path then exists but is not a regular file.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", ads.FilePath))
        {
            await mkfifo.WaitForExitAsync();
        }

        (string Id, bool Tracking, string Error)? answer = null;
        // Opening a pipe for reading blocks until something opens the other end, and nothing here
        // does. The work runs on a pool thread with a limit of 20 seconds, so a blocking read
        // fails the test and does not hang the whole run.
        await Task.Run(() =>
        {
            ads.Request((id, tracking, error) => answer = (id, tracking, error));
            host.Step(TestHost.Frame);
        }).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("", answer?.Id);
        Assert.Contains("is a named pipe, not a file", answer?.Error, StringComparison.Ordinal);
        Assert.Single(log.At(LogLevel.Warning));
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        (Host host, LogCapture log) = TestHost.Create();
        bool secondAnswered = false;
        AdvertisingIdentifier.For(host).Request((_, _, _) => throw new InvalidOperationException("broken callback"));
        // Queued behind the throwing callback for the same step, so it is answered only if the
        // first exception is caught separately for that callback.
        AdvertisingIdentifier.For(host).Request((_, _, _) => secondAnswered = true);

        host.Step(TestHost.Frame);

        Assert.True(secondAnswered);
        Assert.Contains(log.At(LogLevel.Error), l => l.Text.StartsWith("InvalidOperationException: broken callback", StringComparison.Ordinal));
    }
}
