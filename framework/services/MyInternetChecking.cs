using System.Collections;
using LatticeDash.Platform;

namespace MyClasses;

/// <summary>
/// Answers whether the device can reach the internet, from the platform's reachability state and pings to DNS
/// resolvers. A loop pings one resolver per cycle, alternating between a global and a local list and moving on
/// to the next resolver after each failure; a one-off check pings every resolver at once. The loop idles until
/// <see cref="SetFrequency"/> gives it an interval, so nothing is sent unless the game asks for it.
/// </summary>
public class MyInternetChecking : Component
{
    public enum EFrequency
    {
        Never = 0,
        Always = 1,
        Regularly = 4,
        Normally = 8,
        Occasionally = 12,
        Rarely = 20,
    }

    private const float MINIMUM_CHECK_TIME = 0.025f;
    private const float FIRST_TIMEOUT = 1f;
    private const float TIMEOUT_STEP = 0.25f;
    private const float MAXIMUM_TIMEOUT = 3f;
    // A one-off success this recent stands in for a failed cycle: the cycle's own ping was the unlucky one.
    private const float PING_ALL_GRACE = 3f;

    private static readonly object mSingletonLock = new();
    private static MyInternetChecking? mInstance;

    internal static void ResetState() => mInstance = null;

    public string[] mGlobalDNSs = { "8.8.8.8", "1.1.1.1", "8.8.4.4", "208.67.222.222" };
    public string[] mLocalDNSs = { "9.9.9.9", "1.0.0.1", "208.67.220.220" };

    internal float mCheckTime;
    internal int mGlobalIndex;
    internal int mLocalIndex;
    internal bool mIsGlobalCheck = true;
    internal bool mIsConnecting;
    internal float mLastTimePingAllSuccess = -1f;
    internal Action<bool>? mPingCallback;

    private Routine? mLoop;

    public static MyInternetChecking Instance => MySceneSingleton.FindOrCreate(ref mInstance, mSingletonLock);

    /// <summary>The loop's interval in seconds; 0 or less while it is paused.</summary>
    public float CheckingTime => mCheckTime;

    /// <summary>True when the loop runs, its last result was a success and the platform does not say the
    /// network is down.</summary>
    public bool IsConnecting => mCheckTime > 0f && mIsConnecting && Network.Reachability.Current != NetworkReachability.NotReachable;

    /// <summary>Sets the loop's interval (at least 0.025 seconds); a given callback receives the loop's next
    /// result, once. An interval of 0 or less (<see cref="EFrequency.Never"/>) pauses the loop rather than
    /// pinging forty times a second.</summary>
    public void SetFrequency(float checkTime, Action<bool>? firstResultCallback = null)
    {
        mCheckTime = checkTime > 0f ? MathF.Max(checkTime, MINIMUM_CHECK_TIME) : 0f;
        if (firstResultCallback != null) mPingCallback = firstResultCallback;
    }

    /// <summary>Pings every resolver at once and reports true as soon as one answers, false at the timeout.
    /// Without a callback nothing is sent.</summary>
    public void CheckConnection(Action<bool>? callback, float timeout)
    {
        if (callback == null) return;
        StartRoutine(_PingAll(callback, timeout));
    }

    // The loop runs while the object is active; deactivation ends routines, so each activation starts it anew.
    protected override void OnEnable()
    {
        if (mLoop == null || mLoop.IsDone) mLoop = StartRoutine(_CheckLoop());
    }

    private IEnumerator _CheckLoop()
    {
        float timeout = FIRST_TIMEOUT;
        while (true)
        {
            if (mCheckTime <= 0f)
            {
                yield return null;
                continue;
            }

            if (Network.Reachability.Current == NetworkReachability.NotReachable)
            {
                mIsConnecting = false;
                _DeliverResult();
                yield return new WaitForSecondsRealtime(mCheckTime);
                continue;
            }

            bool isGlobal = mIsGlobalCheck;
            var ping = _PingCurrent(isGlobal);
            double deadline = Time.GameTime + timeout;
            while (ping != null && !ping.IsDone && Time.GameTime < deadline) yield return null;

            mIsConnecting = ping != null && ping.IsDone && ping.Time >= 0;
            if (mIsConnecting)
            {
                timeout = FIRST_TIMEOUT;
            }
            else
            {
                if (isGlobal) mGlobalIndex = _NextIndex(mGlobalIndex, mGlobalDNSs?.Length ?? 0);
                else mLocalIndex = _NextIndex(mLocalIndex, mLocalDNSs?.Length ?? 0);
                mIsGlobalCheck = !isGlobal;
                timeout = Math.Clamp(timeout + TIMEOUT_STEP, FIRST_TIMEOUT, MAXIMUM_TIMEOUT);
            }

            if (mLastTimePingAllSuccess > 0f && Time.GameTime - mLastTimePingAllSuccess < PING_ALL_GRACE)
            {
                mLastTimePingAllSuccess = -1f;
                mIsConnecting = true;
            }

            _DeliverResult();

            // After a failure the next attempt comes sooner, so a connection that returns is noticed quickly.
            float wait = mIsConnecting || mCheckTime < 0.25f ? mCheckTime : mCheckTime / 10f;
            yield return new WaitForSecondsRealtime(wait);
        }
    }

    private IEnumerator _PingAll(Action<bool> callback, float timeout)
    {
        if (Network.Reachability.Current == NetworkReachability.NotReachable)
        {
            mLastTimePingAllSuccess = -1f;
            mIsConnecting = false;
            callback(false);
            yield break;
        }

        var pinger = Network.Pinger;
        var pings = new List<IPingRequest>();
        foreach (var address in mLocalDNSs ?? Array.Empty<string>()) pings.Add(pinger.Ping(address));
        foreach (var address in mGlobalDNSs ?? Array.Empty<string>()) pings.Add(pinger.Ping(address));
        double deadline = Time.GameTime + timeout;

        while (true)
        {
            foreach (var ping in pings)
            {
                if (ping.IsDone && ping.Time >= 0)
                {
                    mLastTimePingAllSuccess = (float)Time.GameTime;
                    mIsConnecting = true;
                    callback(true);
                    yield break;
                }
            }
            if (Time.GameTime >= deadline) break;
            yield return null;
        }

        mLastTimePingAllSuccess = -1f;
        mIsConnecting = false;
        callback(false);
    }

    // A list left empty (or shortened in a template) makes the cycle fail without a ping rather than throw.
    private IPingRequest? _PingCurrent(bool isGlobal)
    {
        var list = isGlobal ? mGlobalDNSs : mLocalDNSs;
        if (list == null || list.Length == 0) return null;
        int index = isGlobal ? mGlobalIndex : mLocalIndex;
        if (index < 0 || index >= list.Length)
        {
            index = 0;
            if (isGlobal) mGlobalIndex = 0;
            else mLocalIndex = 0;
        }
        return Network.Pinger.Ping(list[index]);
    }

    private static int _NextIndex(int index, int length) => length == 0 ? 0 : (index + 1) % length;

    private void _DeliverResult()
    {
        var callback = mPingCallback;
        if (callback == null) return;
        mPingCallback = null;
        callback(mIsConnecting);
    }
}
