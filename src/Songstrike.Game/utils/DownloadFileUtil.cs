/*
 * Runs each request as its own coroutine, one check per frame, with its counters held in locals,
 * so parallel requests share only the resource loader's registry. OnDownloadFile starts Download,
 * which polls the handle until it is done or stalls. A failed attempt disposes its handle and goes
 * through RetryAttempDownloadFile, which either starts a new Download with the count raised by one
 * or reports null.
 */
using System.Collections;
using Songstrike.Engine;

namespace Solvane.Utils;

/// <summary>
/// Downloads one URL per request with stall detection and retries. A download that makes no progress for
/// more than <c>secondTimeout</c> × 10 frame checks fails and is retried at once; after the last retry the
/// caller receives nothing. A URL already in the resource loader's registry is answered from there.
/// </summary>
public sealed class DownloadFileUtil : SingletonMono<DownloadFileUtil>
{
    public void OnDownloadFile(string? url, Action<DownloadHandle?>? resultCallback, Action<float>? processCallback, float secondTimeout, bool isCacheWWW, int maxRetry, float wait)
    {
        if (string.IsNullOrEmpty(url))
        {
            resultCallback?.Invoke(null);
            return;
        }

        // Only a negative timeout becomes 1; zero stays, and then the first check without progress
        // already counts as a stall.
        StartRoutine(Download(url, resultCallback, processCallback, secondTimeout < 0 ? 1 : secondTimeout, isCacheWWW, maxRetry, 0, wait));
    }

    public void RetryAttempDownloadFile(string url, Action<DownloadHandle?>? resultCallback, Action<float>? processCallback, float secondTimeout, bool isCacheWWW, int maxRetry, int retryCount)
    {
        // The first attempt carries count 0, so maxRetry 2 allows three transfers in all: counts
        // 0, 1 and 2. Retries pass a wait of 0, so the caller's delay applies only once.
        if (retryCount < maxRetry)
        {
            StartRoutine(Download(url, resultCallback, processCallback, secondTimeout, isCacheWWW, maxRetry, retryCount + 1, 0));
        }
        else
        {
            resultCallback?.Invoke(null);
        }
    }

    protected override void Start() => GameObject.AddComponent<GlobalData>();

    private IEnumerator Download(string url, Action<DownloadHandle?>? resultCallback, Action<float>? processCallback, float secondTimeout, bool isCacheWWW, int maxRetry, int retryCount, float wait)
    {
        if (wait > 0)
        {
            yield return new WaitForSeconds(wait);
        }

        // Looked up after the wait and again on every retry, so a copy registered in the meantime
        // saves a transfer.
        DownloadHandle? registered = ResourceLoaderManager.Instance.GetWWW(url);
        if (registered is not null)
        {
            resultCallback?.Invoke(registered);
            processCallback?.Invoke(1f);
            yield break;
        }

        DownloadHandle w = Host.Downloads.Get(url);
        float cachePercent = 0;
        int unDownLoadStep = 0;
        bool isFailDownload = false;
        int freezeTime = 0;
        while (true)
        {
            if (w.IsDone)
            {
                if (isFailDownload)
                {
                    w.Dispose();
                    RetryAttempDownloadFile(url, resultCallback, processCallback, secondTimeout, isCacheWWW, maxRetry, retryCount);
                    yield break;
                }

                if (isCacheWWW)
                {
                    // Registered before the callback runs, so the caller and later requests for
                    // this URL share one handle; disposing it affects them all.
                    ResourceLoaderManager.Instance.AddWWW(url, w);
                }

                resultCallback?.Invoke(w);
                yield break;
            }

            float progress = w.Progress;
            if (progress == cachePercent)
            {
                unDownLoadStep++;
                // With secondTimeout 3 the limit is 30, so the 31st unchanged check in a row gives
                // up. Progress still at 0 counts too, because cachePercent starts there.
                if (secondTimeout * 10 < unDownLoadStep)
                {
                    // The stalled transfer is given up for a fresh one: cancel it, so it stops holding its socket and buffer.
                    w.Dispose();
                    RetryAttempDownloadFile(url, resultCallback, processCallback, secondTimeout, isCacheWWW, maxRetry, retryCount);
                    yield break;
                }

                processCallback?.Invoke(cachePercent);
                freezeTime++;
                // Every 21st unchanged check adds a 0.05 second pause to the usual frame, so a
                // stall lasts longer than its frame count suggests. Progress does not reset this
                // counter.
                if (freezeTime > 20)
                {
                    freezeTime = 0;
                    yield return new WaitForSeconds(0.05f);
                }
            }
            else
            {
                cachePercent = progress;
                unDownLoadStep = 0;
                processCallback?.Invoke(progress);
            }

            if (!string.IsNullOrEmpty(w.Error))
            {
                // Only marks the attempt; the retry happens on a later check, once the handle
                // reports done.
                isFailDownload = true;
            }

            yield return null;
        }
    }
}
