using System.Collections;
using System.Globalization;
using System.Text;
using Squish.Engine;

namespace OstraSDK;

/// <summary>
/// The reward-server client: login state, request building and signing, transport and the answer envelope.
/// A concrete client derives from it once, naming itself as <typeparamref name="T"/>; each concrete client has its
/// own instance, login state and clock offset, and all of them share the stored user id.
/// </summary>
public abstract partial class Ostra<T> : Behaviour, IServerClient where T : Ostra<T>, new()
{
    public const string USER_ID_KEY = "zt_userid";
    public const string UPDATE_NOTICE = "There is a new update now, please update!";

    /// <summary>Seconds a request that speaks for the user waits for a running login sequence before it goes as it is.</summary>
    public const float LOGIN_WAIT = 5f;

    private static readonly string[] reservedKeys = ["timestamp", "appKey", "version", "userId", "sign"];

    /// <summary>Logs requests, answers and the signing input (never the secret).</summary>
    public bool debug;

    /// <summary>Server clock minus device clock, in seconds; set by the time sync.</summary>
    public long timediff;

    public string appKey = "";

    /// <summary>Part of every signature; never sent and never logged.</summary>
    public string appSecret = "";

    private string? userId;

    public string? UserId { get => userId; set => userId = value; }
    public bool inBlackList { get; set; }
    public bool isBlock { get; set; }
    public bool isWarn { get; set; }
    public bool hasFilledInviteCode { get; set; }
    public bool isCloseGlobalDraw { get; set; }

    /// <summary>Run the login sequence on the first frame.</summary>
    public bool autoLogin = true;

    public bool isLogin { get; set; }

    /// <summary>Base address every request path is appended to, as it stands.</summary>
    public string apiHost = "";

    /// <summary>Seconds one transfer may take; a transfer that takes longer answers as failed (none).</summary>
    public float timeoutSeconds = OstraSettings.DefaultTimeoutSeconds;

    // From the moment a login sequence is due until it has ended: requests that need a user wait meanwhile.
    private bool loginDue;
    private bool registering;

    /// <summary>True while a login sequence is due or running.</summary>
    public bool IsLoggingIn => loginDue;

    /// <summary>True while this client's registration request is on its way.</summary>
    public bool IsRegistering => registering;

    /// <summary>Raised after every successful login answer, so screens can read what depends on the user again.</summary>
    public event Action? LoggedIn;

    /// <summary>
    /// The longest a screen waits for one answer of this client: the wait for a running login, the transfer's own
    /// bound, and a second of slack. The transfer bound answers first; this one only catches what it cannot.
    /// </summary>
    public float ReplyBound => LOGIN_WAIT + timeoutSeconds + 1f;

    protected static T? _instance;

    /// <summary>Raised after a successful invite.</summary>
    public event Action? OnFilledInviteCode;

    /// <summary>Successful mutual-push answers by position.</summary>
    public readonly Dictionary<string, ReqContainer<ReqMutualPush>> _PositionCache = new();

    /// <summary>The one instance of this client, found in the loaded scenes or created on first use.</summary>
    public static T Instance
    {
        get
        {
            try
            {
                if (!_instance.IsAlive())
                {
                    _instance = FindObjectOfType<T>();
                    if (_instance is not null)
                        DontDestroyOnLoad(_instance.GameObject);
                }
                if (!_instance.IsAlive())
                {
                    var holder = new GameObject("OstraSDK");
                    DontDestroyOnLoad(holder);
                    _instance = holder.AddComponent<T>();
                }
            }
            catch (Exception e)
            {
                Log.Error("{0}", e);
            }
            return _instance!;
        }
    }

    /// <summary>Takes the settings; a component given its keys before it wakes keeps them.</summary>
    protected override void Awake()
    {
        var settings = OstraSettings.Read();
        settings.PinCertificate();
        if (appKey.Length == 0 && appSecret.Length == 0)
            Init(settings.AppKey, settings.AppSecret);
        debug |= settings.Debug;
        autoLogin = autoLogin && settings.AutoLogin;
        if (apiHost.Length == 0)
            apiHost = settings.BaseUrl;
        timeoutSeconds = settings.TimeoutSeconds;
        loginDue = autoLogin;
        // A client placed in a scene is the instance, and like a made one it lives for the whole process.
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            DontDestroyOnLoad(GameObject);
        }
        if (appSecret.Length == 0)
            Log.Warning("{0}: no application secret is set ({1}); the server will refuse every request", GetType().Name, OstraSettings.AppSecretKey);
    }

    public void Init(string appKey, string appSecret)
    {
        this.appKey = appKey ?? "";
        this.appSecret = appSecret ?? "";
    }

    protected override void Start() => StartCoroutine(startRoutine());

    private IEnumerator startRoutine()
    {
        if (!_instance.IsAlive())
        {
            try
            {
                _instance = FindObjectOfType<T>();
                if (_instance is not null)
                    DontDestroyOnLoad(_instance.GameObject);
            }
            catch (Exception e)
            {
                Log.Error("{0}", e);
            }
        }
        yield return null;
        if (autoLogin)
            yield return WaitForLogin(5);
    }

    /// <summary>The device's time in whole seconds since the Unix epoch, to the nearest second.</summary>
    public long GetTimestamp() =>
        (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);

    /// <summary>
    /// The signature of a request map: entries ordered by key, each "key=value" with the value percent-encoded,
    /// joined by "&amp;", then the timestamp text and the secret, hashed with SHA-1 into 40 lowercase hex digits.
    /// </summary>
    public string GetSign(IEnumerable<KeyValuePair<string, object>> data)
    {
        var entries = new List<KeyValuePair<string, string>>();
        string timestamp = "";
        foreach (var (key, value) in data)
        {
            if (key == "sign")
                continue;
            var text = RequestText.Of(key, value);
            if (key == "timestamp")
                timestamp = text;
            entries.Add(new(key, text));
        }
        entries.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            if (i > 0)
                sb.Append('&');
            sb.Append(entries[i].Key).Append('=');
            RequestText.AppendPercentEncoded(sb, entries[i].Value);
        }
        sb.Append(timestamp);
        if (debug)
            Log.Info("签名{0}", sb.ToString());
        sb.Append(appSecret);
        return RequestText.Sha1Hex(sb.ToString());
    }

    /// <summary>
    /// The complete request text: the common fields (timestamp, appKey, version, userId when known), the data in its
    /// own order, then "sign"; a JSON body when <paramref name="json"/>, a query string otherwise.
    /// </summary>
    public string BuildRequestData(IEnumerable<KeyValuePair<string, object>>? data, bool json)
    {
        var map = new List<KeyValuePair<string, object>>
        {
            new("timestamp", (GetTimestamp() + timediff).ToString(CultureInfo.InvariantCulture)),
            new("appKey", appKey),
            new("version", Application.Version),
        };
        if (UserId is not null)
            map.Add(new("userId", UserId));
        if (data is not null)
        {
            foreach (var entry in data)
            {
                if (Array.IndexOf(reservedKeys, entry.Key) >= 0)
                    throw new ArgumentException($"'{entry.Key}' is set by the client itself", nameof(data));
                map.Add(entry);
            }
        }
        map.Add(new("sign", GetSign(map)));

        var sb = new StringBuilder();
        if (json)
        {
            sb.Append('{');
            for (int i = 0; i < map.Count; i++)
            {
                if (i > 0)
                    sb.Append(',');
                var (key, value) = map[i];
                sb.Append('"').Append(key).Append("\":");
                if (RequestText.IsNumber(value))
                    sb.Append(RequestText.Of(key, value));
                else
                    RequestText.AppendJsonString(sb, RequestText.Of(key, value));
            }
            sb.Append('}');
        }
        else
        {
            for (int i = 0; i < map.Count; i++)
            {
                if (i > 0)
                    sb.Append('&');
                sb.Append(map[i].Key).Append('=').Append(RequestText.Of(map[i].Key, map[i].Value));
            }
        }
        return sb.ToString();
    }

    /// <summary>Sends a GET of <paramref name="path"/> with the query <paramref name="getParam"/>; the answer reaches <paramref name="callback"/> parsed, or as none.</summary>
    public Coroutine requestGet<R>(string path, string? getParam, Action<ReqContainer<R>?>? callback) where R : struct
    {
        if (debug)
            Log.Info("Get请求接口:{0}{1}, 参数:{2}", apiHost, path, string.IsNullOrEmpty(getParam) ? "Null" : getParam);
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}?{2}", apiHost, path, getParam);
        return StartCoroutine(HttpHelper.RequestGet(url, timeoutSeconds, text => Answer(path, text, "Get请求接口:{0}, 结果:{1}", callback)));
    }

    /// <summary>Sends a POST of <paramref name="postParam"/> to <paramref name="path"/>; the answer reaches <paramref name="callback"/> parsed, or as none.</summary>
    public Coroutine requestPost<R>(string path, string postParam, Action<ReqContainer<R>?>? callback) where R : struct
    {
        if (debug)
            Log.Info("Post请求接口:{0}{1}, 参数:{2}", apiHost, path, string.IsNullOrEmpty(postParam) ? "Null" : postParam);
        var url = string.Format(CultureInfo.InvariantCulture, "{0}{1}", apiHost, path);
        return StartCoroutine(HttpHelper.RequestPost(url, postParam, timeoutSeconds, text => Answer(path, text, "Post请求接口:{0}, 结果:{1}", callback)));
    }

    private void Answer<R>(string path, string? text, string logFormat, Action<ReqContainer<R>?>? callback) where R : struct
    {
        if (string.IsNullOrEmpty(text))
        {
            callback?.Invoke(null);
            return;
        }
        if (debug)
            Log.Info(logFormat, path, text);
        callback?.Invoke(AnswerText.Parse<R>(text));
    }

    /// <summary>Sets the clock offset from the server's time.</summary>
    public Coroutine SyncTime() =>
        requestGet<ReqTime>("/api/extApi/time", BuildRequestData(null, false), answer =>
        {
            if (!answer.IsSuccess())
                return;
            if (long.TryParse(answer.data.timestamp, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var serverTime))
                timediff = serverTime - GetTimestamp();
        });

    /// <summary>Registers a new user unless an id is stored; none when no request was needed.</summary>
    public Coroutine? TryRegister(string? uniqueId)
    {
        var data = UniqueIdData(uniqueId);
        var stored = PlayerPrefs.GetString(USER_ID_KEY, "");
        if (!StoredAccount.IsId(stored) && PlayerPrefs.HasKey(USER_ID_KEY))
            Log.Error("Preference {0} holds no usable user id", USER_ID_KEY);
        if (!StoredAccount.IsId(stored) && StoredAccount.Read() is { } kept)
        {
            // The preference store lost the id (a damaged file was set aside): the player keeps the account.
            Log.Warning("The stored user id was missing or unusable in the preferences; restored it from {0}", StoredAccount.FileName);
            PlayerPrefs.SetString(USER_ID_KEY, kept);
            stored = kept;
        }
        if (stored.Length > 0)
        {
            StoredAccount.Write(stored);
            UserId = stored;
            return null;
        }
        registering = true;
        return requestPost<ReqRegister>("/api/extApi/sign/register", BuildRequestData(data, true), answer =>
        {
            registering = false;
            if (answer is null)
                return;
            if (answer.code != ReqCode.Success)
            {
                Toast.Show(answer.msgEn ?? "", Toast.LENGTH_LONG);
                return;
            }
            if (!string.IsNullOrEmpty(answer.data.userId))
            {
                PlayerPrefs.SetString(USER_ID_KEY, answer.data.userId);
                StoredAccount.Write(answer.data.userId);
                UserId = answer.data.userId;
            }
        });
    }

    public Coroutine Login(string? uniqueId) =>
        requestPost<ReqLogin>("/api/extApi/sign/user/login", BuildRequestData(UniqueIdData(uniqueId), true), answer =>
        {
            if (answer is null)
                return;
            if (answer.code != ReqCode.Success)
            {
                Toast.Show(answer.msgEn ?? "", Toast.LENGTH_LONG);
                return;
            }
            var d = answer.data;
            if (!string.IsNullOrEmpty(d.userId))
            {
                PlayerPrefs.SetString(USER_ID_KEY, d.userId);
                StoredAccount.Write(d.userId);
                UserId = d.userId;
            }
            isLogin = true;
            inBlackList = d.inBlackList;
            isWarn = d.isWarn;
            isBlock = d.isBlock;
            hasFilledInviteCode = d.hasFilledInviteCode;
            isCloseGlobalDraw = d.isCloseGlobalDraw;
            LoggedIn?.Invoke();
            if (!string.IsNullOrEmpty(d.forceVersion) && d.forceVersion != Application.Version)
            {
                Toast.Show(UPDATE_NOTICE, Toast.LENGTH_LONG);
                Application.OpenURL(d.updateUrl ?? "");
                Application.Quit();
            }
        });

    /// <summary>
    /// The login sequence: time sync, registration, login, each after the previous one, whatever its outcome.
    /// Requests that need a user wait while it runs. Clients that share a holder share one account: while another
    /// of them registers, this one waits and then takes the id it stored.
    /// </summary>
    public IEnumerator WaitForLogin(float timeout)
    {
        loginDue = true;
        try
        {
            UserId = null;
            yield return SyncTime();
            while (siblingRegistering())
                yield return null;
            var register = TryRegister(null);
            if (register is not null)
                yield return register;
            else
                yield return null;
            yield return Login(null);
        }
        finally
        {
            loginDue = false;
            registering = false;
        }
    }

    private bool siblingRegistering()
    {
        foreach (var client in GameObject.GetComponents<IServerClient>())
            if (!ReferenceEquals(client, this) && client.IsRegistering)
                return true;
        return false;
    }

    /// <summary>
    /// Sends a request that speaks for the user. While a login sequence is due or running it waits for its end, at
    /// most <see cref="LOGIN_WAIT"/> seconds, so that the request carries the user id; then it goes as it is.
    /// </summary>
    protected void sendAsUser(Action send)
    {
        if (!loginDue)
        {
            send();
            return;
        }
        StartCoroutine(afterLogin(send));
    }

    private IEnumerator afterLogin(Action send)
    {
        var until = Time.UnscaledTime + LOGIN_WAIT;
        while (loginDue && Time.UnscaledTime < until)
            yield return null;
        send();
    }

    private static List<KeyValuePair<string, object>>? UniqueIdData(string? uniqueId) =>
        uniqueId is null ? null : [new("uniqueId", uniqueId)];

    protected void RaiseFilledInviteCode() => OnFilledInviteCode?.Invoke();
}

/// <summary>What clients of different kinds on one holder can see of each other.</summary>
public interface IServerClient
{
    bool IsRegistering { get; }
}
