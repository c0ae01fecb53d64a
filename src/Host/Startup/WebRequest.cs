using System.Collections;
using System.Text;
using Gale;

/// <summary>
/// Runs HTTP requests as per-frame tasks on this component: build, send, wait without blocking the frame, hand the
/// finished request to the callback, release it. No time-out, retry or logging of its own.
/// </summary>
public class WebRequest : Behaviour
{
    private static WebRequest? _instacne;

    /// <summary>The component created last; logs "Awake error" and yields null when there is none alive.</summary>
    public static WebRequest? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(_instacne))
            {
                Log.Error("Awake error");
                return null;
            }

            return _instacne;
        }
    }

    /// <summary>Forgets the instance; tests start as if no helper was ever created.</summary>
    internal static void ForgetInstanceForTests() => _instacne = null;

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        _instacne = GameObject.GetComponent<WebRequest>();
    }

    public void Head(string url, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => StartTask(HeadRequest(url, callback, requestHeader));

    public IEnumerator HeadRequest(string url, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => Run(() => HttpRequest.Head(url), null, callback, requestHeader);

    public void Put(string url, byte[]? bodyData, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => StartTask(PutRequest(url, bodyData, callback, requestHeader));

    public IEnumerator PutRequest(string url, byte[]? bodyData, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => Run(() => new HttpRequest(url, "PUT") { DownloadBuffer = new DownloadBuffer() }, req => req.UploadData = bodyData, callback, requestHeader);

    public void Get(string methodName, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => StartTask(GetRequest(methodName, callback, requestHeader));

    public IEnumerator GetRequest(string url, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => Run(() => HttpRequest.Get(url), null, callback, requestHeader);

    /// <summary>A GET whose response body may not exceed <paramref name="maxBodyBytes"/>: a longer one fails the request.</summary>
    internal void Get(string url, Action<HttpRequest>? callback, long maxBodyBytes)
        => StartTask(Run(() => new HttpRequest(url, "GET") { DownloadBuffer = new DownloadBuffer(), MaxBodyBytes = maxBodyBytes }, null, callback, null));

    public void Post(string methodName, string? jsonString, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => StartTask(PostRequest(methodName, jsonString, callback, requestHeader));

    public IEnumerator PostRequest(string url, string? jsonString, Action<HttpRequest>? callback, Dictionary<string, string>? requestHeader = null)
        => Run(
            () => new HttpRequest(url, "POST") { DownloadBuffer = new DownloadBuffer() },
            req => req.UploadData = Encoding.UTF8.GetBytes(jsonString ?? throw new ArgumentNullException(nameof(jsonString))),
            callback,
            requestHeader,
            jsonContent: true);

    /// <summary>
    /// One request task. Nothing happens before its first step; the request is released after the callback, when
    /// building it fails (the task then ends with that error) and when the task is disposed while it waits.
    /// </summary>
    private static IEnumerator Run(
        Func<HttpRequest> create,
        Action<HttpRequest>? attachBody,
        Action<HttpRequest>? callback,
        Dictionary<string, string>? requestHeader,
        bool jsonContent = false)
    {
        HttpRequest request = create();
        try
        {
            attachBody?.Invoke(request);
            if (requestHeader is not null)
            {
                foreach (KeyValuePair<string, string> header in requestHeader)
                {
                    request.SetRequestHeader(header.Key, header.Value);
                }
            }

            // After the caller's headers, so that a caller's own "Content-Type" is replaced.
            if (jsonContent)
            {
                request.SetRequestHeader("Content-Type", "application/json");
            }

            yield return request.Send();
            callback?.Invoke(request);
        }
        finally
        {
            request.Dispose();
        }
    }
}
