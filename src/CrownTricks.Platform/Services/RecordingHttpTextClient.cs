namespace CrownTricks.Platform.Services;

/// <summary>
/// A stand-in for the HTTP client in tests and the headless host: it records every address asked
/// for and answers with scripted bodies, in order, then with <see cref="DefaultBody"/>. A pending
/// answer (<see cref="EnqueuePending"/>) keeps the request in flight until the test completes it.
/// Safe to call from any thread.
/// </summary>
public sealed class RecordingHttpTextClient : IHttpTextClient
{
    private readonly Lock _gate = new();
    private readonly List<string> _requests = [];
    private readonly Queue<Task<string>> _answers = new();

    public RecordingHttpTextClient(string defaultBody = "")
    {
        DefaultBody = defaultBody;
    }

    /// <summary>Answers come from the script, under a lock held for a moment: it never blocks.</summary>
    public bool NeverBlocks => true;

    /// <summary>The body given once the scripted answers are used up ("" stands for a failed request).</summary>
    public string DefaultBody { get; set; }

    /// <summary>The addresses asked for, oldest first.</summary>
    public IReadOnlyList<string> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToArray();
            }
        }
    }

    /// <summary>The next request answers with <paramref name="body"/>.</summary>
    public void Enqueue(string body)
    {
        ArgumentNullException.ThrowIfNull(body);
        lock (_gate)
        {
            _answers.Enqueue(Task.FromResult(body));
        }
    }

    /// <summary>The next request stays in flight until the returned source is given its body.</summary>
    public TaskCompletionSource<string> EnqueuePending()
    {
        var pending = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _answers.Enqueue(pending.Task);
        }

        return pending;
    }

    public Task<string> GetTextAsync(string url, CancellationToken cancellationToken = default)
    {
        Task<string> answer;
        lock (_gate)
        {
            _requests.Add(url);
            answer = _answers.Count > 0 ? _answers.Dequeue() : Task.FromResult(DefaultBody);
        }

        return cancellationToken.CanBeCanceled ? AnswerUnlessCancelled(answer, cancellationToken) : answer;
    }

    private static async Task<string> AnswerUnlessCancelled(Task<string> answer, CancellationToken cancellationToken)
    {
        try
        {
            return await answer.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return "";
        }
    }
}
