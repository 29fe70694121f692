using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Orvo.Halyard.Apis.Json;
using Orvo.Halyard.Apis.Net;
using Orvo.Halyard.Apis.Preference;

namespace Orvo.Halyard.Apis.Event;

public partial class DefaultUserEventFactory
{
    /// <summary>
    /// Uploads stored events in packages through the collection service's log request, refreshes the
    /// configuration through its init request, and runs the background upload worker.
    /// </summary>
    /// <remarks>
    /// Threads: committing threads and the one worker task. <c>CommitLock</c> guards the throttle's tick;
    /// <c>_uploading</c> (changed only by interlocked exchange) lets one upload run at a time, so two uploads never
    /// read and send the same pending events; <c>InitLock</c> guards the init request's back-off, and a thread that
    /// finds another already asking goes on with the values in force.
    /// </remarks>
    internal static class Agent
    {
        public const int DefaultMaxItemCountPerPackage = 20;
        public const int DefaultMaxPackageSizeInBytes = 20480;
        public const int DefaultSyncPeriodInSec = 600;
        public const int CommitIntervalInMilli = 30000;
        public const int WorkerPeriodInMilli = 600000;
        public const int MaxReadCount = 600;

        /// <summary>The largest answer read: the init answer is a handful of members.</summary>
        internal const int MaxAnswerBytes = 4 << 20;

        // A failed init is retried after 30 s, then after twice as long each time, up to the sync period.
        private const int FirstInitBackoffInSec = 30;

        private const string InitPath = "/api/tlmx/v1/init/1/";
        private const string LogPath = "/api/tlmx/v1/log/f/";
        private const string FormContentType = "application/x-www-form-urlencoded";

        private static readonly object CommitLock = new();
        private static readonly object InitLock = new();
        private static int _lastCommitTick;
        private static int _uploading;
        private static int _initBackoffInSec;
        private static long _initRetryAfterInSec;

        static Agent()
        {
            if (TelemetryEnvironment.StartsWorkerOnFirstUse)
                StartWorker(WorkerPeriodInMilli, CancellationToken.None);
        }

        public static Uri InitUri => Endpoint(InitPath);

        public static Uri LogUri => Endpoint(LogPath);

        /// <summary>The throttle: true at most once per 30000 ms, and again at once after the tick count wraps.</summary>
        public static bool CanCommit()
        {
            int tick = TelemetryEnvironment.TickCount();
            int previous;
            lock (CommitLock)
            {
                previous = _lastCommitTick;
                // Elapsed time by wrapping subtraction, so the limit also holds just before the count wraps.
                bool allowed = previous == 0 || unchecked(tick - previous) > CommitIntervalInMilli || tick < previous;
                if (!allowed)
                    return false;
                _lastCommitTick = tick;
            }
            Log.Info(tick + " : " + previous, "CanCommit");
            return true;
        }

        /// <summary>Uploads up to 600 stored events; true when at least one package was sent.</summary>
        public static bool Commit(Preferences? preferences, bool isInBackground)
        {
            if (Interlocked.CompareExchange(ref _uploading, 1, 0) != 0)
            {
                Log.Info("An upload is already running; the stored events wait for the next one.", "Commit");
                return false;
            }
            try
            {
                return Upload(preferences, isInBackground);
            }
            finally
            {
                Volatile.Write(ref _uploading, 0);
            }
        }

        /// <summary>Fetches the configuration through the init request and stores it in the preferences.</summary>
        public static bool UpdatePreferences()
        {
            Uri uri = InitUri;
            try
            {
                SdkHttpRequest? request = Post(uri, Encoding.UTF8.GetBytes("default"));
                if (request == null)
                {
                    Log.Error("Cannot find uri to init.", "UpdatePreferences");
                    return false;
                }
                var started = Stopwatch.StartNew();
                using HttpResponseMessage response = request.GetResponse();
                string body = ReadText(request, response, started);
                if (string.IsNullOrWhiteSpace(body))
                {
                    Log.Error("Cannot get response body with uri: " + uri, "UpdatePreferences");
                    return false;
                }
                JsonObject? json = JsonFactory.GetInstance().GetJsonObject(body);
                if (json == null)
                {
                    Log.Error("The answer of " + uri + " is not a JSON object.", "UpdatePreferences");
                    return false;
                }
                bool compress = json.ParseBoolIfKeyExist(Key(InitConfigKey.Compress), true);
                long expireTime = json.ParseIntIfKeyExists(Key(InitConfigKey.ExpireTime), 0);
                int packageLine = json.ParseIntIfKeyExists(Key(InitConfigKey.PackageLine), DefaultMaxItemCountPerPackage);
                int packageSize = json.ParseIntIfKeyExists(Key(InitConfigKey.PackageSize), DefaultMaxPackageSizeInBytes);
                int validUntil = (int)Math.Clamp(GetCurrentTimeInSec() + expireTime, int.MinValue, int.MaxValue);
                return ChangePreferences(p => p
                    .Put(Key(PreferenceKey.CompressionEnabled), compress)
                    .Put(Key(PreferenceKey.ConfigValidTimeInSec), validUntil)
                    .Put(Key(PreferenceKey.MaxItemCountPerPackage), packageLine)
                    .Put(Key(PreferenceKey.MaxPackageSizeInBytes), packageSize));
            }
            catch (Exception e)
            {
                Log.Error(e.ToString(), "UpdatePreferences");
                return false;
            }
        }

        /// <summary>
        /// <see cref="UpdatePreferences"/> unless a failed attempt's back-off still runs or another thread is already
        /// asking, so an unreachable service does not hold up every commit for a whole time-out.
        /// </summary>
        public static bool RefreshConfiguration()
        {
            if (!Monitor.TryEnter(InitLock))
                return false;
            try
            {
                if (GetCurrentTimeInSec() < _initRetryAfterInSec)
                    return false;
                if (UpdatePreferences())
                {
                    _initBackoffInSec = 0;
                    _initRetryAfterInSec = 0;
                    return true;
                }
                _initBackoffInSec = _initBackoffInSec == 0 ? FirstInitBackoffInSec : Math.Min(_initBackoffInSec * 2, DefaultSyncPeriodInSec);
                _initRetryAfterInSec = (long)GetCurrentTimeInSec() + _initBackoffInSec;
                Log.Info("Next init request in " + _initBackoffInSec + " s.", "UpdatePreferences");
                return false;
            }
            finally
            {
                Monitor.Exit(InitLock);
            }
        }

        public static bool Send(IList<JsonObject>? events)
        {
            Preferences preferences = GetPreferences();
            bool gzip = preferences.ParseBool(Key(PreferenceKey.CompressionEnabled), true);
            byte[]? body = Convert.ToByteArray(events, gzip);
            return body != null && DoSend(body);
        }

        public static bool Send(JsonObject? userEvent) => userEvent != null && Send([userEvent]);

        /// <summary>One log request; true only for status 200.</summary>
        public static bool DoSend(byte[]? body)
        {
            if (body == null)
                return false;
            Uri uri = LogUri;
            try
            {
                SdkHttpRequest? request = Post(uri, body);
                if (request == null)
                {
                    Log.Error("Cannot find uri to send.", "DoSend");
                    return false;
                }
                var started = Stopwatch.StartNew();
                using HttpResponseMessage response = request.GetResponse();
                if (response.StatusCode == HttpStatusCode.OK)
                    return true;
                string text = ReadText(request, response, started);
                Log.Error("Cannot send data. status code: " + response.StatusCode + ", body: " + text, "DoSend");
                return false;
            }
            catch (Exception e)
            {
                Log.Error(e.ToString(), "DoSend");
                return false;
            }
        }

        public static int GetMaxItemCountPerPackage(Preferences? preferences) =>
            Positive(preferences?.ParseInt(Key(PreferenceKey.MaxItemCountPerPackage), DefaultMaxItemCountPerPackage), DefaultMaxItemCountPerPackage);

        public static int GetMaxPackageSizeInBytes(Preferences? preferences) =>
            Positive(preferences?.ParseInt(Key(PreferenceKey.MaxPackageSizeInBytes), DefaultMaxPackageSizeInBytes), DefaultMaxPackageSizeInBytes);

        public static int GetDataSyncPeriodInSec() => DefaultSyncPeriodInSec;

        public static int GetRandomPeriodInMilli() => TelemetryEnvironment.RandomPeriodInMilli();

        /// <summary>
        /// Splits events, in their order, into packages of at most <paramref name="maxCount"/> events and about
        /// <paramref name="maxSize"/> bytes of JSON text; an event larger than the limit travels alone.
        /// </summary>
        internal static List<List<T>> Pack<T>(IEnumerable<T> events, Func<T, int> sizeOf, int maxCount, int maxSize)
        {
            var packages = new List<List<T>>();
            var package = new List<T>();
            long size = 0;
            foreach (T item in events)
            {
                int n = sizeOf(item);
                if (package.Count > 0 && size + n > maxSize)
                {
                    packages.Add(package);
                    package = [];
                    size = 0;
                }
                package.Add(item);
                size += n;
                if (package.Count >= maxCount)
                {
                    packages.Add(package);
                    package = [];
                    size = 0;
                }
            }
            if (package.Count > 0)
                packages.Add(package);
            return packages;
        }

        /// <summary>The worker loop: an upload pass at once, then one per period, until the token is cancelled.</summary>
        internal static Task StartWorker(int periodInMilli, CancellationToken cancellationToken) => Task.Run(async () =>
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                try
                {
                    if (CanCommit())
                        Commit(GetPreferences(), isInBackground: true);
                }
                catch (Exception e)
                {
                    Log.Error("Upload pass failed: " + e, "Worker");
                }
                try
                {
                    await Task.Delay(periodInMilli, cancellationToken).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }, CancellationToken.None);

        /// <summary>True while an upload runs (tests wait for it before they change the process-wide state).</summary>
        internal static bool IsUploading => Volatile.Read(ref _uploading) != 0;

        internal static void Reset()
        {
            lock (CommitLock)
                _lastCommitTick = 0;
            lock (InitLock)
            {
                _initBackoffInSec = 0;
                _initRetryAfterInSec = 0;
            }
        }

        private static bool Upload(Preferences? preferences, bool isInBackground)
        {
            int maxSize = GetMaxPackageSizeInBytes(preferences);
            int maxCount = GetMaxItemCountPerPackage(preferences);
            OrderedDictionary<string, JsonObject> saved = Storage.GetAllSavedData(MaxReadCount);

            var sent = new List<string>();
            var items = saved.Select(pair => (Path: pair.Key, Event: pair.Value, Size: Encoding.UTF8.GetByteCount(pair.Value.ToString() ?? string.Empty)));
            foreach (var package in Pack(items, item => item.Size, maxCount, maxSize))
            {
                // A package that fails keeps its events pending; a later upload reads them again.
                if (Send(package.Select(item => item.Event).ToList()))
                    sent.AddRange(package.Select(item => item.Path));
            }

            if (sent.Count > 0 || !isInBackground)
                Log.Info("total commit count: " + sent.Count + " / " + saved.Count, "Commit");
            if (sent.Count == 0)
                return false;

            int now = GetCurrentTimeInSec();
            ChangePreferences(p => p.Put(Key(PreferenceKey.DataSyncTimeInSec), now));
            foreach (string path in sent)
            {
                TelemetryEnvironment.Sleep(GetRandomPeriodInMilli());
                Storage.MarkAsDone(path);
            }
            Storage.CleanUp();
            return true;
        }

        private static Uri Endpoint(string path) => new(GetServiceBaseUri().AbsoluteUri.TrimEnd('/') + path);

        private static SdkHttpRequest? Post(Uri uri, byte[] body)
        {
            SdkHttpRequest? request = WebRequestFactory.GetInstance().GetHttpWebRequest(uri);
            if (request == null)
                return null;
            var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
            request.Method = HttpMethod.Post;
            request.Content = content;
            return request;
        }

        /// <summary>
        /// The answer body as text. The request's time-out covers the exchange up to the headers; the body must
        /// arrive within what is left of it, and within <see cref="MaxAnswerBytes"/>, declared or as it comes.
        /// </summary>
        private static string ReadText(SdkHttpRequest request, HttpResponseMessage response, Stopwatch started)
        {
            Uri uri = request.RequestUri;
            if (response.Content.Headers.ContentLength is > MaxAnswerBytes and var declared)
                throw new InvalidDataException("The answer of " + uri + " declares " + declared + " bytes, more than the " + MaxAnswerBytes + " read.");
            TimeSpan left = TimeSpan.FromMilliseconds(request.Timeout) - started.Elapsed;
            using var deadline = new CancellationTokenSource(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            try
            {
                using Stream stream = response.Content.ReadAsStreamAsync(deadline.Token).GetAwaiter().GetResult();
                using var buffer = new MemoryStream();
                var chunk = new byte[81920];
                int read;
                while ((read = stream.ReadAsync(chunk, deadline.Token).AsTask().GetAwaiter().GetResult()) > 0)
                {
                    if (buffer.Length + read > MaxAnswerBytes)
                        throw new InvalidDataException("The answer of " + uri + " is larger than the " + MaxAnswerBytes + " bytes read.");
                    buffer.Write(chunk, 0, read);
                }
                return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (OperationCanceledException e)
            {
                throw new TimeoutException("The answer of " + uri + " did not arrive whole within " + request.Timeout + " ms.", e);
            }
        }

        private static int Positive(int? value, int fallback) => value is > 0 ? value.Value : fallback;
    }
}
