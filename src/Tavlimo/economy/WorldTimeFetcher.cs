using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavlimo.Engine;

namespace Tavlimo.Economy;

/// <summary>
/// Fetches the world time once per run, so the reward calendar and the spin wheel never count in the
/// device clock. One fetcher lives for the whole run; copies made by later loads of the menu remove themselves.
/// </summary>
public sealed class WorldTimeFetcher : Behaviour
{
    /// <summary>The one live fetcher of the run.</summary>
    public static WorldTimeFetcher? Instance { get; private set; }

    /// <summary>The world-time address; when null it is asked of <see cref="AddressSource"/> before the first request.</summary>
    public string? API_URL;

    /// <summary>Finds the address (for example by starting the embedded room service).</summary>
    public Func<Task<string>>? AddressSource;

    /// <summary>Pause after the first failure; it doubles after each further one, up to <see cref="maxRetryDelay"/>.</summary>
    public float firstRetryDelay = 1f;
    public float maxRetryDelay = 30f;

    public bool IsTimeLodaed;

    /// <summary>The service's local date and time when its answer arrived.</summary>
    public DateTime _currentDateTime;

    private double _answerRealSeconds;
    private bool _duplicate;

    /// <summary>Requests sent so far (each retry is one).</summary>
    internal int Attempts { get; private set; }

    /// <summary>The routine ended without the world time (a reply that does not parse).</summary>
    internal bool GaveUp { get; private set; }

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    protected override void OnCreated()
    {
        if (Instance != null && Instance != this && Instance.IsAlive && Instance.App == App)
        {
            _duplicate = true;
            Enabled = false;
            Remove(Object);
            return;
        }
        Instance = this;
        Object.SurvivesSceneLoad = true;
    }

    protected override void OnFirstFrame()
    {
        if (!_duplicate) StartRoutine(Fetch());
    }

    protected override void OnDisabled()
    {
        if (Instance == this && Object.IsRemoved) Instance = null;
    }

    /// <summary>The world time now: the answer's time plus the real seconds since it arrived.</summary>
    public DateTime GetCurrentDateTime() =>
        _currentDateTime.AddSeconds(Math.Max(0, Time.RealSecondsSinceStartup - _answerRealSeconds));

    private bool IsAlive => Object is { IsRemoved: false };

    private IEnumerator Fetch()
    {
        float pause = firstRetryDelay;
        while (true)
        {
            string? url = API_URL;
            string? error = null;
            if (url == null)
            {
                var address = AddressSource?.Invoke() ?? Task.FromException<string>(new InvalidOperationException("no world-time address"));
                yield return Completion(address);
                if (address.IsCompletedSuccessfully) url = API_URL = address.Result;
                else error = address.Exception?.GetBaseException().Message ?? "no world-time address";
            }

            if (url != null)
            {
                Attempts++;
                var request = GetAsync(url);
                yield return Completion(request);
                var (body, requestError) = request.Result;
                if (requestError == null)
                {
                    if (TryParseReply(body!, out var time))
                    {
                        _currentDateTime = time;
                        _answerRealSeconds = Time.RealSecondsSinceStartup;
                        IsTimeLodaed = true;
                    }
                    else
                    {
                        GaveUp = true;
                        App.Log("world time: the reply does not hold a date and time; no world time in this run");
                    }
                    yield break;
                }
                error = requestError;
            }

            // Without a network the request fails at once: pause so that retrying does not spin.
            App.Log($"Error: {error} (next try in {pause:0.#} s)");
            yield return Wait.Seconds(pause);
            pause = Math.Min(pause * 2, maxRetryDelay);
        }
    }

    /// <summary>Resumes the routine on the main loop once the task has ended, whatever its outcome.</summary>
    private Wait Completion(Task task)
    {
        bool done = false;
        var queue = App.MainThread;
        task.ContinueWith(_ => queue.Post(() => done = true), TaskScheduler.Default);
        return Wait.Until(() => done);
    }

    private static async Task<(string? Body, string? Error)> GetAsync(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (null, $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            return (await response.Content.ReadAsStringAsync().ConfigureAwait(false), null);
        }
        catch (HttpRequestException e) { return (null, e.Message); }
        catch (TaskCanceledException) { return (null, "Request timeout"); }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException) { return (null, e.Message); }
    }

    private static readonly Regex DatePattern = new(@"^\d{4}-\d{2}-\d{2}", RegexOptions.CultureInvariant);
    private static readonly Regex TimePattern = new(@"\d{2}:\d{2}:\d{2}", RegexOptions.CultureInvariant);

    /// <summary>
    /// The wall-clock date and time of the reply's "datetime" (zone offset and fractions dropped), read the
    /// same way in every culture.
    /// </summary>
    internal static bool TryParseReply(string body, out DateTime value)
    {
        value = default;
        TimeData? data;
        try { data = JsonSerializer.Deserialize<TimeData>(body); }
        catch (JsonException) { return false; }
        var text = data?.datetime;
        if (text == null) return false;
        var date = DatePattern.Match(text);
        var time = TimePattern.Match(text);
        if (!date.Success || !time.Success) return false;
        return DateTime.TryParseExact(string.Format(CultureInfo.InvariantCulture, "{0} {1}", date.Value, time.Value),
            "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out value);
    }

    /// <summary>Forgets the run's fetcher, so the next test's menu makes its own.</summary>
    internal static void ResetForTests() => Instance = null;
}
