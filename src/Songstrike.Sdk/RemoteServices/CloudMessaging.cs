using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Songstrike.Sdk.RemoteServices;

/// <summary>
/// Push messages. A message reaches the game from code (<see cref="Deliver"/>) or as a JSON file dropped in
/// the data folder's <c>inbox</c> folder, which the SDK checks every <see cref="InboxPollInterval"/> once it
/// is ready (or whenever <see cref="CheckInbox"/> is called). A file looks like
/// <c>{"from": "...", "notification": {"title": "...", "body": "..."}, "link": "https://...", "data": {"key": "value"}}</c>,
/// every part optional; a delivered file is deleted, one that is no message is renamed to <c>.rejected</c>.
/// Notifications are raised on the thread that delivers: a worker thread for the inbox, as on a phone.
/// </summary>
public sealed class CloudMessaging
{
    public const string InboxFolder = "inbox";

    private readonly RemoteServices services;
    private readonly Lock gate = new();
    private readonly Lock inboxGate = new();
    private readonly List<string> topics = [];
    private Timer? inboxTimer;
    private volatile bool tokenRegistrationOnInitEnabled;

    internal CloudMessaging(RemoteServices services) => this.services = services;

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived;

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>When on, the SDK registers the device and raises <see cref="TokenReceived"/> as it becomes ready.</summary>
    public bool TokenRegistrationOnInitEnabled
    {
        get => tokenRegistrationOnInitEnabled;
        set => tokenRegistrationOnInitEnabled = value;
    }

    /// <summary>How often the inbox is checked once the SDK is ready; null checks it only on <see cref="CheckInbox"/>.</summary>
    public TimeSpan? InboxPollInterval { get; set; } = TimeSpan.FromSeconds(1);

    public string InboxPath => Path.Combine(services.Host.Application.DataPath, InboxFolder);

    public IReadOnlyList<string> Topics
    {
        get
        {
            lock (gate)
            {
                return topics.ToArray();
            }
        }
    }

    public Task SubscribeAsync(string topic)
    {
        return Task.Run(() =>
        {
            lock (gate)
            {
                if (!topics.Contains(topic))
                {
                    topics.Add(topic);
                }
            }
        });
    }

    public Task UnsubscribeAsync(string topic)
    {
        return Task.Run(() =>
        {
            lock (gate)
            {
                topics.Remove(topic);
            }
        });
    }

    /// <summary>Hands a message to the game on the calling thread.</summary>
    public void Deliver(RemoteMessage message) => MessageReceived?.Invoke(this, new MessageReceivedEventArgs(message));

    /// <summary>Delivers every message file waiting in the inbox, in name order; returns how many were delivered.</summary>
    public int CheckInbox()
    {
        lock (inboxGate)
        {
            string inbox = InboxPath;
            if (!Directory.Exists(inbox))
            {
                return 0;
            }

            int delivered = 0;
            string[] files;
            try
            {
                files = Directory.GetFiles(inbox, "*.json");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                services.Warn($"Cannot read the push inbox {inbox}: {e.Message}");
                return 0;
            }

            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                RemoteMessage? message = ReadMessage(file, out string? problem);
                try
                {
                    if (message is null)
                    {
                        services.Warn($"{Path.GetFileName(file)} in the push inbox is not a message ({problem}); it was renamed to .rejected.");
                        File.Move(file, file + ".rejected", overwrite: true);
                        continue;
                    }

                    File.Delete(file);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    services.Warn($"Cannot take {Path.GetFileName(file)} from the push inbox: {e.Message}");
                    continue;
                }

                Deliver(message);
                delivered++;
            }

            return delivered;
        }
    }

    /// <summary>Reads one message file; null with the reason when it is no message.</summary>
    public static RemoteMessage? ReadMessage(string path, out string? problem)
    {
        problem = null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(File.ReadAllText(path));
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "not a JSON object";
                return null;
            }

            RemoteNotification? notification = null;
            if (root.TryGetProperty("notification", out JsonElement n) && n.ValueKind == JsonValueKind.Object)
            {
                notification = new RemoteNotification(Text(n, "title"), Text(n, "body"));
            }

            Uri? link = null;
            if (Text(root, "link") is { Length: > 0 } linkText && !Uri.TryCreate(linkText, UriKind.Absolute, out link))
            {
                problem = "the link is not an absolute address";
                return null;
            }

            var data = new Dictionary<string, string>();
            if (root.TryGetProperty("data", out JsonElement d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (JsonProperty entry in d.EnumerateObject())
                {
                    data[entry.Name] = entry.Value.ValueKind == JsonValueKind.String ? entry.Value.GetString()! : entry.Value.GetRawText();
                }
            }

            return new RemoteMessage { Notification = notification, From = Text(root, "from") ?? "", Link = link, Data = data };
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>Runs on the worker thread of the dependency check that found the SDK usable.</summary>
    internal void OnAppReady()
    {
        if (TokenRegistrationOnInitEnabled)
        {
            TokenReceived?.Invoke(this, new TokenReceivedEventArgs(MakeToken()));
        }

        if (InboxPollInterval is { } interval && interval > TimeSpan.Zero)
        {
            lock (gate)
            {
                inboxTimer ??= new Timer(_ => PollInbox(), null, interval, interval);
            }
        }
    }

    private static string? Text(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private void PollInbox()
    {
        if (services.Host.IsRetired)
        {
            lock (gate)
            {
                inboxTimer?.Dispose();
                inboxTimer = null;
            }

            return;
        }

        try
        {
            CheckInbox();
        }
        catch (Exception e)
        {
            // A handler of the game that throws must not kill the timer thread.
            services.Warn("A push message handler failed: " + e.Message);
        }
    }

    // Stable per data folder, like a device's registration.
    private string MakeToken() =>
        "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(services.Host.Application.DataPath)))[..32];
}
